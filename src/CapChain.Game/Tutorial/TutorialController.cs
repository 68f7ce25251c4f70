using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;

namespace CapChain.Game.Tutorial;

/// <summary>
/// The guided first level and the wooden-box hint of the fifth. On the first level (saved index 0) a box
/// slides in, a hand glides over a path of way points again and again, every element that is not a
/// fantaCap is blocked, and the fantaCap models, the selection line and the hand go to the
/// <see cref="RenderLayer.FrontCamera"/> so they show over the tutorial's dimming; the first move closes it all.
/// On the fifth level (index 4) the wooden-box box slides in and blocks the same elements until it is
/// closed or a move is made. Every move of every level calls <see cref="CloseTutorialBox_01"/>.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public RectTransform turorialHandAnimation = null!;
    public RectTransform[] startCubeTutorialPositions = Array.Empty<RectTransform>();
    public RectTransform tutorialBox_01 = null!;
    public RectTransform tutorialBox_WoodenBox = null!;
    public GameObject lineRenderer = null!;
    public GameObject racoon = null!;
    public CanvasGroup tutorialBox_01_CG = null!;
    public CanvasGroup tutorialBox_Wooden_CG = null!;
    public bool isPLayingHandAnimation;
    public bool isCanPlayHandAnimation;
    public float duration = 1f;
    public float offset = 200f;

    [Inject] public LevelController levelController = null!;

    /// <summary>Seconds the hand takes from one way point to the next.</summary>
    private const float handStepDuration = 1f;
    private int handPoint;
    private double handStepStart;
    private Vector3 handFrom;

    // Where the scene placed each box: every open ends there, however often the box was slid away since.
    private Vector2 tutorialBox_01_Home;
    private Vector2 tutorialBox_Wooden_Home;

    private Action closeTutorialBox_01_End = null!;
    private Action closeTutorialBox_Wooden_End = null!;

    protected override void Start()
    {
        tutorialBox_01_CG = CanvasGroupOf(tutorialBox_01);
        tutorialBox_Wooden_CG = CanvasGroupOf(tutorialBox_WoodenBox);
        tutorialBox_01_Home = tutorialBox_01.AnchoredPosition;
        tutorialBox_Wooden_Home = tutorialBox_WoodenBox.AnchoredPosition;
        closeTutorialBox_01_End = EndOfCloseTutorialBox_01;
        closeTutorialBox_Wooden_End = () => BlockCaps(false);
        levelController.OnLevelStarted += OnLevelStartedEventListener;
        levelController.gameController.Level.Ended += Rest;
    }

    protected override void OnDestroy()
    {
        levelController.OnLevelStarted -= OnLevelStartedEventListener;
        levelController.gameController.Level.Ended -= Rest;
    }

    /// <summary>
    /// The level is over: its boxes' slides and fades have ended without their end steps, which would
    /// otherwise reach into the next level (unblock its caps under a hint, say). Everything goes back to
    /// rest: both boxes and the hand hidden, the line and the hand on the default layer.
    /// </summary>
    private void Rest()
    {
        Hide(tutorialBox_01, tutorialBox_01_CG);
        Hide(tutorialBox_WoodenBox, tutorialBox_Wooden_CG);
        turorialHandAnimation.GameObject.SetActive(false);
        isCanPlayHandAnimation = false;
        isPLayingHandAnimation = false;
        lineRenderer.Layer = RenderLayer.Default;
        HandModel().Layer = RenderLayer.Default;

        static void Hide(RectTransform box, CanvasGroup group)
        {
            group.BlocksRaycasts = false;
            group.Alpha = 0f;
            box.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (isPLayingHandAnimation) AnimateHand();
        else if (isCanPlayHandAnimation) StartHandPass();
    }

    /// <summary>The saved indices of the guided first level and of the level with the crate hint.</summary>
    public const int FirstLevelIndex = 0;
    public const int WoodenBoxLevelIndex = 4;

    private void OnLevelStartedEventListener()
    {
        switch (GameController.PlayedLevelIndex)
        {
            case FirstLevelIndex:
                OpenTutorialBox_01();
                break;
            case WoodenBoxLevelIndex:
                OpenTutorialBox_WoodenBox();
                break;
        }
    }

    private void OpenTutorialBox_01()
    {
        ChangeLayerToElements(GameplayElementType.fantaCap, RenderLayer.FrontCamera);
        lineRenderer.Layer = RenderLayer.FrontCamera;
        HandModel().Layer = RenderLayer.FrontCamera;
        BlockCaps(true);
        turorialHandAnimation.GameObject.SetActive(true);
        OpenTutorialBox(tutorialBox_01, tutorialBox_01_CG);
        isCanPlayHandAnimation = true;
    }

    private void OpenTutorialBox_WoodenBox()
    {
        BlockCaps(true);
        OpenTutorialBox(tutorialBox_WoodenBox, tutorialBox_Wooden_CG);
    }

    /// <summary>Closes the first tutorial box; every move calls it, in every level.</summary>
    public void CloseTutorialBox_01()
    {
        CloseTutorialBox(tutorialBox_01, tutorialBox_01_CG, closeTutorialBox_01_End);
        turorialHandAnimation.GameObject.SetActive(false);
        // A pass already under way finishes unseen; none starts again.
        isCanPlayHandAnimation = false;
    }

    /// <summary>Closes the wooden-box hint; the box's own button calls it.</summary>
    public void CloseTutorialBox_WoodenBox() =>
        CloseTutorialBox(tutorialBox_WoodenBox, tutorialBox_Wooden_CG, closeTutorialBox_Wooden_End);

    /// <summary>Puts the model (first child) of every board element of the kind on the render layer.</summary>
    public void ChangeLayerToElements(GameplayElementType elementsType, RenderLayer layerName)
    {
        // Setting a layer changes no list, so the level's own list is walked as it stands.
        foreach (var element in levelController.currentLevelTiles)
        {
            if (element.gameplayElementType == elementsType && ChildSlots.Model(element.Transform) is { } model) model.Layer = layerName;
        }
    }

    /// <summary>Slides the box in from above, fading in.</summary>
    private void OpenTutorialBox(RectTransform turorialBox, CanvasGroup canvasGroup)
    {
        // The new slide and fade take the box from a close still running from an earlier level, whose
        // end steps (hide the box, unblock) then never come.
        var place = turorialBox == tutorialBox_01 ? tutorialBox_01_Home : tutorialBox_Wooden_Home;
        turorialBox.AnchoredPosition = place + new Vector2(0f, offset);
        canvasGroup.Alpha = 0f;
        turorialBox.GameObject.SetActive(true);
        // While the box slides over the board, a press there belongs to the cap the player sees under it;
        // the box takes presses only once it rests below the board.
        canvasGroup.BlocksRaycasts = false;
        var level = levelController.gameController.Level;
        turorialBox.TweenAnchoredPosition(place, duration).OnComplete(() => canvasGroup.BlocksRaycasts = true).In(level);
        canvasGroup.TweenAlpha(1f, duration).In(level);
    }

    /// <summary>Slides the box out upward, fading out; <paramref name="OnComplete"/> runs when the slide ends.</summary>
    private void CloseTutorialBox(RectTransform turorialBox, CanvasGroup canvasGroup, Action? OnComplete)
    {
        canvasGroup.BlocksRaycasts = false;
        var level = levelController.gameController.Level;
        var slide = turorialBox.TweenAnchoredPosition(turorialBox.AnchoredPosition + new Vector2(0f, offset), duration).In(level);
        if (OnComplete is not null) slide.OnComplete(OnComplete);
        canvasGroup.TweenAlpha(0f, duration).OnComplete(static box => ((RectTransform)box).GameObject.SetActive(false), turorialBox).In(level);
    }

    private void EndOfCloseTutorialBox_01()
    {
        racoon.SetActive(false);
        ChangeLayerToElements(GameplayElementType.fantaCap, RenderLayer.Default);
        lineRenderer.Layer = RenderLayer.Default;
        HandModel().Layer = RenderLayer.Default;
        BlockCaps(false);
    }

    private void BlockCaps(bool isToBlock)
    {
        foreach (var element in levelController.currentLevelTiles)
        {
            if (element.gameplayElementType != GameplayElementType.fantaCap) element.isBlocked = isToBlock;
        }
    }

    // A pass of the hand glides to each way point in turn, one second each. It is stepped here, frame by
    // frame, rather than as a routine of tweens, so that the endless loop of the first level allocates
    // nothing while the player thinks.
    private void StartHandPass()
    {
        isPLayingHandAnimation = true;
        handPoint = -1;
        NextHandPoint();
    }

    private void NextHandPoint()
    {
        handPoint++;
        if (handPoint >= startCubeTutorialPositions.Length)
        {
            isPLayingHandAnimation = false;
            return;
        }
        handFrom = turorialHandAnimation.Transform.Position;
        handStepStart = World.Time;
    }

    private void AnimateHand()
    {
        var target = startCubeTutorialPositions[handPoint].Transform.Position;
        var t = (float)((World.Time - handStepStart) / handStepDuration);
        turorialHandAnimation.Transform.Position = Vector3.Lerp(handFrom, target, Easing.Evaluate(Ease.OutQuad, t));
        if (t >= 1f - 1e-5f) NextHandPoint();
    }

    private GameObject HandModel() => ChildSlots.Model(turorialHandAnimation.Transform)!;

    private static CanvasGroup CanvasGroupOf(RectTransform box) =>
        box.GameObject.GetComponent<CanvasGroup>()
        ?? throw new InvalidOperationException($"Tutorial box {box.GameObject.Name} has no canvas group");
}
