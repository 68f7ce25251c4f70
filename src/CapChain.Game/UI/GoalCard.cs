using System.Globalization;
using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>
/// What a level asks, at a glance: at the level start a card with the level, the first wave's targets with
/// their emblems and the moves, for <see cref="startDuration"/> or until the first press; at each new wave
/// the same card, shorter, with that wave's targets and the moves left. It pops in and fades like the
/// banner, never takes a press and never holds the game up. Stepped from the time it was shown, so
/// waiting allocates nothing.
/// </summary>
public sealed class GoalCard : Behaviour
{
    public const string WaveTitle = "Collect";
    public const string StartMovesFormat = "in {0} moves";
    public const string StartOneMove = "in 1 move";
    public const string WaveMovesFormat = "{0} moves left";
    public const string WaveOneMove = "1 move left";

    /// <summary>Under an any-colour target: its count is of the kinds shown, together.</summary>
    public const string AllCapsCaption = "in all";

    public CanvasGroup group = null!;
    public TextLabel title = null!;
    public TextLabel moves = null!;

    /// <summary>Template: one entry per target (room for three), in conveyor order.</summary>
    public List<GameObject> entries = new();
    public List<TargetIcon> icons = new();
    public List<TextLabel> amounts = new();
    public List<TextLabel> captions = new();

    public float startDuration = 1.5f;
    public float waveDuration = 1f;
    public float fadeDuration = 0.2f;
    public float popScale = 0.85f;

    private double shownAt = double.NegativeInfinity;
    private float holdDuration;

    /// <summary>From <see cref="ShowStart"/> or <see cref="ShowWave"/> until it has faded out.</summary>
    public bool IsShown => World.Time - shownAt <= Duration;

    protected override void Awake() => group.Alpha = 0f;

    /// <summary>The card of a level start: the level, its first wave and its moves.</summary>
    public void ShowStart(string level, LevelTargetModel wave, int movesLeft, List<Sprite> sprites)
    {
        title.Text = level;
        moves.Text = movesLeft == 1 ? StartOneMove : string.Format(CultureInfo.InvariantCulture, StartMovesFormat, movesLeft);
        Show(wave, sprites, startDuration);
    }

    /// <summary>The shorter card of a new wave: its targets and the moves left.</summary>
    public void ShowWave(LevelTargetModel wave, int movesLeft, List<Sprite> sprites)
    {
        title.Text = WaveTitle;
        moves.Text = movesLeft == 1 ? WaveOneMove : string.Format(CultureInfo.InvariantCulture, WaveMovesFormat, movesLeft);
        Show(wave, sprites, waveDuration);
    }

    /// <summary>Takes the card away at once.</summary>
    public void Hide()
    {
        shownAt = double.NegativeInfinity;
        group.Alpha = 0f;
    }

    private void Show(LevelTargetModel wave, List<Sprite> sprites, float hold)
    {
        var targets = wave.levelTargetModels;
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].SetActive(i < targets.Count);
            if (i >= targets.Count) continue;
            var kind = targets[i].targetType;
            icons[i].Show(kind, wave, sprites);
            amounts[i].Text = targets[i].targetAmount.ToString(CultureInfo.InvariantCulture);
            captions[i].GameObject.SetActive(kind == GameplayElementType.allCaps);
        }
        holdDuration = hold;
        shownAt = World.Time;
        Step();
    }

    protected override void Update()
    {
        // The first press on the board, or the first key, is the player saying they have read it.
        // It fades from now on, without waiting out its time.
        if ((World.Input.PrimaryPressedThisFrame || World.Input.KeyPressedThisFrame) && IsShown) holdDuration = Math.Min(holdDuration, Math.Max(0f, (float)(World.Time - shownAt) - fadeDuration));
        Step();
    }

    private float Duration => 2f * fadeDuration + holdDuration;

    private float Alpha(float t)
    {
        var fadeIn = Math.Clamp(t / fadeDuration, 0f, 1f);
        var fadeOut = Math.Clamp((Duration - t) / fadeDuration, 0f, 1f);
        return Math.Min(fadeIn, fadeOut);
    }

    private void Step()
    {
        var t = (float)(World.Time - shownAt);
        if (t > Duration)
        {
            group.Alpha = 0f;
            return;
        }
        group.Alpha = Alpha(t);
        var pop = popScale + (1f - popScale) * Easing.Evaluate(Ease.OutBack, Math.Clamp(t / fadeDuration, 0f, 1f));
        Transform.LocalScale = new Vector3(pop, pop, 1f);
    }
}
