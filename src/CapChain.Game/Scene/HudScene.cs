using CapChain.Game.Level;
using CapChain.Game.UI;

using static CapChain.Game.Scene.SceneParts;

namespace CapChain.Game.Scene;

/// <summary>
/// The level HUD as placed in the scene: the screen canvas with level, moves, wave markers, combo bar and
/// settings button, and the conveyor with its target boxes riding above the board. The conveyor hangs
/// from the camera, so it keeps its place on screen whatever the size of the board.
/// </summary>
public static class HudScene
{
    /// <summary>Where the conveyor hangs in front of the camera (camera-local units).</summary>
    public static readonly Vector3 ConveyorAnchor = new(0f, 2.55f, 12.5f);

    public const float ConveyorScale = 0.72f;

    /// <summary>
    /// The chain counter's canvas comes after the camera that draws the first level's guided caps over the
    /// tutorial's dim, so the count stands on the chain there too; the screens still cover it.
    /// </summary>
    public const int ChainCounterSortOrder = 3;

    public static void Build(World world, GameObject hud, GameObject chainCounter, LevelView view, Camera camera)
    {
        BuildScreenHud(hud.GetComponent<Canvas>()!, view);
        chainCounter.Layer = RenderLayer.UI;
        var counterCanvas = chainCounter.AddComponent<Canvas>();
        counterCanvas.SortOrder = ChainCounterSortOrder;
        ChainCounter(counterCanvas, camera);
        BuildConveyor(world, camera, view);
    }

    public static List<Sprite> TargetSprites() =>
        new[]
        {
            GameplayElementType.allCaps, GameplayElementType.pepsiCap, GameplayElementType.fantaCap, GameplayElementType.spriteCap,
            GameplayElementType.redBullCap, GameplayElementType.colaCap, GameplayElementType.coronaCan,
        }.Select(k => Sprite(k.ToString(), SpriteShape.Circle) with { Emblem = Palette.EmblemOf(k) }).ToList();

    /// <summary>
    /// The smallest text of the HUD, in canvas units: 12 pixels high at the smallest window (a quarter of
    /// the 1080 x 1920 reference), so the captions stay legible there.
    /// </summary>
    public const float SmallestTextSize = 48f;

