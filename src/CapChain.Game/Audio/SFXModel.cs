namespace CapChain.Game.Audio;

/// <summary>The clip set of the game, loaded by path "SFXData".</summary>
public sealed class SFXModel
{
    // Music
    public AudioClip? ambientMusic;

    // SFX
    public List<AudioClip> capSelection = new();
    public AudioClip? capDeselection;
    public AudioClip? cheer;
    public AudioClip? victory;
    public AudioClip? defeat;
    public AudioClip? bombBooster;
    public AudioClip? bombCreation;
    public AudioClip? correctMove;
    public AudioClip? firework;
    public AudioClip? woodenBox;

    // UI
    public AudioClip? buttonPressed;

    /// <summary>The clip for a chain of <paramref name="index"/> caps: the index-th, or the last once the list is used up.</summary>
    public AudioClip? GetSelectionSFX(int index)
    {
        if (capSelection.Count == 0) return null;
        return index < capSelection.Count ? capSelection[Math.Max(0, index - 1)] : capSelection[^1];
    }
}
