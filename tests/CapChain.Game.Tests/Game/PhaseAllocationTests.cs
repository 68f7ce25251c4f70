using CapChain.Game.Bot;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Game;

/// <summary>
/// The frame bench's play script on the real main scene: once through to warm up (pools filled, lists grown),
/// then again, counting the bytes each phase's ticks allocate.
/// </summary>
public sealed class PhaseAllocationTests
{
    [Theory]
    [InlineData("idle")]
    [InlineData("drag")]
    public void A_steady_frame_of_a_played_phase_allocates_nothing(string phase)
    {
        var game = TestGame.Start(TestGame.ShippedLevels(), seed: 7, firstFrame: false);
        game.Scene.StartAt(1);
        var counting = false;
        long allocated = 0;
        var script = new BenchScript(game.Scene, () =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            if (counting) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        });
        PlayTwice(game, script, phase, on => counting = on);

        Assert.Equal(0, allocated);
    }

    /// <summary>What starting one routine may cost: the runner's handle and the routine's own steps.</summary>
    private const long RoutineBudget = 256;

    [Theory]
    [InlineData("move with fall and refill")]
    [InlineData("bomb")]
    [InlineData("wave change")]
    public void A_frame_of_a_move_bomb_or_wave_change_allocates_only_for_what_it_builds_or_starts(string phase)
    {
        var game = TestGame.Start(TestGame.ShippedLevels(), seed: 7, firstFrame: false);
        game.Scene.StartAt(1);
        var world = game.World;
        var counting = false;
        var frames = 0;
        var building = 0;
        var unexplained = new List<string>();
        var script = new BenchScript(game.Scene, () =>
        {
            var made = world.ObjectsMade;
            var started = world.Routines.Started;
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!counting) return;
            frames++;
            // New objects (the refill's caps, a bomb, the next wave's boxes) cost their trees; the rest must not.
            if (world.ObjectsMade > made)
            {
                building++;
                return;
            }
            var routines = world.Routines.Started - started;
            if (bytes > routines * RoutineBudget) unexplained.Add($"frame {frames}: {bytes} bytes, {routines} routines started, nothing built");
        });
        PlayTwice(game, script, phase, on => counting = on);

        Assert.True(frames > 0);
        Assert.InRange(building, 1, frames / 10);
        Assert.Empty(unexplained);
    }

    /// <summary>
    /// Plays the script once to warm up, then again with <paramref name="count"/> on during <paramref name="phase"/>.
    /// The measured pass plays the very draws of the warm-up, so lists and pools have already grown to what it
    /// needs: whatever it still allocates, it allocates on every pass. The recorders start over with it, so
    /// their records take no more room than they took in the warm-up.
    /// </summary>
    private static void PlayTwice(TestGame game, BenchScript script, string phase, Action<bool> count)
    {
        game.Services.Random.Rewind();
        script.Frames(1);
        script.MakeRoomForAWaveChange();
        script.Play(60, (_, play) => play());
        script.Frames(240);
        game.Services.Random.Rewind();
        game.Services.Audio.Clear();
        game.Services.Haptics.Clear();
        game.Services.Log.Clear();
        script.Restart();
        script.Frames(240);

        script.Play(60, (name, play) =>
        {
            count(name == phase);
            play();
            count(false);
        });
    }
}
