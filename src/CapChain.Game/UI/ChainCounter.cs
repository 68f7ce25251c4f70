using System.Globalization;
using CapChain.Game.Level;

namespace CapChain.Game.UI;

/// <summary>
/// While a chain is drawn, by a drag or with the keys, its length stands on a chip beside the last cap. One cap short of a bomb the
/// chip turns orange and says the next cap makes one, and each cap that could come next wears a small
/// bomb; from the bomb's length on the chip turns dark, shows a bomb and says the last cap leaves one. Hidden from the release on, and for a chain of one cap.
/// Follows the cap on the view every frame; changes its text only when the length changes.
/// </summary>
public sealed class ChainCounter : Behaviour
{
    public const string NextMakesABomb = "next: bomb!";
    public const string LeavesABomb = "leaves a bomb";

    public GameObject chip = null!;
    public Image face = null!;
    public TextLabel count = null!;
    public TextLabel caption = null!;
    public GameObject captionPill = null!;
    public GameObject bombSign = null!;

    /// <summary>The camera that draws the board, and the canvas this counter stands on.</summary>
    public Camera boardCamera = null!;
    public Canvas canvas = null!;

    /// <summary>Canvas units from the last cap's centre to the chip's: up and to the right, clear of the finger.</summary>
    public Vector2 offset = new(95f, 95f);

    public Color countColor = Color.White;
    public Color nearBombColor = Color.White;
    public Color bombColor = Color.White;
    public Color inkColor = Color.White;

    /// <summary>Template: the small bombs put on the caps that could be the next one (room for eight).</summary>
    public List<GameObject> nextMarks = new();

    /// <summary>Canvas units from a cap's centre to its mark's.</summary>
    public Vector2 markOffset = new(34f, 34f);

    [Inject] public LevelController levelController = null!;
    [Inject] public Playfield.PlayfieldController playfieldController = null!;
    [Inject] public ComboBoosterController comboBoosterController = null!;

    private int shownLength = -1;

    /// <summary>The length on the chip; 0 while it is hidden.</summary>
    public int Shown => chip.ActiveSelf ? shownLength : 0;

    protected override void Awake() => chip.SetActive(false);

    protected override void Update()
    {
        var chain = levelController.selectedTileControllers;
        var drawing = (World.Input.PrimaryHeld || levelController.chainByKeys) && chain.Count >= LevelController.MinChainLength;
        if (!drawing)
        {
            if (chip.ActiveSelf) chip.SetActive(false);
            if (shownLength != -1) HideMarks();
            shownLength = -1;
            return;
        }
        if (!chip.ActiveSelf) chip.SetActive(true);
        if (chain.Count != shownLength) ShowLength(chain.Count);
        Place(chip, chain[^1].Transform.Position, offset);
        KeepOnView();
    }

    /// <summary>
    /// Beside a cap of the right-hand column the chip and its caption would run off the view: there the
    /// chip stands up and to the left of the cap instead.
    /// </summary>
    private void KeepOnView()
    {
        var scale = canvas.ScaleFactor(World.ScreenSize);
        if (scale <= 0f) return;
        var rect = chip.GetComponent<RectTransform>()!;
        var widest = captionPill.ActiveSelf ? captionPill.GetComponent<RectTransform>()!.SizeDelta.X : rect.SizeDelta.X;
        if (rect.AnchoredPosition.X + widest / 2f > World.ScreenSize.X / 2f / scale)
            rect.AnchoredPosition -= new Vector2(2f * offset.X, 0f);
    }

    /// <summary>Stands <paramref name="go"/> on the canvas over a point of the board, moved by <paramref name="by"/>.</summary>
    private void Place(GameObject go, Vector3 world, Vector2 by)
    {
        var screen = World.ScreenSize;
        var scale = canvas.ScaleFactor(screen);
        if (scale <= 0f) return;
        var p = boardCamera.WorldToScreenPoint(world, screen);
        go.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((p.X - screen.X / 2f) / scale, (screen.Y / 2f - p.Y) / scale) + by;
    }

    private void HideMarks()
    {
        foreach (var mark in nextMarks)
        {
            if (mark.ActiveSelf) mark.SetActive(false);
        }
    }

    /// <summary>Marks every cap that may join the chain next: of its kind, around its last cap (diagonals count), free.</summary>
    private void MarkNextCaps()
    {
        var chain = levelController.selectedTileControllers;
        var last = chain[^1];
        var used = 0;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                var x = last.positionInGrid.x + dx;
                var y = last.positionInGrid.y + dy;
                if ((dx == 0 && dy == 0) || used >= nextMarks.Count || !playfieldController.IsOnBoard(x, y)) continue;
                if (playfieldController.ElementAt(x, y) is not Elements.CapController { isBlocked: false, isRemoving: false } cap ||
                    cap.gameplayElementType != last.gameplayElementType || chain.Contains(cap)) continue;
                var mark = nextMarks[used++];
                mark.SetActive(true);
                Place(mark, cap.Transform.Position, markOffset);
            }
        }
    }

    private void ShowLength(int length)
    {
        shownLength = length;
        var bomb = comboBoosterController.boosterMaxAmount;
        count.Text = length.ToString(CultureInfo.InvariantCulture);
        face.Color = length >= bomb ? bombColor : length == bomb - 1 ? nearBombColor : countColor;
        count.Color = length >= bomb - 1 ? Color.White : inkColor;
        captionPill.SetActive(length >= bomb - 1);
        caption.Text = length >= bomb ? LeavesABomb : NextMakesABomb;
        bombSign.SetActive(length >= bomb);
        HideMarks();
        if (length == bomb - 1) MarkNextCaps();
    }
}
