using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Tutorial;
using CapChain.Game.UI;

using static CapChain.Game.Scene.SceneParts;

namespace CapChain.Game.Scene;

/// <summary>
/// The tutorial's objects and the selection line, as placed in the scene: the line on the board, a
/// screen canvas between the HUD and the screens with the two tutorial boxes (both hidden until a level
/// opens them), and, in world space, the hand and its way points over the first level's fantaCap row.
/// </summary>
public static class TutorialScene
{
    /// <summary>Over the HUD (0) and under the front camera (2), which draws the guided caps over the dim.</summary>
    public const int CanvasSortOrder = 1;

    public const float LineWidth = 0.18f;

    /// <summary>The cells of the first level's fixed fantaCap row, in the order the hand traces them.</summary>
    public static readonly Vector2Int[] HandPathCells = { new(1, 3), new(2, 3), new(3, 3), new(4, 3) };

    /// <summary>Height of the hand's way points: a little above the raised caps.</summary>
    public const float HandHeight = -0.6f;

    public const string TutorialBox01Text = "Slide over caps of one colour, then let go!";

    /// <summary>The first box's words once a key, or a gamepad, was used: short lines, so they fit at the pointer's size.</summary>
    public const string TutorialBox01KeysText = "Space on a cap, arrows over\nits colour, two arrows or 1-9\nfor diagonals, Space lets go!";
    public const string TutorialBox01PadText = "A on a cap, the stick over\nits colour, then A to let go!";
    // While the hint is up only the orange caps can be taken, so the hint names them.
    public const string WoodenBoxText = "Chain orange caps by a crate to break it and free its can";
    public const string GotItText = "Got it";

    /// <summary>The boxes' panels sit in the strip between the board and the bottom bar.</summary>
    private const float PanelBottom = 128f;

    /// <summary>Centre to centre, mascot to text, in the first box's panel.</summary>
    private const float MascotToText = 210f;

    private static readonly Color HandColour = Color.FromHex("#fdf3e6");
    private static readonly Color HandShade = Color.FromHex("#f3d9bf");

    /// <param name="root">Makes a new top-level scene object that the wiring will fill.</param>
    public static void Build(World world, Func<string, GameObject> root, TutorialController tutorial)
    {
        tutorial.lineRenderer = SelectionLine(root("SelectionLine"));

        var canvas = root("TutorialCanvas");
        canvas.Layer = RenderLayer.UI;
        canvas.AddComponent<Canvas>().SortOrder = CanvasSortOrder;

        tutorial.tutorialBox_01 = TutorialBox01(world, canvas.Transform, out var racoon);
        tutorial.racoon = racoon;
        tutorial.tutorialBox_WoodenBox = WoodenBoxHint(world, canvas.Transform, tutorial);
        tutorial.tutorialBox_01_CG = tutorial.tutorialBox_01.GameObject.GetComponent<CanvasGroup>()!;
        tutorial.tutorialBox_Wooden_CG = tutorial.tutorialBox_WoodenBox.GameObject.GetComponent<CanvasGroup>()!;

        var path = root("TutorialHandPath");
        tutorial.startCubeTutorialPositions = HandPathCells.Select((cell, i) =>
        {
            var point = world.CreateObject($"WayPoint_{i + 1}", path.Transform);
            point.Transform.Position = new Vector3(cell.x, HandHeight, cell.y);
            return point.AddComponent<RectTransform>();
        }).ToArray();

        tutorial.turorialHandAnimation = Hand(world, root("TutorialHand"), tutorial.startCubeTutorialPositions[0].Transform.Position);
    }

    /// <summary>The chain's line, with one material per cap kind in the controller's order.</summary>
    private static GameObject SelectionLine(GameObject go)
    {
        var line = go.AddComponent<LineRenderer>();
        line.Width = LineWidth;
        line.Enabled = false;
        line.Color = Palette.Of(GameplayElementType.fantaCap);
        var controller = go.AddComponent<LineRendererController>();
        controller.rendererMaterials = new[]
        {
            LineMaterial(GameplayElementType.colaCap),
            LineMaterial(GameplayElementType.fantaCap),
            LineMaterial(GameplayElementType.spriteCap),
            LineMaterial(GameplayElementType.redBullCap),
            LineMaterial(GameplayElementType.pepsiCap),
        };
        return go;
    }

