using CapChain.Engine.Input;
using CapChain.Engine.Services;
using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>One frame of a gamepad as the game uses it: four directions (the D-pad or the left stick), A, B and Start.</summary>
public readonly record struct PadState(bool Up, bool Down, bool Left, bool Right, bool A, bool B, bool Start)
{
    /// <summary>How far the stick must lean before it counts as a push.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>The first gamepad the window library sees, read now; null when none is plugged in.</summary>
    public static PadState? Read()
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            var y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            bool Down(GamepadButton b) => Raylib.IsGamepadButtonDown(pad, b);
            // The stick's y runs down, as the screen's does.
            return new PadState(
                Down(GamepadButton.LeftFaceUp) || y < -StickThreshold,
                Down(GamepadButton.LeftFaceDown) || y > StickThreshold,
                Down(GamepadButton.LeftFaceLeft) || x < -StickThreshold,
                Down(GamepadButton.LeftFaceRight) || x > StickThreshold,
                Down(GamepadButton.RightFaceDown),
                Down(GamepadButton.RightFaceRight),
                Down(GamepadButton.MiddleRight));
        }
        return null;
    }
}

/// <summary>
/// A gamepad as keys of the game's input queue, read once a frame: a direction pushed is its pad key going
/// down (a diagonal, two of them), and held it repeats after <see cref="RepeatDelay"/> every
/// <see cref="RepeatInterval"/> (a diagonal repeats its up or down key, so it steps once); A, B and Start go
/// down and up. A pad that leaves lets go of what it held, so nothing stays pressed; one that comes simply
/// starts to count.
/// </summary>
public sealed class GamepadInput
{
    public const float RepeatDelay = 0.35f;
    public const float RepeatInterval = 0.12f;

    private PadState held;
    private float heldFor;
    private float nextRepeat;

    /// <summary>Passes what changed since the last frame, <paramref name="dt"/> seconds ago, to <paramref name="input"/>.</summary>
    public void Update(PadState? now, float dt, InputState input)
    {
        var state = now ?? default;
        var directionBefore = (held.Up, held.Down, held.Left, held.Right);
        Edge(input, held.Up, state.Up, Key.PadUp);
        Edge(input, held.Down, state.Down, Key.PadDown);
        Edge(input, held.Left, state.Left, Key.PadLeft);
        Edge(input, held.Right, state.Right, Key.PadRight);
        Edge(input, held.A, state.A, Key.PadA);
        Edge(input, held.B, state.B, Key.PadB);
        Edge(input, held.Start, state.Start, Key.PadStart);
        var direction = (state.Up, state.Down, state.Left, state.Right);
        held = state;

        if (direction != directionBefore || direction == (false, false, false, false))
        {
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            return;
        }
        heldFor += dt;
        while (heldFor >= nextRepeat)
        {
            nextRepeat += RepeatInterval;
            var key = state.Up ? Key.PadUp : state.Down ? Key.PadDown : state.Left ? Key.PadLeft : Key.PadRight;
            input.Enqueue(InputEvent.KeyRepeat(key));
        }
    }

    private static void Edge(InputState input, bool was, bool now, Key key)
    {
        if (now && !was) input.KeyDown(key);
        else if (was && !now) input.KeyUp(key);
    }
}

/// <summary>
/// The game's haptic presets as a short rumble of the first gamepad, where the window library can drive
/// one (the desktop build shipped today cannot, and the call does nothing there); the settings' vibration
/// switch turns it off. Without a pad nothing happens.
/// </summary>
public sealed class GamepadHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>The two motors' strength and the seconds of each preset: light taps for a cap, a firmer one for a move.</summary>
    public static (float Left, float Right, float Seconds) Rumble(HapticPreset preset) => preset switch
    {
        HapticPreset.LightImpact => (0.15f, 0.25f, 0.05f),
        HapticPreset.MediumImpact => (0.4f, 0.5f, 0.1f),
        HapticPreset.Success => (0.3f, 0.6f, 0.35f),
        _ => (0.7f, 0.4f, 0.3f),
    };

    public void Play(HapticPreset preset)
    {
        if (!Enabled) return;
        var (left, right, seconds) = Rumble(preset);
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            // A build of the library that cannot drive the motors says so at every call; the rumble is a
            // nicety, so it stays quiet.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.SetGamepadVibration(pad, left, right, seconds);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return;
        }
    }
}
