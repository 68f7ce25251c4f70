namespace CapChain.Engine.Services;

public enum HapticPreset
{
    LightImpact,
    MediumImpact,
    Success,
    Failure,
}

/// <summary>
/// Preset vibration patterns. Contract: <see cref="Play"/> does nothing while <see cref="Enabled"/> is
/// false; the switch starts on.
/// </summary>
public interface IHaptics
{
    bool Enabled { get; set; }
    void Play(HapticPreset preset);
}

/// <summary>Records the presets that were felt (played while enabled).</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticPreset> played = new();

    public bool Enabled { get; set; } = true;
    public IReadOnlyList<HapticPreset> Played => played;

    public void Play(HapticPreset preset)
    {
        if (Enabled) played.Add(preset);
    }

    /// <summary>Forgets the presets felt so far; the room they took is kept, so feeling as many again allocates nothing.</summary>
    public void Clear() => played.Clear();
}

/// <summary>A desktop has no vibration motor; the switch is kept so settings behave the same.</summary>
public sealed class SilentHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public void Play(HapticPreset preset) { }
}
