using System.Numerics;

namespace CapChain.Engine.Input;

/// <summary>
/// What the player's hands do this frame, written by the host (or a test) before each tick.
/// Contract: <see cref="TouchCount"/> is the number of fingers on the screen, and a held primary mouse
/// button counts as one finger; <see cref="PrimaryPressedThisFrame"/> and
/// <see cref="PrimaryReleasedThisFrame"/> hold for exactly the frame in which they happened and are
/// cleared at the end of the tick. Positions are in pixels of the game view, origin top-left.
/// </summary>
public sealed class InputState
{
    public int TouchCount { get; set; }
    public bool PrimaryHeld { get; set; }
    public bool PrimaryPressedThisFrame { get; set; }
    public bool PrimaryReleasedThisFrame { get; set; }
    public Vector2 PointerPosition { get; set; }

    /// <summary>The finger (or button) goes down at <paramref name="position"/>.</summary>
    public void Press(Vector2 position, int touches = 1)
    {
        PointerPosition = position;
        TouchCount = touches;
        PrimaryHeld = true;
        PrimaryPressedThisFrame = true;
    }

    public void Move(Vector2 position) => PointerPosition = position;

    /// <summary>The finger (or button) comes up.</summary>
    public void Release()
    {
        TouchCount = 0;
        PrimaryHeld = false;
        PrimaryReleasedThisFrame = true;
    }

    internal void EndFrame()
    {
        PrimaryPressedThisFrame = false;
        PrimaryReleasedThisFrame = false;
    }
}
