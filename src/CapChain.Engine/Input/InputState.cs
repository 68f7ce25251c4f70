using System.Numerics;

namespace CapChain.Engine.Input;

/// <summary>
/// The player's hands: an ordered queue of <see cref="InputEvent"/>s that the host (or a test) fills, and
/// the state they leave behind, which the game reads.
/// Contract: each tick takes the queued events in order, up to and including the first pointer-up; what
/// comes after it waits for the next tick, so one frame never holds a release and a later press, and a
/// press and release queued together are one frame's click. <see cref="TouchCount"/> is the number of
/// fingers on the screen (a held primary mouse button is one); <see cref="PrimaryPressedThisFrame"/> and
/// <see cref="PrimaryReleasedThisFrame"/> hold for exactly the tick that took the press or release and are
/// cleared at its end. <see cref="KeyPressed"/> is raised as a key-down or a key's repeat is taken, and
/// <see cref="KeyReleased"/> as its key-up is, in order with the pointer. Nothing is ever dropped. Positions are in pixels of the game view, origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly Queue<InputEvent> pending = new();
    private readonly bool[] heldKeys = new bool[Enum.GetValues<Key>().Length];
    private Vector2 lastQueuedPosition;
    private bool positionQueued;

    public int TouchCount { get; set; }
    public bool PrimaryHeld { get; set; }
    public bool PrimaryPressedThisFrame { get; set; }
    public bool PrimaryReleasedThisFrame { get; set; }
    public Vector2 PointerPosition { get; set; }

    /// <summary>Where the last press went down, so a drag can be measured from there even when the press and its first steps fall in one tick.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches taken this tick, away from the player positive; cleared at its end.</summary>
    public float ScrollThisFrame { get; set; }

    /// <summary>What the player used last: a pointer press or move, a key, or a gamepad's button or stick.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>A key went down or repeated in the tick now running; cleared at its end, like the pointer's flags.</summary>
    public bool KeyPressedThisFrame { get; private set; }

    /// <summary>Events queued and not yet taken by a tick, oldest first.</summary>
    public IReadOnlyCollection<InputEvent> Pending => pending;

    public int PendingCount => pending.Count;

    /// <summary>A key went down, or (second argument true) a held key repeated; raised by the tick that takes the event.</summary>
    public event Action<Key, bool>? KeyPressed;

    /// <summary>A key came up; raised by the tick that takes the event.</summary>
    public event Action<Key>? KeyReleased;

    public bool IsKeyHeld(Key key) => heldKeys[(int)key];

    public void Enqueue(in InputEvent e)
    {
        pending.Enqueue(e);
        if (!e.IsPointer) return;
        lastQueuedPosition = e.Position;
        positionQueued = true;
    }

    /// <summary>The finger (or button) goes down at <paramref name="position"/>.</summary>
    public void Press(Vector2 position, int touches = 1) => Enqueue(InputEvent.Down(position, touches));

    public void Move(Vector2 position) => Enqueue(InputEvent.Move(position));

    /// <summary>The finger (or button) comes up where it last was.</summary>
    public void Release() => Enqueue(InputEvent.Up(positionQueued ? lastQueuedPosition : PointerPosition));

    public void KeyDown(Key key) => Enqueue(InputEvent.KeyDown(key));

    public void KeyUp(Key key) => Enqueue(InputEvent.KeyUp(key));

    /// <summary>A key pressed and let go, as a tap on it types it once.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Scroll(float notches) => Enqueue(InputEvent.Scroll(notches));

    /// <summary>Takes the next event and applies it to the state; false when none is queued.</summary>
    internal bool TryTake(out InputEvent e)
    {
        if (!pending.TryDequeue(out e)) return false;
        if (pending.Count == 0) positionQueued = false;
        if (e.Kind != InputEventKind.KeyUp) LastDevice = e.Device;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PressPosition = e.Position;
                TouchCount = e.Touches;
                PrimaryHeld = true;
                PrimaryPressedThisFrame = true;
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                TouchCount = 0;
                PrimaryHeld = false;
                PrimaryReleasedThisFrame = true;
                break;
            case InputEventKind.KeyDown or InputEventKind.KeyRepeat when (int)e.Key < heldKeys.Length && e.Key != Key.None:
                heldKeys[(int)e.Key] = true;
                KeyPressedThisFrame = true;
                KeyPressed?.Invoke(e.Key, e.Kind == InputEventKind.KeyRepeat);
                break;
            case InputEventKind.KeyUp when (int)e.Key < heldKeys.Length && e.Key != Key.None:
                heldKeys[(int)e.Key] = false;
                KeyReleased?.Invoke(e.Key);
                break;
            case InputEventKind.Scroll:
                ScrollThisFrame += e.Position.Y;
                break;
        }
        return true;
    }

    internal void Clear()
    {
        pending.Clear();
        positionQueued = false;
    }

    internal void EndFrame()
    {
        PrimaryPressedThisFrame = false;
        PrimaryReleasedThisFrame = false;
        ScrollThisFrame = 0f;
        KeyPressedThisFrame = false;
    }
}
