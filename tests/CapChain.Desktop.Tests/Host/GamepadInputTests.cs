/*
 * Feeds PadState frames to GamepadInput and looks at the key events it queues in an InputState.
 * The first tests use a bare InputState that no world ticks, so the whole sequence of events stays
 * in Pending to be compared. The last one ticks a real MainScene after each pad frame and plays a
 * chain with the board cursor. Delays are counted in frames of Dt, so the frame counts in the
 * scripts decide which repeats occur.
 */
using System.Numerics;
using CapChain.Desktop.Host;
using CapChain.Engine;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Elements;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Tests.Host;

/// <summary>A gamepad's frames turned into the game's pad keys, and a chain played with them on the real scene.</summary>
public sealed class GamepadInputTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// A connected pad with nothing pressed, which is not the same as a null state: null stands for
    /// a pad that is gone.
    /// </summary>
    private static readonly PadState Idle = default;
    /// <summary>
    /// The first five flags are up, down, left, right and A.
    /// </summary>
    private static readonly PadState Up = new(true, false, false, false, false, false, false);
    private static readonly PadState UpRight = new(true, false, false, true, false, false, false);
    private static readonly PadState Right = new(false, false, false, true, false, false, false);
    private static readonly PadState A = new(false, false, false, false, true, false, false);

    private readonly GamepadInput pad = new();

    /// <summary>
    /// Plays each state for its number of frames, one Update per frame. The pad field keeps what is
    /// held from one script entry to the next, so a key lasting over two entries is not pressed
    /// again.
    /// </summary>
    private List<InputEvent> Frames(InputState input, params (PadState? State, int Frames)[] script)
    {
        foreach (var (state, frames) in script)
        {
            for (var i = 0; i < frames; i++) pad.Update(state, Dt, input);
        }
        return input.Pending.ToList();
    }

    [Fact]
    public void A_held_direction_repeats_after_the_delay_then_at_the_interval()
    {
        var input = new InputState();
        // 0.35 s is 21 frames, then one every 0.12 s (7.2 frames): 1 s of holding gives 1 + 5 repeats.
        var events = Frames(input, (Up, 61), (Idle, 1));

        Assert.Equal(InputEvent.KeyDown(Key.PadUp), events[0]);
        Assert.Equal(InputEvent.KeyUp(Key.PadUp), events[^1]);
        // The press is on the first frame and 60 frames follow. The repeats fall near 0.35, 0.47,
        // 0.59, 0.71, 0.83 and 0.95 s; a seventh would need 1.07 s.
        Assert.Equal(6, events.Count(e => e == InputEvent.KeyRepeat(Key.PadUp)));
    }

    [Fact]
    public void A_diagonal_holds_two_keys_and_repeats_one_and_a_change_of_direction_waits_the_delay_again()
    {
        var input = new InputState();
        // After the press, 24 more frames make 0.4 s: past the delay of 0.35 s but short of a
        // second repeat at 0.47 s. The 20 frames of Right alone last 0.33 s, so the delay begun
        // afresh has not run out and PadRight, still held, adds no event.
        var events = Frames(input, (UpRight, 25), (Right, 20));

        Assert.Equal(new[]
        {
            InputEvent.KeyDown(Key.PadUp), InputEvent.KeyDown(Key.PadRight), InputEvent.KeyRepeat(Key.PadUp),
            InputEvent.KeyUp(Key.PadUp),
        }, events);
    }

    [Fact]
    public void A_pad_that_leaves_lets_go_of_what_it_held_and_one_that_comes_back_starts_afresh()
    {
        var input = new InputState();
        // The three null frames release each held key just once, and the idle frames after the
        // return add nothing.
        var events = Frames(input, (new PadState(true, false, false, false, true, false, false), 2), (null, 3), (Idle, 2));

        Assert.Equal(new[]
        {
            InputEvent.KeyDown(Key.PadUp), InputEvent.KeyDown(Key.PadA), InputEvent.KeyUp(Key.PadUp), InputEvent.KeyUp(Key.PadA),
        }, events);
    }

    [Fact]
    public void A_chain_played_with_the_pad_reaches_the_board_through_the_input_queue()
    {
        // The services installed below are shared by the whole process, so the gate is entered
        // first and left when the test ends.
        using var services = ApplicationGate.Enter();
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        var haptics = new RecordingHaptics();
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(5), new ResourceTable(),
            new MemoryDataDirectory(), haptics, new RecordingPublisherSdk(), new RecordingAudioOutput()));
        var world = new World { ScreenSize = new Vector2(540, 960) };
        var scene = MainScene.Build(world, content);
        // The second level: no guide over the caps.
        scene.StartAt(1);
        for (var i = 0; i < 120; i++) world.Tick(Dt);

        // A pair of one kind side by side, the cursor walked to the left one.
        var cursor = scene.BoardCursor;
        var (from, to) = RightHandPair(scene);
        // One press is a frame with the state and a frame without it. Without the idle frame, two
        // presses of the same direction would count as one held key and the cursor would not step
        // again.
        void Press(PadState state)
        {
            pad.Update(state, Dt, world.Input);
            world.Tick(Dt);
            pad.Update(Idle, Dt, world.Input);
            world.Tick(Dt);
        }
        // The first press of A only brings up the cursor; the loops after it walk one cell per
        // press until the cursor is on the left cap.
        Press(A);
        Assert.True(cursor.IsShown);
        while (cursor.cell.x != from.x) Press(cursor.cell.x < from.x ? Right : new PadState(false, false, true, false, false, false, false));
        while (cursor.cell.y != from.y) Press(cursor.cell.y < from.y ? Up : new PadState(false, true, false, false, false, false, false));
        var moves = scene.LevelController.levelPorgress.moves;

        // A starts the chain at the cursor, Right extends it to the neighbour, and the next A
        // plays it. The selection is compared before that last press.
        Press(A);
        Press(Right);
        Assert.Equal(new[] { from, to }, scene.LevelController.selectedTileControllers.Select(c => c.positionInGrid));
        Press(A);
        // Gives the move one second of game time before its cost and its haptic are checked.
        for (var i = 0; i < 60; i++) world.Tick(Dt);

        Assert.Equal(moves - 1, scene.LevelController.levelPorgress.moves);
        Assert.Contains(HapticPreset.MediumImpact, haptics.Played);
    }

    /// <summary>
    /// Finds a horizontal pair, left cell first, because the chain is drawn with Right. The column
    /// loop stops one short of the width so that x + 1 stays on the board.
    /// </summary>
    private static (Vector2Int, Vector2Int) RightHandPair(MainScene scene)
    {
        var board = scene.Playfield;
        for (var x = 0; x + 1 < board.width; x++)
        {
            for (var y = 0; y < board.height; y++)
            {
                if (board.ElementAt(x, y) is CapController a && board.ElementAt(x + 1, y) is CapController b
                    && a.gameplayElementType == b.gameplayElementType) return (new Vector2Int(x, y), new Vector2Int(x + 1, y));
            }
        }
        throw new InvalidOperationException("no two caps of one kind side by side");
    }
}
