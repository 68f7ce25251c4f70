namespace CapChain.Game.UI;

/// <summary>
/// A short line over the board that pops in, stays a moment and fades: the next wave, a shuffled board.
/// It only shows; it never takes a press and never holds the game up. A new line replaces the one shown.
/// Stepped frame by frame from the time it was shown, so showing and waiting allocate nothing.
/// </summary>
public sealed class HudBanner : Behaviour
{
    public CanvasGroup group = null!;
    public TextLabel label = null!;

    /// <summary>Template: a copy of the line under it, as its shadow.</summary>
    public TextLabel? shadow;
    public float fadeDuration = 0.25f;
    public float holdDuration = 1.3f;

    /// <summary>How much smaller than its rest size the banner starts its pop.</summary>
    public float popScale = 0.8f;

    private double shownAt = double.NegativeInfinity;

    /// <summary>Seconds from <see cref="Show"/> until the banner has faded out.</summary>
    public float Duration => 2f * fadeDuration + holdDuration;

    public void Show(string text)
    {
        label.Text = text;
        if (shadow is not null) shadow.Text = text;
        shownAt = World.Time;
        Step();
    }

    /// <summary>Takes the line away at once.</summary>
    public void Hide()
    {
        shownAt = double.NegativeInfinity;
        group.Alpha = 0f;
    }

    protected override void Awake() => group.Alpha = 0f;

    protected override void Update() => Step();

    private void Step()
    {
        var t = (float)(World.Time - shownAt);
        if (t > Duration)
        {
            group.Alpha = 0f;
            return;
        }
        var fadeIn = Math.Clamp(t / fadeDuration, 0f, 1f);
        var fadeOut = Math.Clamp((Duration - t) / fadeDuration, 0f, 1f);
        group.Alpha = Math.Min(fadeIn, fadeOut);
        var pop = popScale + (1f - popScale) * Easing.Evaluate(Ease.OutBack, fadeIn);
        Transform.LocalScale = new Vector3(pop, pop, 1f);
    }
}
