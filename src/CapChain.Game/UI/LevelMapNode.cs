using System.Globalization;

namespace CapChain.Game.UI;

/// <summary>One level on the map: a round button with its number and, under it, its best stars.</summary>
public sealed class LevelMapNode : Behaviour
{
    public enum State
    {
        Won,
        Current,
        Locked,
    }

    public Button button = null!;
    public Image face = null!;
    public Image lip = null!;
    public TextLabel number = null!;

    /// <summary>The ring round the current level.</summary>
    public GameObject ring = null!;

    /// <summary>The lock over a level not reached yet.</summary>
    public GameObject padlock = null!;
    public List<Image> stars = new();

    /// <summary>The steps of the path from the node below up to this one, shown and hidden with it.</summary>
    public GameObject? stepsBelow;

    /// <summary>How high above the path's foot the node stands.</summary>
    public float height;

    /// <summary>The last node of a finished list: it stands for the levels drawn from then on.</summary>
    public bool isEndless;

    public Color wonColor = Color.White;
    public Color currentColor = Color.White;
    public Color lockedColor = Color.White;
    public Color numberColor = Color.White;
    public Color lockedNumberColor = Color.White;
    public Color wonLipColor = Color.White;
    public Color currentLipColor = Color.White;
    public Color lockedLipColor = Color.White;
    public Color unearnedStarColor = new(0.3f, 0.3f, 0.38f, 0.35f);

    public State state { get; private set; }

    /// <summary>Shows the node and its steps, or hides them while they are scrolled far out of view.</summary>
    public void SetInView(bool inView)
    {
        if (GameObject.ActiveSelf == inView) return;
        GameObject.SetActive(inView);
        stepsBelow?.SetActive(inView);
    }

    public void Show(int levelIndex, int bestStars, State shown)
    {
        state = shown;
        number.Text = (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        face.Color = shown switch
        {
            State.Won => wonColor,
            State.Current => currentColor,
            _ => lockedColor,
        };
        lip.Color = shown switch
        {
            State.Won => wonLipColor,
            State.Current => currentLipColor,
            _ => lockedLipColor,
        };
        number.Color = shown == State.Locked ? lockedNumberColor : numberColor;
        ring.SetActive(shown == State.Current);
        padlock.SetActive(shown == State.Locked);
        var earned = shown == State.Won ? bestStars : 0;
        for (var i = 0; i < stars.Count; i++)
        {
            // Only a won level has stars to show; the current one has its ring instead.
            stars[i].GameObject.SetActive(shown == State.Won);
            stars[i].Color = i < earned ? Color.White : unearnedStarColor;
        }
        if (shown == State.Current && !Core.PlayerProgress.Current.reducedMotion) StartRoutine(Beckon());
    }

    /// <summary>A locked node shakes its head, unless motion is reduced.</summary>
    public void Refuse()
    {
        if (Core.PlayerProgress.Current.reducedMotion) return;
        var rect = GameObject.GetComponent<RectTransform>()!;
        var x = rect.AnchoredPosition.X;
        StartRoutine(Shake(rect, x));
    }

    private static IEnumerator Shake(RectTransform rect, float x)
    {
        for (var i = 0; i < 3; i++)
        {
            rect.TweenAnchoredX(x + 18f, 0.05f);
            yield return Wait.Seconds(0.05f);
            rect.TweenAnchoredX(x - 18f, 0.05f);
            yield return Wait.Seconds(0.05f);
        }
        rect.TweenAnchoredX(x, 0.05f);
    }

    // The current level breathes, so the eye finds it at once.
    private IEnumerator Beckon()
    {
        while (true)
        {
            ring.Transform.TweenScale(1.12f, 0.6f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.6f);
            ring.Transform.TweenScale(1f, 0.6f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.6f);
        }
    }
}
