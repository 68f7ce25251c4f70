/*
 * Queues input events between ticks and checks which frame takes each one. The constructor builds
 * a button under the screen's centre, a reader that looks at the pointer flags in Update, and a
 * key handler; all write "what@frame" into the shared list, so one comparison covers both order
 * and timing. The rule under test is that a frame takes events up to and including a pointer
 * release and leaves the rest queued for the next.
 */
using System.Numerics;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tests;

/// <summary>Several presses, releases and keys between two frames: each reaches the game, in order.</summary>
public class InputQueueTests
{
    private readonly World world = new();
    private readonly List<string> seen = new();
    private readonly Vector2 centre;

    public InputQueueTests()
    {
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("button", canvas.Transform);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        go.AddComponent<Button>().AddListener(() => seen.Add($"click@{world.Frame}"));
        centre = world.ScreenSize / 2f;

        var reader = world.CreateObject("reader").AddComponent<Journal>();
        // The flags are read in Update, which runs after UI clicks, so a click stands before the
        // down and up of the same frame.
        reader.OnUpdateHook = _ =>
        {
            var input = world.Input;
            if (input.PrimaryPressedThisFrame) seen.Add($"down@{world.Frame}");
            if (input.PrimaryReleasedThisFrame) seen.Add($"up@{world.Frame}");
        };
        world.Input.KeyPressed += (key, repeat) => seen.Add($"{key}{(repeat ? "+" : "")}@{world.Frame}");
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_click_and_both_flags_of_that_frame()
    {
        world.Input.Press(centre);
        world.Input.Release();
        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "click@1", "down@1", "up@1" }, seen);
        Assert.False(world.Input.PrimaryHeld);
        Assert.Equal(0, world.Input.PendingCount);
    }

    [Fact]
    public void Events_after_a_release_wait_for_the_next_frame_so_two_clicks_stay_two()
    {
        for (var i = 0; i < 2; i++)
        {
            world.Input.Press(centre);
            world.Input.Release();
        }
        world.Tick(Frames.Dt60);
        // Four events were queued and the first frame stopped at the first release, so the second
        // press and release remain.
        Assert.Equal(2, world.Input.PendingCount);
        world.Tick(Frames.Dt60);
        // One frame more than needed, to show that nothing is left over or told twice.
        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "click@1", "down@1", "up@1", "click@2", "down@2", "up@2" }, seen);
    }

    [Fact]
    public void Keys_are_taken_in_order_with_the_pointer()
    {
        world.Input.KeyDown(Key.Escape);
        world.Input.Press(centre);
        world.Input.Release();
        world.Input.KeyDown(Key.Escape);
        world.Input.KeyUp(Key.Escape);
        world.Tick(Frames.Dt60);
        // The first Escape has no release before the second one, so the key stays held across the
        // frame. The second KeyDown is still told as a press without the repeat mark, and its
        // KeyUp is taken in the same frame.
        Assert.True(world.Input.IsKeyHeld(Key.Escape));
        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "Escape@1", "click@1", "down@1", "up@1", "Escape@2" }, seen);
        Assert.False(world.Input.IsKeyHeld(Key.Escape));
    }

    [Fact]
    public void A_release_before_a_press_in_one_frame_leaves_the_press_for_the_next()
    {
        world.Input.Press(centre);
        world.Tick(Frames.Dt60);
        // Frame 2 ends its intake at this release, which completes the click begun in frame 1. The
        // press queued behind it is seen in frame 3 only.
        world.Input.Release();
        world.Input.Press(centre);
        world.Tick(Frames.Dt60);
        Assert.False(world.Input.PrimaryHeld);
        world.Tick(Frames.Dt60);

        Assert.True(world.Input.PrimaryHeld);
        Assert.Equal(new[] { "down@1", "click@2", "up@2", "down@3" }, seen);
    }

    [Fact]
    public void A_held_key_repeats_in_order_and_its_release_is_told()
    {
        var released = new List<string>();
        world.Input.KeyReleased += key => released.Add($"{key}@{world.Frame}");
        world.Input.KeyDown(Key.Right);
        world.Input.Enqueue(InputEvent.KeyRepeat(Key.Right));
        // A tap queues both the press and the release, which is why Enter shows up in both lists
        // for frame 1 while Right stays held.
        world.Input.Tap(Key.Enter);
        world.Tick(Frames.Dt60);
        Assert.True(world.Input.IsKeyHeld(Key.Right));
        world.Input.Enqueue(InputEvent.KeyRepeat(Key.Right));
        world.Input.KeyUp(Key.Right);
        world.Tick(Frames.Dt60);

        Assert.Equal(new[] { "Right@1", "Right+@1", "Enter@1", "Right+@2" }, seen);
        Assert.Equal(new[] { "Enter@1", "Right@2" }, released);
        Assert.False(world.Input.IsKeyHeld(Key.Right));
    }

    [Fact]
    public void A_key_outside_the_known_ones_is_passed_over()
    {
        world.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: (Key)200));
        world.Tick(Frames.Dt60);
        // The event is taken without an exception and the key handler is not called.
        Assert.Empty(seen);
    }
}