    private static void BuildScreenHud(Canvas canvas, LevelView view)
    {
        var bar = UiNode(canvas.GameObject, "TopBar", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(1020f, 150f), pivot: new Vector2(0.5f, 1f));
        // The bars are interface: a press that begins on them never reaches the board.
        Fill(bar, Palette.Panel).RaycastTarget = true;
        view.levelIndexText = Label(bar, "LevelLabel", LevelView.LevelLabel(0), 64f, Palette.Ink, new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(500f, 90f));

        var badge = UiNode(bar, "MovesBadge", new Vector2(0f, 0.5f), new Vector2(124f, -16f), new Vector2(208f, 208f));
        Fill(badge, Palette.Accent, SpriteShape.Circle);
        view.movesAmountText = Label(badge, "Moves", "0", 84f, Color.White, new Vector2(0.5f), new Vector2(0f, 22f), new Vector2(190f, 96f));
        Label(badge, "MovesCaption", "moves", SmallestTextSize, Color.White, new Vector2(0.5f), new Vector2(0f, -48f), new Vector2(190f, 56f));

        view.movesBadge = badge.Transform;

        var settings = UiNode(bar, "SettingsButton", new Vector2(1f, 0.5f), new Vector2(-92f, 0f), new Vector2(112f, 112f));
        Fill(settings, Palette.Icon, Gear with { Shape = SpriteShape.Circle });
        view.settingsButton = settings.AddComponent<Button>();
        // Tab reaches the gear from the board.
        Focus(settings).Beside = true;

        // Inside the bar, under the level number: clear of the conveyor and its boxes below the bar.
        var waves = UiNode(bar, "Waves", new Vector2(0.5f), new Vector2(0f, -44f), new Vector2(400f, 34f));
        waves.AddComponent<HorizontalLayout>().Spacing = 56f;
        view.waveImagesTransform = waves;
        view.waveImagePrefab = WaveMarker;

        view.banner = Banner(canvas.GameObject);
        view.goalCard = GoalCard(canvas.GameObject);

        var combo = UiNode(canvas.GameObject, "ComboBar", new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(760f, 48f));
        Fill(combo, Palette.Panel.WithAlpha(0.35f)).RaycastTarget = true;
        var fill = UiNode(combo, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectTransform>()!.Stretch();
        view.comboBoosterSlider = Fill(fill, Palette.Accent);
        Label(combo, "ComboCaption", ComboCaption, SmallestTextSize, Palette.Panel, new Vector2(0.5f, 1f), new Vector2(0f, 36f), new Vector2(600f, 60f));
        // The bomb the bar fills toward, at its full end.
        BombSign(combo, "Bomb", new Vector2(30f, 4f), 1f, anchor: new Vector2(1f, 0.5f));

        view.praise = Praise(canvas.GameObject);
    }

    /// <summary>A pill over the top of the board, under the conveyor; it takes no press.</summary>
    private static HudBanner Banner(GameObject canvas)
    {
        var node = UiNode(canvas, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(760f, 130f));
        var shadow = UiNode(node, "Shadow", new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(760f, 130f));
        Fill(shadow, Palette.Dim);
        var face = UiNode(node, "Face", new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 130f));
        Fill(face, Palette.Accent);
        var banner = node.AddComponent<HudBanner>();
        banner.group = node.AddComponent<CanvasGroup>();
        banner.group.BlocksRaycasts = false;
        banner.label = Label(face, "Text", "", 68f, Color.White, new Vector2(0.5f), new Vector2(0f, 2f), new Vector2(740f, 100f));
        return banner;
    }

    /// <summary>A bomb as the interface draws it: a dark ball with a lit fuse.</summary>
    private static GameObject BombSign(GameObject parent, string name, Vector2 position, float scale, Vector2? anchor = null)
    {
        var sign = UiNode(parent, name, anchor ?? new Vector2(0.5f), position, new Vector2(76f * scale));
        Fill(UiNode(sign, "Ring", new Vector2(0.5f), new Vector2(0f, -6f) * scale, new Vector2(80f) * scale), Palette.Panel, SpriteShape.Circle);
        Fill(UiNode(sign, "Ball", new Vector2(0.5f), new Vector2(0f, -6f) * scale, new Vector2(70f) * scale), Palette.Ink, SpriteShape.Circle);
        Fill(UiNode(sign, "Fuse", new Vector2(0.5f), new Vector2(18f, 30f) * scale, new Vector2(14f, 26f) * scale), Palette.Wood);
        Fill(UiNode(sign, "Spark", new Vector2(0.5f), new Vector2(22f, 46f) * scale, new Vector2(26f) * scale), Palette.Spark, SpriteShape.Circle);
        return sign;
    }

    /// <summary>What the combo bar fills toward.</summary>
    public const string ComboCaption = "chain 8 for a bomb";

