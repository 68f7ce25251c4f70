using CapChain.Engine.Input;
using CapChain.Game.UI;

using static CapChain.Game.Scene.SceneParts;

namespace CapChain.Game.Scene;

/// <summary>
/// The map of levels, index 2 of the scene list: a winding path of one node a level, first at the bottom,
/// under a bar with the way back to the title and the stars earned. Positions are canvas units of the
/// 1080 x 1920 reference, y up.
/// </summary>
public sealed class LevelMapScene : IHostedScene
{
    /// <summary>From one node to the next, up the path; the first stands this high above the path's foot.</summary>
    public const float NodeSpacing = 250f;
    public const float FirstNodeHeight = 200f;

    /// <summary>How far the path swings left and right of the middle.</summary>
    public const float Swing = 250f;

    private const float NodeSize = 170f;
    private static readonly Color Won = Color.FromHex("#3ac569");
    private static readonly Color WonLip = Color.FromHex("#23914a");
    private static readonly Color Locked = Color.FromHex("#4a5580");
    private static readonly Color LockedLip = Color.FromHex("#343d63");
    private static readonly Color LockedInk = Color.FromHex("#9aa3c7");
    private static readonly Color PathDot = Color.FromHex("#5b6899");
    private static readonly Color AccentLip = Color.FromHex("#d9770b");
    private static readonly Sprite Star = Sprite("star");

    private LevelMapScene(World world) => World = world;

    public World World { get; }
    public LevelMapView View { get; private set; } = null!;

    public static LevelMapScene Build(World world, SceneContent content)
    {
        content.Validate();
        MainScene.RegisterResources(content);
        var scene = new LevelMapScene(world);
        // The path is laid out for the saved progress, so it is read before anything is built.
        Core.GameController.LoadGame();
        Core.PlayerProgress.Load();
        using (world.DeferAwake())
        {
            MainScene.CreateAudio(world, world.CreateObject("AudioController"), content.Sounds);
            scene.CreateMap(content.Levels.Count);
            world.CreateObject("KeyboardFocus").AddComponent<KeyboardFocus>().ringTemplate = FocusRing;
        }
        world.Input.KeyPressed += (key, repeat) =>
        {
            if (key is Key.Escape or Key.PadB && !repeat) scene.Back();
        };
        return scene;
    }

    /// <summary>Esc (or a gamepad's B) goes back to the title, as the bar's back button does.</summary>
    public void Back()
    {
        if (View.backButton.Interactable) View.BackButtonPressed();
    }

    /// <summary>Where the node of the level at <paramref name="index"/> stands on the path: across from the middle, and above the path's foot.</summary>
    public static Vector2 NodePlace(int index) => new(Swing * MathF.Sin(index * MathF.PI / 3f), FirstNodeHeight + index * NodeSpacing);

