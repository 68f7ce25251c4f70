/*
 * Sends window events through WindowInput and checks what the game makes of them. Deliver collects
 * events as the window reports them, Pump turns them into view pixels and game keys in an
 * InputState, and World.Tick lets the scene act on that queue. The tests of clicks and swipes use
 * the real scene built in the constructor, while those of order and key mapping pump into an
 * InputState of their own and read Pending. Two static helpers of WindowProcedureHook are tested
 * as well: the translation of Windows key codes and the recovery of merged mouse steps.
 */
using System.Numerics;
using CapChain.Desktop.Host;
using CapChain.Engine;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Game.Elements;
using CapChain.Game.Scene;
using CapChain.Game.UI;

namespace CapChain.Desktop.Tests.Host;

/// <summary>
/// The window's events on their way into the real game scene: a press and its release delivered between
/// two frames (an instant click, a touchpad tap) reach the button or the cap under them.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private const float Dt = 1f / 60f;

    // Where the game view starts in the window: a letterboxed window puts it off the corner.
    private static readonly Vector2 Origin = new(30, 12);

    private readonly WindowInput window = new();
    private readonly RecordingAudioOutput audio = new();
    private readonly World world = new() { ScreenSize = new Vector2(540, 960) };
    private readonly MainScene scene;
    /// <summary>
    /// Field initialisers run before the constructor's body, so the gate is entered before
    /// Application.Install replaces the services of the whole process.
    /// </summary>
    private readonly IDisposable services = ApplicationGate.Enter();

    public WindowInputTests()
    {
        var content = SceneContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), new RecordingLog());
        // The audio output is kept in a field because a test reads which sounds were played. The
        // fixed seed makes the random draws repeat from run to run.
        Application.Install(new ServiceSet(new RecordingLog(), new SeededRandom(5), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), audio));
        scene = MainScene.Build(world, content);
        // The second level: no tutorial over the caps.
        scene.StartAt(1);
        world.Tick(Dt);
        // Two seconds of game time pass, so the tests begin on a board that is ready for a turn.
        for (var i = 0; i < 120; i++) world.Tick(Dt);
    }

    public void Dispose() => services.Dispose();

    /// <summary>
    /// Takes a point in view pixels and adds Origin, since the window reports its own coordinates
    /// and Pump subtracts Origin again. Both events are delivered before the only Pump, so press
    /// and release reach the game in the same tick.
    /// </summary>
    private void ClickInOneFrame(Vector2 inView)
    {
        window.Deliver(new WindowEvent(WindowEventKind.ButtonDown, inView + Origin));
        window.Deliver(new WindowEvent(WindowEventKind.ButtonUp, inView + Origin));
        window.Pump(world.Input, inView + Origin, Origin);
        world.Tick(Dt);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_click_the_button_under_them()
    {
        // The button's centre comes from the live layout, so the test does not depend on where the
        // gear is placed.
        var gear = world.Ui.Layout(scene.LevelView.settingsButton!.GameObject.GetComponent<RectTransform>()!).Center;

        ClickInOneFrame(gear);

        // Assert.Single also fails when one click opens the settings twice.
        Assert.Single(world.Roots.ToArray(), r => r.GetComponent<SettingsView>() is not null);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_on_a_cap_are_a_one_cap_chain_that_costs_nothing()
    {
        var cap = scene.LevelController.currentLevelTiles.OfType<CapController>().First();
        var p = scene.Camera.WorldToScreenPoint(cap.Transform.Position, world.ScreenSize);
        var moves = scene.LevelController.levelPorgress.moves;
        // Counted before the click so that only the sounds it causes are searched; building the
        // scene may have played some already.
        var played = audio.Played.Count;

        ClickInOneFrame(new Vector2(p.X, p.Y));

        // The release has already emptied the chain within this tick, so the selected cap and its
        // sound are the evidence that the press arrived.
        Assert.Same(cap, scene.LevelController.currentSelectedCap);
        Assert.Contains("capSelection_1", audio.Played.Skip(played));
        Assert.Empty(scene.LevelController.selectedTileControllers);
        Assert.Equal(moves, scene.LevelController.levelPorgress.moves);
        Assert.True(scene.GameController.isCanMakeTurn);
    }

    [Fact]
    public void A_swipe_over_two_caps_within_one_frame_is_a_chain_and_a_move()
    {
        var (from, to) = NeighbouringPair();
        var moves = scene.LevelController.levelPorgress.moves;

        window.Deliver(new WindowEvent(WindowEventKind.ButtonDown, ScreenOf(from) + Origin));
        // This step has to be an event of its own. The mouse position given to Pump is queued
        // behind the delivered events, so it would reach the second cap only after the release.
        window.Deliver(new WindowEvent(WindowEventKind.Move, ScreenOf(to) + Origin));
        window.Deliver(new WindowEvent(WindowEventKind.ButtonUp, ScreenOf(to) + Origin));
        window.Pump(world.Input, ScreenOf(to) + Origin, Origin);
        world.Tick(Dt);

        // Checked right after the tick: the turn is locked while the move plays out, unlike after
        // the one-cap chain, where it stays open.
        Assert.False(scene.GameController.isCanMakeTurn);
        Assert.Equal(moves - 1, scene.LevelController.levelPorgress.moves);
    }

    [Fact]
    public void Events_reach_the_game_queue_in_order_in_view_pixels_and_the_pointer_follows_the_mouse()
    {
        var input = new InputState();
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: WindowEvent.Escape));
        // With Origin at (30, 12), the window point (40, 50) becomes (10, 38) in the view. The
        // mouse at (80, 90) becomes (50, 78) and comes last, as a Move.
        window.Deliver(new WindowEvent(WindowEventKind.ButtonDown, new Vector2(40, 50)));
        window.Deliver(new WindowEvent(WindowEventKind.ButtonUp, new Vector2(45, 50)));
        window.Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: WindowEvent.Escape));

        // Pump returns whether the host was asked to switch fullscreen; Escape is an ordinary key
        // for the game and must not do that.
        var fullscreen = window.Pump(input, mouse: new Vector2(80, 90), Origin);

        Assert.False(fullscreen);
        var taken = input.Pending.ToList();
        Assert.Equal(new[]
        {
            InputEvent.KeyDown(Key.Escape),
            InputEvent.Down(new Vector2(10, 38)),
            InputEvent.Up(new Vector2(15, 38)),
            InputEvent.KeyUp(Key.Escape),
            InputEvent.Move(new Vector2(50, 78)),
        }, taken);

        // A mouse that has not moved adds nothing.
        window.Pump(input, mouse: new Vector2(80, 90), Origin);
        // No world ticks this input, so the earlier events are still queued and an equal count
        // means that nothing was added.
        Assert.Equal(taken.Count, input.PendingCount);
    }

    [Fact]
    public void Wheel_turns_reach_the_game_in_order_and_add_up_within_a_tick()
    {
        var input = new InputState();
        // A wheel turn travels in the Y of the event's position and is not a place on the screen,
        // so Origin must not be subtracted from it: (0, 1) arrives as 1.
        window.Deliver(new WindowEvent(WindowEventKind.Scroll, new Vector2(0, 1)));
        window.Deliver(new WindowEvent(WindowEventKind.ButtonDown, new Vector2(40, 50)));
        window.Deliver(new WindowEvent(WindowEventKind.Scroll, new Vector2(0, 2)));

        window.Pump(input, mouse: new Vector2(40, 50), Origin);

        // Only the first three events are compared, which leaves out any move queued for the mouse
        // position.
        Assert.Equal(new[] { InputEvent.Scroll(1), InputEvent.Down(new Vector2(10, 38)), InputEvent.Scroll(2) }, input.Pending.Take(3));
        // The game sees one tick's turns added up, and only in that tick.
        var game = new World();
        var probe = game.CreateObject("Probe").AddComponent<ScrollProbe>();
        game.Input.Scroll(1.5f);
        game.Input.Scroll(2f);
        game.Tick(Dt);
        Assert.Equal(3.5f, probe.Seen);
        game.Tick(Dt);
        // The probe sums over ticks, so a turn left over from the first tick would raise this to
        // 7.
        Assert.Equal(3.5f, probe.Seen);
        Assert.Equal(0f, game.Input.ScrollThisFrame);
    }

    /// <summary>
    /// Adds up the wheel turns seen in each Update, so the total shows both a turn that was lost
    /// and one that was counted twice.
    /// </summary>
    private sealed class ScrollProbe : Behaviour
    {
        public float Seen;

        protected override void Update() => Seen += World.Input.ScrollThisFrame;
    }

    [Fact]
    public void F11_is_the_hosts_own_and_other_keys_stay_out_of_the_game()
    {
        var input = new InputState();
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: WindowEvent.F11));
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: (int)Raylib_cs.KeyboardKey.A));
        window.Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: WindowEvent.F11));

        // NaN equals nothing, not even itself, so the mouse can seem to have moved and Pump may
        // queue a pointer move. The next assertion therefore allows pointer moves and no other
        // kind; the A key must leave no trace.
        Assert.True(window.Pump(input, mouse: new Vector2(float.NaN), Origin));
        Assert.All(input.Pending, e => Assert.Equal(InputEventKind.PointerMove, e.Kind));
    }

    /// <summary>
    /// Several window keys may end in one game key: both Enter keys give Key.Enter, and the right
    /// Shift gives the plain Key.Shift. The digits of the keypad keep keys of their own.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Enter, Key.Enter)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(Raylib_cs.KeyboardKey.Space, Key.Space)]
    [InlineData(Raylib_cs.KeyboardKey.Tab, Key.Tab)]
    [InlineData(Raylib_cs.KeyboardKey.RightShift, Key.Shift)]
    [InlineData(Raylib_cs.KeyboardKey.Left, Key.Left)]
    [InlineData(Raylib_cs.KeyboardKey.Kp1, Key.Numpad1)]
    [InlineData(Raylib_cs.KeyboardKey.Kp9, Key.Numpad9)]
    public void A_key_reaches_the_game_as_its_own_key_with_its_repeats(Raylib_cs.KeyboardKey code, Key key)
    {
        var input = new InputState();
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: (int)code));
        window.Deliver(new WindowEvent(WindowEventKind.KeyRepeat, Key: (int)code));
        window.Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: (int)code));

        window.Pump(input, mouse: new Vector2(float.NaN), Origin);

        // Pointer events are filtered out because the NaN mouse position may add a move.
        Assert.Equal(new[] { InputEvent.KeyDown(key), InputEvent.KeyRepeat(key), InputEvent.KeyUp(key) },
            input.Pending.Where(e => !e.IsPointer));
    }

    [Fact]
    public void Alt_and_enter_is_the_hosts_own_and_enter_alone_goes_to_the_game()
    {
        var input = new InputState();
        // WindowInput has to remember that Alt is down while it handles the events after it. Enter
        // then asks for fullscreen, and neither its press nor its repeat may reach the game, where
        // it would also act as a confirming key.
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: (int)Raylib_cs.KeyboardKey.LeftAlt));
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: WindowEvent.Enter));
        window.Deliver(new WindowEvent(WindowEventKind.KeyRepeat, Key: WindowEvent.Enter));

        Assert.True(window.Pump(input, mouse: new Vector2(float.NaN), Origin));
        Assert.DoesNotContain(input.Pending, e => e.Kind is InputEventKind.KeyDown or InputEventKind.KeyRepeat);

        // Alt goes up before Enter goes down in the same batch, so this Enter belongs to the game.
        // Handling the events out of order, or keeping Alt held from the earlier Pump, would
        // switch fullscreen again.
        window.Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: (int)Raylib_cs.KeyboardKey.LeftAlt));
        window.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: WindowEvent.Enter));
        Assert.False(window.Pump(input, mouse: new Vector2(float.NaN), Origin));
        Assert.Contains(InputEvent.KeyDown(Key.Enter), input.Pending);
    }

    /// <summary>The Windows messages' virtual keys as the window library's key codes, which the rest of the way reads.</summary>
    [Theory]
    [InlineData(0x1B, 0, Raylib_cs.KeyboardKey.Escape)]
    [InlineData(0x7A, 0, Raylib_cs.KeyboardKey.F11)]
    [InlineData(0x0D, 0, Raylib_cs.KeyboardKey.Enter)]
    [InlineData(0x0D, 1 << 24, Raylib_cs.KeyboardKey.KpEnter)]
    [InlineData(0x12, 0, Raylib_cs.KeyboardKey.LeftAlt)]
    [InlineData(0x10, 0, Raylib_cs.KeyboardKey.LeftShift)]
    [InlineData(0x27, 0, Raylib_cs.KeyboardKey.Right)]
    [InlineData(0x61, 0, Raylib_cs.KeyboardKey.Kp1)]
    [InlineData(0x69, 0, Raylib_cs.KeyboardKey.Kp9)]
    [InlineData(0x41, 0, Raylib_cs.KeyboardKey.Null)]
    public void Windows_virtual_keys_become_the_window_librarys_codes(int virtualKey, int lParam, Raylib_cs.KeyboardKey code)
    {
        // Windows gives both Enter keys the virtual key 0x0D and tells them apart by bit 24 of
        // lParam, the extended-key flag, which is set for the keypad's. A key without a mapping,
        // such as 0x41, gives Null, which is 0.
        Assert.Equal((int)code, WindowProcedureHook.KeyCode(virtualKey, lParam));
    }

    /// <summary>
    /// Returns view pixels; a caller that builds a window event has to add Origin.
    /// </summary>
    private Vector2 ScreenOf(CapController cap)
    {
        var p = scene.Camera.WorldToScreenPoint(cap.Transform.Position, world.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Two caps of one kind side by side on the board.</summary>
    private (CapController, CapController) NeighbouringPair()
    {
        var caps = scene.LevelController.currentLevelTiles.OfType<CapController>().ToList();
        foreach (var a in caps)
        {
            // A distance of 1 over both axes means that the caps share a side: (2, 3) and (3, 3)
            // give 1, while the diagonal (2, 3) and (3, 4) gives 2.
            var b = caps.FirstOrDefault(c => c != a && c.gameplayElementType == a.gameplayElementType
                && Math.Abs(c.positionInGrid.x - a.positionInGrid.x) + Math.Abs(c.positionInGrid.y - a.positionInGrid.y) == 1);
            if (b is not null) return (a, b);
        }
        // Names the real cause if the board has no such pair, instead of letting a swipe fail on a
        // null cap.
        throw new InvalidOperationException("no two caps of one kind touch on this board");
    }
}

/// <summary>The steps of a quick swipe that Windows merged into one move message, taken back from its record of the mouse's way.</summary>
public sealed class WindowsMouseStepsTests
{
    // Each record newest first, as x, y, milliseconds; the first is the message's own step. The last step
    // delivered (the press) was at (100, 300).
    public static TheoryData<string, int[], int, int> Records => new()
    {
        { "ten steps in one millisecond", [200, 300, 5000, .. Enumerable.Range(1, 9).Reverse().SelectMany(i => new[] { 100 + 10 * i, 300, 5000 }), 100, 300, 5000, 90, 300, 5000], 5000, 9 },
        { "steps over a few milliseconds", [200, 300, 5004, 160, 300, 5003, 130, 300, 5001, 100, 300, 5000, 60, 300, 4990], 5000, 2 },
        { "a record already merged (as Wine keeps it)", [200, 300, 5000, 100, 300, 5000, 100, 300, 5000, 640, 512, 1000], 5000, 0 },
        { "empty entries after the record's end", [200, 300, 5002, 150, 300, 5001, 0, 0, 0, 0, 0, 0], 5000, 1 },
        { "the clock wrapping past its top", [200, 300, int.MinValue + 2, 150, 300, int.MinValue, 120, 300, int.MaxValue, 100, 300, int.MaxValue - 1], int.MaxValue - 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Only_the_steps_after_the_last_one_delivered_are_taken(string what, int[] record, int lastTime, int steps)
    {
        // Each row is a flat list, so Chunk(3) turns every three numbers into one point.
        var newestFirst = record.Chunk(3).Select(p => new WindowProcedureHook.MouseMovePoint { X = p[0], Y = p[1], Time = p[2] }).ToArray();

        // Counts the entries between the message's own step at index 0 and the last one delivered.
        // In the second row, 160 and 130 lie before the match at (100, 300, 5000), which gives 2.
        // Time alone cannot decide, since in the first row all nine steps share the press's
        // millisecond. In the last row int.MinValue comes one millisecond after int.MaxValue, so a
        // plain comparison of times would take newer steps for older ones.
        Assert.True(steps == WindowProcedureHook.StepsBetween(newestFirst, (100, 300), lastTime), what);
    }
}
