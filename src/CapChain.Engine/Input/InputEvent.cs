using System.Numerics;

namespace CapChain.Engine.Input;

public enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    /// <summary>A held key typed again, at the rate the system repeats keys (or a held stick at the pad's).</summary>
    KeyRepeat,
    /// <summary>The wheel turned: <see cref="InputEvent.Position"/>'s y holds the notches, away from the player positive.</summary>
    Scroll,
}

/// <summary>
/// The keys the game listens to; the host maps its keyboard and gamepad onto these. New keys go at the end:
/// recordings store the number.
/// </summary>
public enum Key : byte
{
    None,
    Escape,
    Enter,
    Space,
    Tab,
    /// <summary>Either shift key; held with <see cref="Tab"/> it steps back.</summary>
    Shift,
    Up,
    Down,
    Left,
    Right,
    /// <summary>The number pad's digits, laid out as the eight directions around 5.</summary>
    Numpad1,
    Numpad2,
    Numpad3,
    Numpad4,
    Numpad5,
    Numpad6,
    Numpad7,
    Numpad8,
    Numpad9,
    /// <summary>A gamepad's D-pad or left stick pushed one way; pushed on a diagonal, two of them are held.</summary>
    PadUp,
    PadDown,
    PadLeft,
    PadRight,
    /// <summary>The pad's lower face button (confirm).</summary>
    PadA,
    /// <summary>The pad's right face button (back).</summary>
    PadB,
    PadStart,
}

/// <summary>What the player last played with: each has its own cue on screen (hover, focus ring, board cursor).</summary>
public enum InputDevice : byte
{
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>
/// One thing the player's hands did, in the order the window system delivered it. Pointer positions are
/// in pixels of the game view, origin top-left; <see cref="Touches"/> is the number of fingers down with a
/// pointer-down (a held mouse button is one).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, int Touches = 1)
{
    public bool IsPointer => Kind <= InputEventKind.PointerUp;

    /// <summary>What sent the event: the pointer, the keyboard, or a gamepad (its keys are the Pad ones).</summary>
    public InputDevice Device => IsPointer || Kind == InputEventKind.Scroll ? InputDevice.Pointer : Key >= Key.PadUp ? InputDevice.Gamepad : InputDevice.Keyboard;

    public static InputEvent Down(Vector2 position, int touches = 1) => new(InputEventKind.PointerDown, position, Touches: touches);

    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);

    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position, Touches: 0);

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, Key: key, Touches: 0);

    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, Key: key, Touches: 0);

    public static InputEvent KeyRepeat(Key key) => new(InputEventKind.KeyRepeat, Key: key, Touches: 0);

    public static InputEvent Scroll(float notches) => new(InputEventKind.Scroll, new Vector2(0f, notches), Touches: 0);
}