    private static Material LineMaterial(GameplayElementType kind) => new($"line {kind}", Palette.Of(kind), Emblem: Palette.EmblemOf(kind));

    /// <summary>
    /// Box 01 fills the canvas, so its home is (0, 0): the dimming behind the caps, the panel under the
    /// board and the mascot on the panel's left all slide and fade with it.
    /// </summary>
    private static RectTransform TutorialBox01(World world, Transform canvas, out GameObject racoon)
    {
        var box = world.CreateObject("tutorialBox_01", canvas);
        var rect = box.AddComponent<RectTransform>().Stretch();
        box.AddComponent<CanvasGroup>();

        // Taller than the screen by twice the slide, so no edge shows while the box moves.
        var dim = world.CreateObject("Dim", box.Transform);
        var dimRect = dim.AddComponent<RectTransform>().Stretch();
        dimRect.SizeDelta = new Vector2(0f, 4f * 200f);
        dim.AddComponent<Image>().Color = Palette.Dim;

        var panel = Panel(world, box.Transform, new Vector2(980f, 190f), bottom: PanelBottom);
        // Mascot and text share the panel as a row: once the first move has sent the mascot away, a replay
        // of the level shows the text centred instead of beside an empty place.
        panel.AddComponent<HorizontalLayout>().Spacing = MascotToText;

        // The mascot on a round badge that peeks over the panel's top edge.
        racoon = world.CreateObject("racoon", panel.Transform);
        var badge = racoon.AddComponent<RectTransform>();
        badge.AnchoredPosition = new Vector2(-265f, 22f);
        badge.SizeDelta = new Vector2(220f, 220f);
        var badgeImage = racoon.AddComponent<Image>();
        badgeImage.Sprite = new Sprite("badge", Shape: SpriteShape.Circle);
        badgeImage.Color = Palette.Accent;
        var face = world.CreateObject("Face", racoon.Transform);
        face.AddComponent<RectTransform>().SizeDelta = new Vector2(196f, 196f);
        face.AddComponent<Image>().Sprite = Mascot with { Shape = SpriteShape.Circle };

        var text = Label(panel, "Text", TutorialBox01Text.Replace(", ", ",\n", StringComparison.Ordinal), 50f, Palette.Ink,
            new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 170f));
        var words = text.GameObject.AddComponent<DeviceText>();
        words.label = text;
        words.pointerText = text.Text;
        words.keysText = TutorialBox01KeysText;
        words.padText = TutorialBox01PadText;