    private void CreateMap(int levels)
    {
        var root = World.CreateObject("LevelMap");
        root.Layer = RenderLayer.UI;
        root.AddComponent<Canvas>();
        View = root.AddComponent<LevelMapView>();

        var background = UiNode(root, "Background", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        background.GetComponent<RectTransform>()!.Stretch();
        // The whole background takes the press, so a drag anywhere scrolls the path.
        Fill(background, Palette.Background, SpriteShape.Rect).RaycastTarget = true;

        // One node more than the list when the player has won it all: the levels drawn from then on.
        var count = Math.Max(levels, 1) + (Core.GameController.GameModel.currentlevelIndex >= levels ? 1 : 0);
        var path = UiNode(root, "Path", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, FirstNodeHeight + count * NodeSpacing), pivot: new Vector2(0.5f, 0f));
        View.content = path.GetComponent<RectTransform>()!;

        var steps = new List<GameObject>();
        for (var i = 0; i + 1 < count; i++)
        {
            var from = NodePlace(i);
            var to = NodePlace(i + 1);
            // Steps in the gap between two nodes, clear of the lower one and of the stars under the upper one;
            // they show and hide with the node above.
            var gap = UiNode(path, $"Steps to {i + 2}", new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
            for (var d = 0; d < 2; d++)
            {
                var at = Vector2.Lerp(from, to, 0.29f + d * 0.14f);
                Fill(UiNode(gap, $"Step {d + 1}", new Vector2(0.5f), at, new Vector2(30f)), PathDot, SpriteShape.Circle);
            }
            steps.Add(gap);
        }
        for (var i = 0; i < count; i++)
        {
            var node = Node(path, i, endless: i >= levels);
            if (i > 0) node.stepsBelow = steps[i - 1];
            View.nodes.Add(node);
        }

        var bar = UiNode(root, "TopBar", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(1020f, 150f), pivot: new Vector2(0.5f, 1f));
        Fill(bar, Palette.Panel).RaycastTarget = true;
        Label(bar, "Title", "Levels", 72f, Palette.Ink, new Vector2(0.5f), new Vector2(0f, 4f), new Vector2(420f, 100f));

        var back = UiNode(bar, "BackButton", new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(200f, 110f));
        Fill(back, Palette.Accent);
        Label(back, "Label", "Back", 56f, Color.White, new Vector2(0.5f), new Vector2(0f, 3f), new Vector2(200f, 80f));
        View.backButton = back.AddComponent<Button>();
        Focus(back);

        var total = UiNode(bar, "Stars", new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(220f, 110f));
        Fill(total, Palette.PanelShade);
        UiNode(total, "Star", new Vector2(0.5f), new Vector2(-55f, 2f), new Vector2(84f)).AddComponent<Image>().Sprite = Star;
        View.starTotalText = Label(total, "Total", "0", 60f, Palette.Ink, new Vector2(0.5f), new Vector2(42f, 3f), new Vector2(120f, 80f));
    }

    private static LevelMapNode Node(GameObject path, int index, bool endless)
    {
        var place = NodePlace(index);
        var go = UiNode(path, $"Level {index + 1}", new Vector2(0.5f, 0f), place, new Vector2(NodeSize + 60f));
        var node = go.AddComponent<LevelMapNode>();
        node.height = place.Y;
        node.isEndless = endless;

        var ring = UiNode(go, "Ring", new Vector2(0.5f), Vector2.Zero, new Vector2(NodeSize + 56f));
        Fill(ring, Color.White.WithAlpha(0.9f), SpriteShape.Circle);
        node.ring = ring;

        var lip = UiNode(go, "Lip", new Vector2(0.5f), new Vector2(0f, -12f), new Vector2(NodeSize));
        var lipImage = Fill(lip, WonLip, SpriteShape.Circle);
        var face = UiNode(go, "Face", new Vector2(0.5f), Vector2.Zero, new Vector2(NodeSize));
        node.face = Fill(face, Won, SpriteShape.Circle);
        node.number = Label(face, "Number", "1", 80f, Color.White, new Vector2(0.5f), new Vector2(0f, 4f), new Vector2(NodeSize, 100f));
        node.button = face.AddComponent<Button>();
        Focus(face);
        node.wonColor = Won;
        node.currentColor = Palette.Accent;
        node.lockedColor = Locked;
        node.numberColor = Color.White;
        node.lockedNumberColor = LockedInk;
        node.lip = lipImage;
        node.wonLipColor = WonLip;
        node.currentLipColor = AccentLip;
        node.lockedLipColor = LockedLip;
        node.unearnedStarColor = LockedLip;

        // A small padlock hangs at the node's lower right.
        var padlock = UiNode(go, "Padlock", new Vector2(0.5f), new Vector2(58f, -58f), new Vector2(70f));
        Fill(UiNode(padlock, "Shackle", new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(46f)), LockedInk, SpriteShape.Circle);
        Fill(UiNode(padlock, "Hole", new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(24f)), Locked, SpriteShape.Circle);
        Fill(UiNode(padlock, "Body", new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(60f, 44f)), LockedInk);
        node.padlock = padlock;

        for (var s = 0; s < 3; s++)
        {
            var star = UiNode(go, $"Star {s + 1}", new Vector2(0.5f), new Vector2((s - 1) * 54f, -100f + (s == 1 ? -6f : 0f)), new Vector2(54f));
            var image = star.AddComponent<Image>();
            image.Sprite = Star;
            node.stars.Add(image);
        }
        return node;
    }
}
