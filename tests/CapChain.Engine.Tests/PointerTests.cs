/*
 * Feeds presses, moves and releases to the world's input and checks which spheres on the board the
 * finger enters and when the interface keeps the pointer from them. The constructor adds a camera
 * and two spheres and turns world positions into screen points, which the tests use as finger
 * positions. Input calls only queue events, so a tick or step has to come between an action and
 * its assert. PointerProbe.Entered counts the enters, while Pointer.Hovered and Ui.PointerCaptured
 * tell where the pointer stands after the last frame.
 */
using System.Numerics;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.UI;

namespace CapChain.Engine.Tests;

public class PointerTests
{
    private readonly World world = new();
    private readonly PointerProbe left, right;
    private readonly Vector2 leftOnScreen, rightOnScreen, emptyOnScreen;

    public PointerTests()
    {
        TestBoard.AddCamera(world);
        left = TestBoard.AddSphere(world, "left", new Vector3(-1.5f, 0, 0));
        right = TestBoard.AddSphere(world, "right", new Vector3(1.5f, 0, 0));
        leftOnScreen = TestBoard.ScreenOf(world, new Vector3(-1.5f, 0, 0));
        rightOnScreen = TestBoard.ScreenOf(world, new Vector3(1.5f, 0, 0));
        // The origin lies midway between the two spheres and on neither; tests press or pass here
        // to have the finger on no collider.
        emptyOnScreen = TestBoard.ScreenOf(world, Vector3.Zero);
    }

    private InputState Input => world.Input;

    // ---- input ----

    [Fact]
    public void Press_move_and_release_set_the_state_and_the_frame_flags_last_one_tick()
    {
        var seen = new List<string>();
        var j = world.CreateObject("reader").AddComponent<Journal>();
        j.OnUpdateHook = _ => seen.Add(
            $"{Input.TouchCount} held={Input.PrimaryHeld} down={Input.PrimaryPressedThisFrame} up={Input.PrimaryReleasedThisFrame} at={Input.PointerPosition}");

        Input.Press(new Vector2(10, 20));
        world.Tick(Frames.Dt60);
        Input.Move(new Vector2(30, 40));
        world.Tick(Frames.Dt60);
        Input.Release();
        world.Tick(Frames.Dt60);
        // A tick without new input: the "up" flag is gone again, while the pointer position stays
        // where the finger last was.
        world.Tick(Frames.Dt60);

        Assert.Equal(new[]
        {
            "1 held=True down=True up=False at=<10, 20>",
            "1 held=True down=False up=False at=<30, 40>",
            "0 held=False down=False up=True at=<30, 40>",
            "0 held=False down=False up=False at=<30, 40>",
        }, seen);
        Assert.False(Input.PrimaryPressedThisFrame);
        Assert.False(Input.PrimaryReleasedThisFrame);
    }

    [Fact]
    public void A_press_can_name_several_touches()
    {
        // One call reports two touches, so the count rises without a second press, and the primary
        // finger still counts as held.
        Input.Press(Vector2.Zero, touches: 2);
        world.Tick(Frames.Dt60);
        Assert.Equal(2, Input.TouchCount);
        Assert.True(Input.PrimaryHeld);
    }

    // ---- pointer-enter ----

    [Fact]
    public void Touching_down_on_a_collider_enters_it_at_once()
    {
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);

