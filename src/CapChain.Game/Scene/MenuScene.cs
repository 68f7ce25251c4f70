using CapChain.Engine.Input;
using CapChain.Game.Level;
using CapChain.Game.UI;

using static CapChain.Game.Scene.SceneParts;

namespace CapChain.Game.Scene;

/// <summary>
/// The title scene, index 0 of the scene list: the game's name, the mascot, a scatter of floating caps, the
/// stars earned and the settings gear, and the main menu with the level the player is at and the play
/// button. Positions are canvas units of the 1080 x 1920 reference, y up.
/// </summary>
public sealed class MenuScene : IHostedScene
{
    public const string Title = "CapChain";
    public const string Tagline = "Chain the caps, fill the boxes!";

    private static readonly Color TitleShadow = Color.FromHex("#141b36");
    private static readonly Color Glow = Color.FromHex("#33427a");
    private static readonly Color AccentLip = Color.FromHex("#d9770b");

    // Caps strewn around the name: kind, centre, size, tilt in degrees.
    private static readonly (GameplayElementType Kind, Vector2 At, float Size, float Tilt)[] Caps =
    {
        // The top corners hold the stars and the gear; the first two caps stand below them, beside the name.
        (GameplayElementType.colaCap, new Vector2(-445, -400), 140, -18),
        (GameplayElementType.fantaCap, new Vector2(445, -385), 150, 14),
        (GameplayElementType.spriteCap, new Vector2(-395, -600), 125, 22),
        (GameplayElementType.pepsiCap, new Vector2(405, -640), 140, -10),
        (GameplayElementType.redBullCap, new Vector2(-450, -1000), 105, 8),
        (GameplayElementType.fantaCap, new Vector2(455, -1080), 95, -25),
    };

    private MenuScene(World world) => World = world;

    public World World { get; }
    public MainMenuView View { get; private set; } = null!;
    public BaseView BaseView { get; private set; } = null!;

    public static MenuScene Build(World world, SceneContent content)
    {
        content.Validate();
        MainScene.RegisterResources(content);
        var scene = new MenuScene(world);
        var container = new Container(world);
        using (world.DeferAwake())
        {
            MainScene.CreateAudio(world, world.CreateObject("AudioController"), content.Sounds);
            scene.BaseView = world.CreateObject("ScreenManager").AddComponent<BaseView>();
            container.Bind(scene.BaseView);
            container.InjectGameObject(scene.BaseView.GameObject);
            scene.CreateMenu();
            container.InjectGameObject(scene.View.GameObject);
            world.CreateObject("KeyboardFocus").AddComponent<KeyboardFocus>().ringTemplate = FocusRing;
        }
        world.Input.KeyPressed += (key, repeat) =>
        {
            if (repeat) return;
            // A gamepad's Start opens and closes the settings as Esc does; its B only closes them.
            if (key is Key.Escape or Key.PadStart || key == Key.PadB && scene.BaseView.TopScreen is not null) scene.Back();
        };
        return scene;
    }

    /// <summary>Esc, or a back button: the settings open, or close when they are open.</summary>
    public void Back()
    {
        var top = BaseView.TopScreen;
        if (top is null) View.SettingsButtonPressed();
        else if (top.GetComponent<SettingsView>() is { } settings) settings.CloseButtonPressed();
        else if (top.GetComponent<PopUpView>() is { } popUp) popUp.CloseButtonPressed();
    }

