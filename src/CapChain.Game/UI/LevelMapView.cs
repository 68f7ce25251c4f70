using System.Globalization;
using CapChain.Game.Audio;
using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>
/// The map of levels between the title and the board: one node a level on a winding path, first level at
/// the bottom. Won levels show their best stars and can be played again, the current one stands out,
/// later ones are locked. The path scrolls with the wheel and by dragging, and opens centred on the
/// current level. A drag that scrolls presses no node.
/// </summary>
public sealed class LevelMapView : Behaviour
{
    /// <summary>The scene list's places of the title and of the game.</summary>
    public const int TitleSceneIndex = 0;
    public const int GameSceneIndex = MainMenuView.GameSceneIndex;

    /// <summary>Template: the path, moved up and down to scroll; its nodes stand at their height above its foot.</summary>
    public RectTransform content = null!;

    /// <summary>Template: one node a level of the list, in play order, with the current node past the end when the list is done.</summary>
    public List<LevelMapNode> nodes = new();

    public Button backButton = null!;
    public TextLabel starTotalText = null!;

    /// <summary>Where on the canvas (height above its foot) the current node is brought, and the highest and lowest a node may be scrolled to.</summary>
    public float centreHeight = 900f;
    public float lowestNodeHeight = 260f;
    public float highestNodeHeight = 1450f;

    /// <summary>Canvas units a notch of the wheel scrolls.</summary>
    public float wheelStep = 180f;

    /// <summary>View pixels the pointer moves before a press becomes a drag.</summary>
    public float dragThreshold = 12f;

    private bool pressing;
    private bool dragged;
    private Vector2 lastPointer;
    private Vector2 pressedAt;

    /// <summary>The index of the node that stands for the player's current level.</summary>
    public int CurrentNode { get; private set; }

    /// <summary>The path's scroll: how far its foot lies below the canvas's.</summary>
    public float Scroll => content.AnchoredPosition.Y;

    protected override void Start()
    {
        backButton.AddListener(BackButtonPressed);
        var current = GameController.GameModel.currentlevelIndex;
        CurrentNode = Math.Min(current, nodes.Count - 1);
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            // Past the end of the list the last node stands for the levels drawn from then on.
            var level = i == nodes.Count - 1 && node.isEndless ? current : i;
            node.Show(level, PlayerProgress.BestStars(level), i < CurrentNode ? LevelMapNode.State.Won
                : i == CurrentNode ? LevelMapNode.State.Current : LevelMapNode.State.Locked);
            var index = level;
            var state = node.state;
            node.button.AddListener(() => NodePressed(index, state));
            // The keys start on the current level, pass over locked ones (Enter could not play them) and
            // bring each node they reach into sight.
            if (node.button.GameObject.GetComponent<Focusable>() is { } focus)
            {
                focus.IsDefault = i == CurrentNode;
                focus.Enabled = state != LevelMapNode.State.Locked;
                var height = node.height;
                focus.FocusEntered += () => ScrollTo(centreHeight - height);
            }
        }
        starTotalText.Text = PlayerProgress.TotalStars.ToString(CultureInfo.InvariantCulture);
        if (nodes.Count > 0) ScrollTo(centreHeight - nodes[CurrentNode].height);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.ScrollThisFrame != 0f) ScrollTo(Scroll - input.ScrollThisFrame * wheelStep);

        if (input.PrimaryPressedThisFrame)
        {
            pressing = true;
            dragged = false;
            pressedAt = lastPointer = input.PressPosition;
        }
        if (pressing)
        {
            var pointer = input.PointerPosition;
            if (!dragged && Vector2.Distance(pointer, pressedAt) > dragThreshold) dragged = true;
            // The path follows the finger; view pixels run down, canvas units up.
            if (dragged) ScrollTo(Scroll - (pointer.Y - lastPointer.Y) / CanvasScale());
            lastPointer = pointer;
        }
        if (!input.PrimaryHeld) pressing = false;
    }

    /// <summary>Scrolls the path so its foot lies <paramref name="scroll"/> units from the canvas's, kept where the first and the last node stay in reach.</summary>
    public void ScrollTo(float scroll)
    {
        if (nodes.Count == 0) return;
        var highest = highestNodeHeight - nodes[^1].height;
        var lowest = lowestNodeHeight - nodes[0].height;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(scroll, Math.Min(highest, lowest), lowest));
        // Only the nodes near the view are kept: a long list would otherwise be laid out and drawn whole every frame.
        var low = -Scroll - viewMargin;
        var high = -Scroll + ViewHeight + viewMargin;
        foreach (var node in nodes) node.SetInView(node.height >= low && node.height <= high);
    }

    /// <summary>How far beyond the view, above and below, nodes are kept shown, in canvas units.</summary>
    public float viewMargin = 400f;

    private float ViewHeight => GameObject.GetComponent<Canvas>()?.ReferenceResolution.Y ?? 1920f;

    private float CanvasScale()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        var scale = canvas?.ScaleFactor(World.ScreenSize) ?? 1f;
        return scale > 0f ? scale : 1f;
    }

    private void NodePressed(int levelIndex, LevelMapNode.State state)
    {
        // The end of a drag over a node is no press of it.
        if (dragged) return;
        if (state == LevelMapNode.State.Locked)
        {
            nodes[Math.Min(levelIndex, nodes.Count - 1)].Refuse();
            return;
        }
        foreach (var node in nodes) node.button.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        GameController.PlayLevel(levelIndex, GameSceneIndex);
    }

    public void BackButtonPressed()
    {
        backButton.Interactable = false;
        AudioController.PlaySFX(AudioController.SFXModel.buttonPressed);
        GameController.LoadScene(TitleSceneIndex);
    }
}