        box.SetActive(false);
        return rect;
    }

    /// <summary>The hint of the fifth level: a panel under the board, its text beside a button that closes it.</summary>
    private static RectTransform WoodenBoxHint(World world, Transform canvas, TutorialController tutorial)
    {
        var box = world.CreateObject("tutorialBox_WoodenBox", canvas);
        var rect = box.AddComponent<RectTransform>().Stretch();
        box.AddComponent<CanvasGroup>();

        // The text at the smallest legible size fills the room between the can and the button's focus ring.
        var panel = Panel(world, box.Transform, new Vector2(980f, 190f), bottom: PanelBottom);
        Label(panel, "Text", WoodenBoxText.Replace(" to break", "\nto break", StringComparison.Ordinal), 48f, Palette.Ink,
            new Vector2(0.5f), new Vector2(-46f, 0f), new Vector2(580f, 170f));

        var can = world.CreateObject("CanIcon", panel.Transform);
        var canRect = can.AddComponent<RectTransform>().Anchor(new Vector2(0f, 0.5f));
        canRect.AnchoredPosition = new Vector2(90f, 0f);
        canRect.SizeDelta = new Vector2(120f, 120f);
        can.AddComponent<Image>().Sprite = Sprite(nameof(GameplayElementType.coronaCan), SpriteShape.Icon);

        var button = world.CreateObject("GotIt", panel.Transform);
        var buttonRect = button.AddComponent<RectTransform>().Anchor(new Vector2(1f, 0.5f));
        buttonRect.Pivot = new Vector2(1f, 0.5f);
        buttonRect.AnchoredPosition = new Vector2(-30f, 0f);
        buttonRect.SizeDelta = new Vector2(190f, 110f);
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = new Sprite("button", Shape: SpriteShape.RoundedRect);
        buttonImage.Color = Palette.Accent;
        button.AddComponent<Button>().AddListener(tutorial.CloseTutorialBox_WoodenBox);
        Focus(button, isDefault: true);
        var text = world.CreateObject("Label", button.Transform);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<TextLabel>();
        label.Text = GotItText;
        label.FontSize = 50f;
        label.Color = Color.White;

        box.SetActive(false);
        return rect;
    }

    private static GameObject Panel(World world, Transform parent, Vector2 size, float bottom)
    {
        var panel = world.CreateObject("Panel", parent);
        var rect = panel.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, bottom);
        rect.SizeDelta = size;
        var image = panel.AddComponent<Image>();
        image.Sprite = new Sprite("panel", Shape: SpriteShape.RoundedRect);
        // Not a pointer target: the fantaCaps drawn over the first box must stay within the finger's reach.
        image.Color = Palette.Panel;
        return panel;
    }

    /// <summary>
    /// The hand stands in world space, so it can glide between the way points; its first child is a small
    /// pointing hand of plain shapes, drawn by the front camera over the tutorial's dimming.
    /// </summary>
    private static RectTransform Hand(World world, GameObject hand, Vector3 start)
    {
        var rect = hand.AddComponent<RectTransform>();
        hand.Transform.Position = start;

        // The fingertip sits at the way point; the hand reaches in from the lower right of the screen and
        // leans towards the camera, so it never dips into the caps. Its palm faces the camera.
        var view = MathUtil.FromEuler(MainScene.CameraEuler);
        var forward = Vector3.Transform(Vector3.UnitZ, view);
        var up = Vector3.Transform(Vector3.UnitY, view);
        var finger = Vector3.Normalize(0.5f * Vector3.UnitX - 0.8f * up - 0.45f * forward);
        var facing = Vector3.Normalize(forward - Vector3.Dot(forward, finger) * finger);

        var model = world.CreateObject("HandModel", hand.Transform);
        model.Layer = RenderLayer.FrontCamera;
        model.Transform.LocalRotation = MathUtil.LookRotation(facing, finger);
        model.Transform.LocalScale = new Vector3(0.32f);
        // Seen from the camera the raised tip would point at the cap's far rim; a step towards the viewer
        // puts it over the cap's middle.
        model.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        var tip = model.AddComponent<MeshRenderer>();
        tip.Model = ModelId.Sphere;
        tip.Color = HandColour;

        // In the model's frame: fingertip at the origin, the hand along +y, the camera towards -z.
        Mesh(model.Transform, "Finger", ModelId.Cylinder, HandColour, new Vector3(0f, 1.25f, 0f), new Vector3(1f, 2.5f, 1f), Vector3.Zero, RenderLayer.FrontCamera);
        Mesh(model.Transform, "Fist", ModelId.Sphere, HandColour, new Vector3(-0.95f, 3.55f, 0.1f), new Vector3(2.9f, 2.7f, 1.9f), Vector3.Zero, RenderLayer.FrontCamera);
        for (var i = 0; i < 3; i++)
        {
            Mesh(model.Transform, $"Knuckle_{i + 1}", ModelId.Sphere, HandShade, new Vector3(-1.95f, 2.7f + 0.75f * i, -0.45f),
                new Vector3(1.1f, 0.9f, 1.0f), Vector3.Zero, RenderLayer.FrontCamera);
        }
        Mesh(model.Transform, "Thumb", ModelId.Sphere, HandShade, new Vector3(-0.2f, 3.0f, -0.8f), new Vector3(0.8f, 1.9f, 0.8f),
            new Vector3(0f, 0f, -30f), RenderLayer.FrontCamera);
        Mesh(model.Transform, "Cuff", ModelId.Cylinder, Palette.Accent, new Vector3(-1.0f, 4.95f, 0.1f), new Vector3(2.6f, 0.6f, 2.0f), Vector3.Zero, RenderLayer.FrontCamera);

        hand.SetActive(false);
        return rect;
    }

}
