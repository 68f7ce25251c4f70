namespace CapChain.Game.Core;

/// <summary>
/// The children that templates and scene objects hold at fixed places. They are read by position here and
/// nowhere else, and the scene's builders add them in this order; every other part is handed over by the
/// builder as a reference.
/// </summary>
public static class ChildSlots
{
    /// <summary>The model of a board element or of the tutorial's hand: the first child, if any.</summary>
    public static GameObject? Model(Transform owner) => Child(owner, 0);

    /// <summary>The screen object of a screen template, the part that fades: the root's first child.</summary>
    public static GameObject? Screen(GameObject root) => Child(root.Transform, 0);

    /// <summary>The full-screen dim of a screen, switched on when it opens: the screen's first child.</summary>
    public static GameObject Dim(GameObject screen) => screen.Transform.GetChild(0).GameObject;

    /// <summary>The panel of a screen, the part that scales: the screen's second child.</summary>
    public static Transform Panel(GameObject screen) => screen.Transform.GetChild(1);

    /// <summary>A wave marker's look for a finished wave (first child) and for the current one (second).</summary>
    public static void ShowWaveMarker(GameObject marker, bool finished, bool current)
    {
        marker.Transform.GetChild(0).GameObject.SetActive(finished);
        marker.Transform.GetChild(1).GameObject.SetActive(current);
    }

    /// <summary>The audio controller's music source (first child) and sound-effect source (second).</summary>
    public static AudioSource? Music(Transform audio) => Child(audio, 0)?.GetComponent<AudioSource>();

    public static AudioSource? Sfx(Transform audio) => Child(audio, 1)?.GetComponent<AudioSource>();

    private static GameObject? Child(Transform owner, int index) =>
        owner.ChildCount > index ? owner.GetChild(index).GameObject : null;
}