    private void CreateMenu()
    {
        var root = World.CreateObject("MainMenu");
        root.Layer = RenderLayer.UI;
        root.AddComponent<Canvas>();
        View = root.AddComponent<MainMenuView>();

        var background = UiNode(root, "Background", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        background.GetComponent<RectTransform>()!.Stretch();
        Fill(background, Palette.Background, SpriteShape.Rect);
        // A soft round glow behind the mascot lifts it off the background.
        Fill(UiNode(background, "Glow", new Vector2(0.5f), new Vector2(0, -95), new Vector2(800, 800)), Glow, SpriteShape.Circle);

        foreach (var (kind, at, size, tilt) in Caps)
        {
            var cap = UiNode(root, kind + "Cap", new Vector2(0.5f, 1f), at, new Vector2(size));
            cap.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
            cap.AddComponent<Image>().Sprite = Sprite(kind.ToString(), SpriteShape.Circle) with { Emblem = Palette.EmblemOf(kind) };
            View.floatingCaps.Add(cap.GetComponent<RectTransform>()!);
        }

        // The stars earned at the top left, the settings gear at the top right.
        var stars = UiNode(root, "Stars", new Vector2(0f, 1f), new Vector2(170, -100), new Vector2(240, 120));
        Fill(stars, Palette.Panel);
        UiNode(stars, "Star", new Vector2(0.5f), new Vector2(-62, 2), new Vector2(90)).AddComponent<Image>().Sprite = Sprite("star");
        View.starTotalText = Label(stars, "Total", "0", 64, Palette.Ink, new Vector2(0.5f), new Vector2(46, 3), new Vector2(130, 90));

        var gear = UiNode(root, "SettingsButton", new Vector2(1f, 1f), new Vector2(-110, -100), new Vector2(120, 120));
        Fill(gear, Palette.Panel, SpriteShape.Circle);
        Fill(UiNode(gear, "Gear", new Vector2(0.5f), Vector2.Zero, new Vector2(96)), Palette.Icon, Gear with { Shape = SpriteShape.Circle });
        View.settingsButton = gear.AddComponent<Button>();
        Focus(gear);

        Label(root, "TitleShadow", Title, 200, TitleShadow, new Vector2(0.5f, 1f), new Vector2(8, -302), new Vector2(1000, 240));
        Label(root, "Title", Title, 200, Palette.Panel, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(1000, 240));
        View.startAmountText = Label(root, "Tagline", Tagline, 58, Palette.Spark, new Vector2(0.5f, 1f), new Vector2(0, -445), new Vector2(1000, 80));

        // The mascot leans on the menu panel, its paws just behind the panel's top edge.
        var mascot = UiNode(root, "Racoon", new Vector2(0.5f), new Vector2(0, -445), new Vector2(700, 700), pivot: new Vector2(0.5f, 0f));
        mascot.AddComponent<Image>().Sprite = Mascot;
        View.racoonAnimator = mascot.AddComponent<SkeletalAnimationPlayer>();
        View.racoonAnimator.Animations = new[] { VictoryView.HopAnimation, VictoryView.IdleAnimation };

        var panel = UiNode(root, "Panel", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(860, 460));
        Fill(UiNode(panel, "Shadow", new Vector2(0.5f), new Vector2(0, -22), new Vector2(876, 468)), new Color(0.02f, 0.03f, 0.08f, 0.35f));
        Fill(UiNode(panel, "Lip", new Vector2(0.5f), Vector2.Zero, new Vector2(860, 460)), Palette.PanelShade);
        var face = UiNode(panel, "Face", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(860, 438), pivot: new Vector2(0.5f, 1f));
        Fill(face, Palette.Panel);
        View.levelIndex = Label(panel, "LevelLabel", LevelView.LevelLabel(0), 76, Palette.Ink, new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(800, 100));

        var buttonSize = new Vector2(640, 200);
        Fill(UiNode(panel, "PlayButtonLip", new Vector2(0.5f, 0f), new Vector2(0, 136), buttonSize), AccentLip);
        var play = UiNode(panel, "PlayButton", new Vector2(0.5f, 0f), new Vector2(0, 150), buttonSize);
        Fill(play, Palette.Accent);
        Label(play, "Label", "Play", 96, Color.White, new Vector2(0.5f), new Vector2(0, 4), buttonSize);
        View.playButton = play.AddComponent<Button>();
        Focus(play, isDefault: true);
    }
}