        Assert.Equal(1, left.Entered);
        Assert.Equal(0, right.Entered);
        // Hovered is a component of the entered object, so the objects are compared and not the
        // components.
        Assert.Same(left.GameObject, world.Pointer.Hovered!.GameObject);
    }

    [Fact]
    public void Sliding_enters_each_collider_once_as_the_finger_reaches_it()
    {
        Input.Press(leftOnScreen);
        // Resting on the sphere for three frames adds one enter, not three, because only a change
        // of collider counts.
        world.Step(3);
        // Passing over empty space clears the hovered collider, so the later return to the left
        // sphere counts as its second enter.
        Input.Move(emptyOnScreen);
        world.Step(2);
        Input.Move(rightOnScreen);
        world.Step(3);
        Input.Move(leftOnScreen);
        world.Tick(Frames.Dt60);

        Assert.Equal(2, left.Entered);
        Assert.Equal(1, right.Entered);
    }

    [Fact]
    public void Sliding_straight_from_one_collider_onto_the_next_enters_the_next()
    {
        var touching = TestBoard.AddSphere(world, "touching", new Vector3(-0.5f, 0, 0));
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);
        // The finger goes from one sphere to its neighbour within a single frame, so no frame over
        // empty space comes between them to reset the hover.
        Input.Move(TestBoard.ScreenOf(world, new Vector3(-0.4f, 0, 0)));
        world.Tick(Frames.Dt60);

        Assert.Equal(1, left.Entered);
        Assert.Equal(1, touching.Entered);
    }

    [Fact]
    public void A_new_touch_down_enters_again_even_over_the_same_collider()
    {
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);

        // Lifted and put down again between two frames: the press waits for the frame after the release.
        Input.Release();
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);
        Assert.Equal(1, left.Entered);
        world.Tick(Frames.Dt60);
        Assert.Equal(2, left.Entered);

        // Lifted for a frame, then down again.
        Input.Release();
        world.Tick(Frames.Dt60);
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);
        Assert.Equal(3, left.Entered);
    }

    [Fact]
    public void Without_a_finger_down_nothing_is_entered()
    {
        // A move without a press changes the position only; with no finger down, Hovered stays
        // null.
        Input.Move(leftOnScreen);
        world.Step(2);
        Input.Move(rightOnScreen);
        world.Step(2);
        Assert.Equal(0, left.Entered + right.Entered);
        Assert.Null(world.Pointer.Hovered);

        Input.Press(emptyOnScreen);
        world.Tick(Frames.Dt60);
        Input.Release();
        Input.Move(leftOnScreen);
        // Two frames are needed because the move was queued behind a release: the first takes the
        // release, the second the move, by then with the finger up.
        world.Step(2);
        Assert.Equal(0, left.Entered + right.Entered);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_entered()
    {
        // Taken away after the constructor has worked out the screen points, so the press still
        // lands where the left sphere was seen.
        world.MainCamera = null;
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);
        Assert.Equal(0, left.Entered);
    }

    [Fact]
    public void Every_handler_on_the_entered_object_hears_it()
    {
        var second = left.GameObject.AddComponent<PointerProbe>();
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);

        Assert.Equal(1, left.Entered);
        Assert.Equal(1, second.Entered);
    }

    /// <summary>
    /// The flag says whether the element keeps the press. A button does so even when it cannot be
    /// clicked, while an image does so only once RaycastTarget is set.
    /// </summary>
    public static TheoryData<string, bool> UiElements => new()
    {
        { "button", true },
        { "non-interactable button", true },
        { "raycast-target image", true },
        { "plain image", false },
        { "button in a group that lets rays through", false },
        { "button on an inactive canvas", false },
    };

    [Theory]
    [MemberData(nameof(UiElements))]
    public void An_interactive_ui_element_over_the_collider_keeps_the_pointer_from_the_board(string element, bool blocks)
    {
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("element", canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        // Large enough to cover the left sphere's screen point, yet it leaves the right one free,
        // where the last press of the test has to reach the board.
        rect.SizeDelta = new Vector2(300, 300);
        // Canvas units match pixels here (1080 x 1920); y up, so flip the screen point.
        rect.Anchor(Vector2.Zero).AnchoredPosition = new Vector2(leftOnScreen.X, world.ScreenSize.Y - leftOnScreen.Y);
        switch (element)
        {
            case "button": go.AddComponent<Button>(); break;
            case "non-interactable button": go.AddComponent<Button>().Interactable = false; break;
            case "raycast-target image": go.AddComponent<Image>().RaycastTarget = true; break;
            case "plain image": go.AddComponent<Image>(); break;
            case "button in a group that lets rays through":
                go.AddComponent<Button>();
                // The group sits on the canvas and not on the button, so the setting has to carry
                // down to the elements below it.
                canvas.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "button on an inactive canvas":
                go.AddComponent<Button>();
                canvas.SetActive(false);
                break;
        }

        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);

        Assert.Equal(blocks, world.Ui.PointerCaptured);
        Assert.Equal(blocks ? 0 : 1, left.Entered);

        // A press that began on the interface stays the interface's when it slides onto the board.
        Input.Move(rightOnScreen);
        world.Tick(Frames.Dt60);
        // The finger is now over the right sphere and off the element, yet a captured press stays
        // captured: what counts is where the press began.
        Assert.Equal(blocks, world.Ui.PointerCaptured);
        Assert.Equal(blocks ? 0 : 1, right.Entered);

        // The next press beside the element reaches the board.
        Input.Release();
        Input.Press(rightOnScreen);
        // The first of these frames takes the release and the second the press, so a single tick
        // would not be enough.
        world.Step(2);
        Assert.False(world.Ui.PointerCaptured);
        // Where nothing blocked, the slide had already entered the right sphere once, so the new
        // press makes two.
        Assert.Equal(blocks ? 1 : 2, right.Entered);
    }

    [Fact]
    public void A_press_that_began_on_the_board_is_kept_from_it_only_while_over_the_interface()
    {
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("button", canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300, 300);
        rect.Anchor(Vector2.Zero).AnchoredPosition = new Vector2(leftOnScreen.X, world.ScreenSize.Y - leftOnScreen.Y);
        go.AddComponent<Button>();

        // Begins on the board, so the interface may hold this press only while the finger is over
        // the button. A press begun on an element would stay captured after leaving it.
        Input.Press(rightOnScreen);
        world.Tick(Frames.Dt60);
        Input.Move(leftOnScreen);
        world.Tick(Frames.Dt60);
        Assert.True(world.Ui.PointerCaptured);
        // The left sphere lies under the button at this point and must not be entered through it.
        Assert.Equal(0, left.Entered);

        Input.Move(emptyOnScreen);
        world.Tick(Frames.Dt60);
        // Leaving the button gives the press back to the board without a new touch down.
        Assert.False(world.Ui.PointerCaptured);
    }

    [Fact]
    public void A_cancelled_press_reaches_the_board_no_more_until_the_next_touch_down()
    {
        Input.Press(leftOnScreen);
        world.Tick(Frames.Dt60);
        // The finger stays down after the cancel, so the move that follows would enter the right
        // sphere if the press still counted.
        world.Pointer.CancelPress();
        Input.Move(rightOnScreen);
        world.Step(2);
        Assert.Equal(0, right.Entered);
        Assert.Null(world.Pointer.Hovered);

        // Cancelling lasts only for that press: once the release and the new press have been
        // taken, in two frames, the board is entered again.
        Input.Release();
        Input.Press(rightOnScreen);
        world.Step(2);
        Assert.Equal(1, right.Entered);
    }
}
