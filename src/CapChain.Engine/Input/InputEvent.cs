using System.Numerics;

namespace CapChain.Engine.Input;

public enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
}

/// <summary>The keys the game listens to; the host maps its keyboard onto these.</summary>
public enum Key : byte
{
    None,
    Escape,
}

/// <summary>
/// One thing the player's hands did, in the order the window system delivered it. Pointer positions are
/// in pixels of the game view, origin top-left; <see cref="Touches"/> is the number of fingers down with a
/// pointer-down (a held mouse button is one).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, int Touches = 1)
{
    public bool IsPointer => Kind <= InputEventKind.PointerUp;

    public static InputEvent Down(Vector2 position, int touches = 1) => new(InputEventKind.PointerDown, position, Touches: touches);

    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);

    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position, Touches: 0);

    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, Key: key, Touches: 0);

    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, Key: key, Touches: 0);
}
