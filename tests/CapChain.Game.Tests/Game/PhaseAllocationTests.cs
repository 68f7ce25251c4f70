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
        script.Frames(1);
        script.MakeRoomForAWaveChange();
        script.Play(60, (_, play) => play());
        script.Frames(240);
        script.Restart();
        script.Frames(240);

        script.Play(60, (name, play) =>
        {
            counting = name == phase;
            play();
            counting = false;
        });

        Assert.Equal(0, allocated);
    }
}
