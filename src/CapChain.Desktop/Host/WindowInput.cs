using System.Numerics;
using CapChain.Engine.Input;
using Raylib_cs;

namespace CapChain.Desktop.Host;

public enum WindowEventKind : byte
{
    ButtonDown,
    ButtonUp,
    Move,
    KeyDown,
    KeyUp,
    KeyRepeat,
    /// <summary>The wheel turned; the position's y holds the notches, away from the player positive.</summary>
    Scroll,
}

/// <summary>A left-button press, release or drag step at a window position, or a key (by its raylib key code).</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, Vector2 Position = default, int Key = 0)
{
    public const int Escape = (int)KeyboardKey.Escape;
    public const int F11 = (int)KeyboardKey.F11;
    public const int Enter = (int)KeyboardKey.Enter;

    public static bool IsAlt(int code) => code is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt;

    /// <summary>The game's key for a raylib key code; <see cref="Engine.Input.Key.None"/> for keys the game does not use.</summary>
    public static Key GameKey(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.Escape => Engine.Input.Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Engine.Input.Key.Enter,
        KeyboardKey.Space => Engine.Input.Key.Space,
        KeyboardKey.Tab => Engine.Input.Key.Tab,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Engine.Input.Key.Shift,
        KeyboardKey.Up => Engine.Input.Key.Up,
        KeyboardKey.Down => Engine.Input.Key.Down,
        KeyboardKey.Left => Engine.Input.Key.Left,
        KeyboardKey.Right => Engine.Input.Key.Right,
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => (Key)((int)Engine.Input.Key.Numpad1 + code - (int)KeyboardKey.Kp1),
        _ => Engine.Input.Key.None,
    };

    /// <summary>Every raylib key code the game has a key for, for reading per-frame state.</summary>
    public static readonly int[] GameKeyCodes = Enum.GetValues<KeyboardKey>().Select(k => (int)k).Where(k => GameKey(k) != Engine.Input.Key.None).ToArray();
}

/// <summary>
/// Every press, release and key the window delivers, handed to the game's input queue in the order they
/// came, however many fall between two frames. The window library itself reports only per-frame state, in
/// which a press and its release within one frame cancel out; so its input callbacks are hooked where that
/// can be done (<see cref="GlfwCallbacks"/>), and elsewhere the per-frame state is read as the next best.
/// The held left button is one finger; keys go to the game as its own keys (<see cref="WindowEvent.GameKey"/>),
/// with the system's repeat; F11 and Alt+Enter are the host's own (fullscreen) and never reach the game.
/// </summary>
public sealed class WindowInput
{
    private readonly Queue<WindowEvent> delivered = new();
    private Vector2 lastPosition = new(float.NaN);
    private int altsHeld;

    /// <summary>True when the window's callbacks deliver every event; false when per-frame state is read.</summary>
    public bool Hooked { get; set; }

    /// <summary>The window lost its focus: a held Alt's release goes to another window.</summary>
    public void ForgetHeldKeys() => altsHeld = 0;

    /// <summary>True when the window's callbacks deliver the wheel too; false when the host reads it once a frame.</summary>
    public bool ScrollHooked { get; set; }

    /// <summary>An event as the window system delivered it.</summary>
    public void Deliver(in WindowEvent e) => delivered.Enqueue(e);

    /// <summary>
    /// Passes this frame's events to <paramref name="input"/>, positions moved into the game view whose
    /// top-left corner is at <paramref name="viewOrigin"/>, then the pointer's move to where
    /// <paramref name="mouse"/> is now. Returns whether F11 or Alt+Enter was pressed.
    /// </summary>
    public bool Pump(InputState input, Vector2 mouse, Vector2 viewOrigin)
    {
        var fullscreen = false;
        while (delivered.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case WindowEventKind.ButtonDown:
                    lastPosition = e.Position;
                    input.Enqueue(InputEvent.Down(e.Position - viewOrigin));
                    break;
                case WindowEventKind.ButtonUp:
                    lastPosition = e.Position;
                    input.Enqueue(InputEvent.Up(e.Position - viewOrigin));
                    break;
                case WindowEventKind.Move when e.Position != lastPosition:
                    lastPosition = e.Position;
                    input.Enqueue(InputEvent.Move(e.Position - viewOrigin));
                    break;
                case WindowEventKind.KeyDown when e.Key == WindowEvent.F11:
                case WindowEventKind.KeyDown when e.Key == WindowEvent.Enter && altsHeld > 0:
                    fullscreen = true;
                    break;
                case WindowEventKind.KeyRepeat when e.Key == WindowEvent.Enter && altsHeld > 0:
                    break;
                case WindowEventKind.KeyDown when WindowEvent.IsAlt(e.Key):
                    altsHeld++;
                    break;
                case WindowEventKind.KeyUp when WindowEvent.IsAlt(e.Key):
                    altsHeld = Math.Max(0, altsHeld - 1);
                    break;
                case WindowEventKind.KeyDown:
                    Enqueue(input, InputEventKind.KeyDown, e.Key);
                    break;
                case WindowEventKind.KeyUp:
                    Enqueue(input, InputEventKind.KeyUp, e.Key);
                    break;
                case WindowEventKind.KeyRepeat:
                    Enqueue(input, InputEventKind.KeyRepeat, e.Key);
                    break;
                case WindowEventKind.Scroll:
                    input.Scroll(e.Position.Y);
                    break;
            }
        }
        if (mouse != lastPosition)
        {
            lastPosition = mouse;
            input.Enqueue(InputEvent.Move(mouse - viewOrigin));
        }
        return fullscreen;
    }

    private static void Enqueue(InputState input, InputEventKind kind, int code)
    {
        if (WindowEvent.GameKey(code) is var key && key != Key.None) input.Enqueue(new InputEvent(kind, Key: key, Touches: 0));
    }

    /// <summary>Without the hook: this frame's button edges and the keys the window library queued.</summary>
    public void PollFrameState()
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Deliver(new WindowEvent(WindowEventKind.ButtonDown, mouse));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Deliver(new WindowEvent(WindowEventKind.ButtonUp, mouse));
        // The key queue keeps presses shorter than a frame; repeats and releases are per-frame state.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: key));
        foreach (var key in WindowEvent.GameKeyCodes)
        {
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)key)) Deliver(new WindowEvent(WindowEventKind.KeyRepeat, Key: key));
            if (Raylib.IsKeyReleased((KeyboardKey)key)) Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: key));
        }
        if (Raylib.IsKeyReleased(KeyboardKey.LeftAlt)) Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: (int)KeyboardKey.LeftAlt));
        if (Raylib.IsKeyReleased(KeyboardKey.RightAlt)) Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: (int)KeyboardKey.RightAlt));
    }
}