    /// <summary>Big bright words over the middle of the board for a long chain or a bomb; they take no press.</summary>
    private static HudBanner Praise(GameObject canvas)
    {
        var node = UiNode(canvas, "Praise", new Vector2(0.5f), new Vector2(0f, 260f), new Vector2(900f, 200f));
        var banner = node.AddComponent<HudBanner>();
        banner.group = node.AddComponent<CanvasGroup>();
        banner.group.BlocksRaycasts = false;
        banner.holdDuration = 0.6f;
        banner.fadeDuration = 0.2f;
        banner.popScale = 0.5f;
        Label(node, "Shadow", "", 150f, Palette.Ink.WithAlpha(0.7f), new Vector2(0.5f), new Vector2(6f, -8f), new Vector2(900f, 190f));
        banner.label = Label(node, "Text", "", 150f, Palette.Spark, new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 190f));
        banner.shadow = node.Transform.GetChild(0).GameObject.GetComponent<TextLabel>();
        return banner;
    }

    /// <summary>The chain's length beside its last cap, with the bomb's cue; it takes no press.</summary>
    private static void ChainCounter(Canvas canvas, Camera camera)
    {
        var holder = UiNode(canvas.GameObject, "ChainCounter", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var counter = holder.AddComponent<ChainCounter>();
        // Made before the chip, so they lie under it and the count stays readable over a marked cap.
        for (var i = 0; i < 8; i++)
        {
            var mark = BombSign(holder, $"NextMark {i + 1}", Vector2.Zero, 0.7f);
            mark.SetActive(false);
            counter.nextMarks.Add(mark);
        }
        var chip = UiNode(holder, "Chip", new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 100f));
        var group = chip.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Fill(UiNode(chip, "Shadow", new Vector2(0.5f), new Vector2(0f, -8f), new Vector2(120f, 100f)), Palette.Dim);
        counter.face = Fill(UiNode(chip, "Face", new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 100f)), Palette.Panel);
        counter.count = Label(chip, "Count", "2", 72f, Palette.Ink, new Vector2(0.5f), new Vector2(0f, 4f), new Vector2(120f, 90f));
        // A bomb left of the count.
        var sign = BombSign(chip, "Bomb", new Vector2(-100f, 0f), 1f);
        // Above the chip: below it would cover the caps the chain is heading for.
        var pill = UiNode(chip, "CaptionPill", new Vector2(0.5f), new Vector2(0f, 92f), new Vector2(340f, 66f));
        Fill(pill, Palette.Ink.WithAlpha(0.88f));
        counter.caption = Label(pill, "Caption", UI.ChainCounter.NextMakesABomb, SmallestTextSize, Color.White, new Vector2(0.5f), new Vector2(0f, 2f), new Vector2(330f, 60f));
        counter.captionPill = pill;
        counter.chip = chip;
        counter.bombSign = sign;
        counter.boardCamera = camera;
        counter.canvas = canvas;
        counter.countColor = Palette.Panel;
        counter.nearBombColor = Palette.Accent;
        counter.bombColor = Palette.Ink;
        counter.inkColor = Palette.Ink;
    }

    /// <summary>A paper card over the middle of the board, listing what the wave asks; it takes no press.</summary>
    private static GoalCard GoalCard(GameObject canvas)
    {
        var size = new Vector2(900f, 500f);
        var node = UiNode(canvas, "GoalCard", new Vector2(0.5f), new Vector2(0f, 40f), size);
        Fill(UiNode(node, "Shadow", new Vector2(0.5f), new Vector2(0f, -18f), size), Palette.Dim);
        Fill(UiNode(node, "Lip", new Vector2(0.5f), Vector2.Zero, size), Palette.PanelShade);
        Fill(UiNode(node, "Face", new Vector2(0.5f, 1f), Vector2.Zero, size - new Vector2(0f, 20f), pivot: new Vector2(0.5f, 1f)), Palette.Panel);
        var card = node.AddComponent<GoalCard>();
        card.group = node.AddComponent<CanvasGroup>();
        card.group.BlocksRaycasts = false;
        card.title = Label(node, "Title", LevelView.LevelLabel(0), 80f, Palette.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(840f, 104f));

        var row = UiNode(node, "Targets", new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(840f, 200f));
        row.AddComponent<HorizontalLayout>().Spacing = 280f;
        for (var i = 0; i < 3; i++)
        {
            var entry = UiNode(row, $"Target {i + 1}", new Vector2(0.5f), Vector2.Zero, new Vector2(270f, 200f));
            var icon = UiNode(entry, "Icon", new Vector2(0.5f), new Vector2(-58f, 10f), new Vector2(120f));
            var image = icon.AddComponent<Image>();
            card.icons.Add(IconParts(icon, image, partSize: 70f, spacing: 104f));
            card.amounts.Add(Label(entry, "Amount", "0", 84f, Palette.Ink, new Vector2(0.5f), new Vector2(78f, 14f), new Vector2(130f, 100f)));
            card.captions.Add(Label(entry, "Caption", UI.GoalCard.AllCapsCaption, SmallestTextSize, Palette.Icon, new Vector2(0.5f), new Vector2(0f, -78f), new Vector2(260f, 60f)));
            card.entries.Add(entry);
            entry.SetActive(false);
        }

        card.moves = Label(node, "Moves", "", 60f, Palette.Icon, new Vector2(0.5f, 0f), new Vector2(0f, 78f), new Vector2(840f, 80f));
        return card;
    }

    private static void BuildConveyor(World world, Camera camera, LevelView view)
    {
        var anchor = world.CreateObject("ConveyorAnchor", camera.Transform);
        anchor.Transform.LocalPosition = ConveyorAnchor;
        // Level with the board, so the boxes sit on the belt the way the caps sit on their tiles.
        anchor.Transform.LocalRotation = Quaternion.Inverse(camera.Transform.LocalRotation);
        anchor.Transform.LocalScale = new Vector3(ConveyorScale);

        var belt = world.CreateObject("Conveyor", anchor.Transform);
        view.conveyorParent = belt.Transform;
        view.topConveyorPrefab = ConveyorPiece;
        var first = world.Instantiate(ConveyorPiece, belt.Transform);
        first.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        view.currentTopConveyor = first;

        view.targetBoxesParent = world.CreateObject("TargetBoxes", anchor.Transform).Transform;
        view.targetBoxePrefab = TargetBox;
    }

    // Names written once, not again for every box and piece built.
    private static readonly string[] SlotNames = Enumerable.Range(0, 9).Select(i => $"Slot {i}").ToArray();

    /// <summary>A box on the conveyor: a tray with nine slots, its icon and count facing the viewer.</summary>
    public static readonly Template TargetBox = new("TargetBox", root =>
    {
        var world = root.World;
        var box = root.AddComponent<TargetBoxController>();
        var animator = root.AddComponent<Animator>();
        animator.Clip = ClipId.Bounce;
        animator.Enabled = false;
        box.animator = animator;

        Mesh(root.Transform, "Body", ModelId.Cube, Palette.Cardboard, new Vector3(0f, 0.05f, 0f), new Vector3(1.9f, 0.3f, 1.45f));
        Mesh(root.Transform, "BackRim", ModelId.Cube, Palette.CardboardShade, new Vector3(0f, 0.25f, 0.68f), new Vector3(1.9f, 0.2f, 0.1f));
        Mesh(root.Transform, "LeftRim", ModelId.Cube, Palette.CardboardShade, new Vector3(-0.9f, 0.25f, 0f), new Vector3(0.1f, 0.2f, 1.45f));
        Mesh(root.Transform, "RightRim", ModelId.Cube, Palette.CardboardShade, new Vector3(0.9f, 0.25f, 0f), new Vector3(0.1f, 0.2f, 1.45f));

        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var slot = world.CreateObject(SlotNames[row * 3 + column], root.Transform);
                slot.Transform.LocalPosition = new Vector3((column - 1) * 0.55f, 0.3f, (1 - row) * 0.38f);
                // Built with room for the element that jumps in, so a landing allocates nothing.
                slot.Transform.ReserveChildren(1);
                box.capPositions.Add(slot.Transform);
            }
        }

        var label = world.CreateObject("Label", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 0.35f, -0.95f);
        label.AddComponent<Canvas>().RenderMode = CanvasRenderMode.World;

        var icon = world.CreateObject("Icon", label.Transform);
        icon.Transform.LocalPosition = new Vector3(-0.45f, 0f, 0f);
        icon.AddComponent<RectTransform>().SizeDelta = new Vector2(62f, 62f);
        box.targetIconImage = icon.AddComponent<Image>();
        box.icon = IconParts(icon, box.targetIconImage, partSize: 40f, spacing: 0.56f);

        // The count stands on a paper chip: ink on paper reads at a glance over the cardboard and the belt.
        var chip = world.CreateObject("CountChip", label.Transform);
        chip.Transform.LocalPosition = new Vector3(0.5f, 0f, 0.001f);
        chip.AddComponent<RectTransform>().SizeDelta = new Vector2(74f, 50f);
        var chipImage = chip.AddComponent<Image>();
        chipImage.Sprite = new Sprite("CountChip", Shape: SpriteShape.RoundedRect);
        chipImage.Color = Palette.Panel;
        var count = world.CreateObject("Count", chip.Transform);
        count.AddComponent<RectTransform>().SizeDelta = new Vector2(74f, 50f);
        var text = count.AddComponent<TextLabel>();
        text.FontSize = 46f;
        text.Color = Palette.Ink;
        box.targetAmountText = text;
        box.countChip = chip;

        var check = world.CreateObject("Check", label.Transform);
        check.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        check.AddComponent<RectTransform>().SizeDelta = new Vector2(70f, 70f);
        var checkImage = check.AddComponent<Image>();
        checkImage.Sprite = CheckMark;
        checkImage.Color = Color.White;
        check.SetActive(false);
        box.checkMarkImage = checkImage;

        animator.Reveals = check;
    });

    /// <summary>One wave: the first child shows on a finished wave, the second on the current one.</summary>
    public static readonly Template WaveMarker = new("WaveMarker", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(30f, 30f);
        Fill(root, Palette.PanelShade, SpriteShape.Circle);
        var finished = UiNode(root, "Finished", new Vector2(0.5f), Vector2.Zero, new Vector2(30f, 30f));
        Fill(finished, Palette.Good, SpriteShape.Circle);
        var current = UiNode(root, "Current", new Vector2(0.5f), Vector2.Zero, new Vector2(30f, 30f));
        Fill(current, Palette.Accent, SpriteShape.Circle);
    });

    private const int CleatsPerPiece = 7;
    private const float CleatSpacing = LevelView.DefaultConveyorOffset / CleatsPerPiece;
    private static readonly float[] CleatFaces = { 1f, -1f };
    private static readonly Color CleatColour = Color.FromHex("#7a82a8");
    private static readonly string[,] CleatNames = NameCleats();

    private static string[,] NameCleats()
    {
        var names = new string[CleatsPerPiece, CleatFaces.Length];
        for (var i = 0; i < CleatsPerPiece; i++)
        {
            for (var f = 0; f < CleatFaces.Length; f++) names[i, f] = $"Cleat {i} {(CleatFaces[f] > 0 ? "top" : "bottom")}";
        }
        return names;
    }

    /// <summary>
    /// One length of the belt, with cleats so its steps show. Every new piece comes in turned half a turn
    /// about its length, so the cleats stand on both faces, evenly spaced about the middle: whichever face
    /// is up, the belt shows the same row of cleats.
    /// </summary>
    public static readonly Template ConveyorPiece = new("TopConveyor", root =>
    {
        Mesh(root.Transform, "Belt", ModelId.Cube, Palette.Belt, Vector3.Zero, new Vector3(LevelView.DefaultConveyorOffset, 0.2f, 1.7f));
        for (var i = 0; i < CleatsPerPiece; i++)
        {
            var x = (i - (CleatsPerPiece - 1) / 2f) * CleatSpacing;
            for (var f = 0; f < CleatFaces.Length; f++)
            {
                var face = CleatFaces[f];
                Mesh(root.Transform, CleatNames[i, f], ModelId.Cube, CleatColour,
                    new Vector3(x, face * 0.12f, 0f), new Vector3(0.22f, 0.06f, 1.6f));
            }
        }
    });

}
