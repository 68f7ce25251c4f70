using CapChain.Game.UI;

using static CapChain.Game.Scene.SceneParts;

namespace CapChain.Game.Scene;

/// <summary>
/// The four screen templates, registered under the paths the screen manager loads them from.
/// Every screen has the shape the screen manager relies on: a root with a canvas (above the HUD) and the
/// view; its first child the screen that fades; the screen's first child a full-screen dim that keeps
/// taps from the board and is switched on when the screen opens; its second child the panel that scales.
/// Positions are canvas units of the 1080 x 1920 reference, y up.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>Over the HUD (sort order 0).</summary>
    public const int SortOrder = 10;

    public static readonly Sprite ToggleOn = Sprite("toggleOn");
    public static readonly Sprite ToggleOff = Sprite("toggleOff");
    private static readonly Sprite Knob = Sprite("knob");
    private static readonly Sprite Star = Sprite("star");

    private static readonly Color Shadow = new(0.02f, 0.03f, 0.08f, 0.28f);
    private static readonly Color AccentLip = Color.FromHex("#d9770b");
    private static readonly Color SoftInk = Color.FromHex("#6b6f86");
    private static readonly Color SecondaryLip = Color.FromHex("#d8c59f");

    public static readonly Template Victory = new(nameof(VictoryView), BuildVictory);
    public static readonly Template Defeat = new(nameof(DefeatView), BuildDefeat);
    public static readonly Template PopUp = new(nameof(PopUpView), BuildPopUp);
    public static readonly Template Settings = new(nameof(SettingsView), BuildSettings);

    public static void Register(ResourceTable resources)
    {
        resources.Register(BaseView.VictoryViewPath, Victory);
        resources.Register(BaseView.DefeatViewPath, Defeat);
        resources.Register(BaseView.PopUpViewPath, PopUp);
        resources.Register(BaseView.SettingsViewPath, Settings);
    }

    private static void BuildVictory(GameObject root)
    {
        var screen = Screen(root);
        var panel = Panel(screen, new Vector2(880, 820), y: -190);

        // The mascot stands on the panel's top edge; its group fades it in, its player makes it hop.
        var mascot = UiNode(panel, "Racoon", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(460, 460));
        mascot.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        mascot.AddComponent<Image>().Sprite = Mascot;
        var racoonGroup = mascot.AddComponent<CanvasGroup>();
        racoonGroup.Alpha = 0f;
        var racoon = mascot.AddComponent<SkeletalAnimationPlayer>();
        racoon.Animations = new[] { VictoryView.HopAnimation, VictoryView.IdleAnimation };

        Label(panel, "Title", "Level complete!", 92, Palette.Ink, new Vector2(0, -110), width: 820);
        var levelLabel = Label(panel, "LevelLabel", LevelView.LevelLabel(0), 54, SoftInk, new Vector2(0, -200), width: 820);

        // Earned left to right; the middle one stands taller and in front.
        var stars = UiNode(panel, "Stars", new Vector2(0.5f, 1f), new Vector2(0, -370), new Vector2(600, 200));
        var left = Picture(stars, "StarLeft", Star, new Vector2(-190, -20), 150);
        var right = Picture(stars, "StarRight", Star, new Vector2(190, -20), 150);
        var middle = Picture(stars, "StarMiddle", Star, new Vector2(0, 10), 200);

        var next = BigButton(panel, "NextLevelButton", "Next level", y: 150, x: 110f, width: 500f, isDefault: true);
        var map = BigButton(panel, "MapButton", "Map", y: 150, x: -280f, width: 220f, secondary: true);

        // In front of the panel but not scaled with it: the pieces fly over the whole screen.
        var burst = UiNode(screen, "Confetti", new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(10, 10));
        var confetti = burst.AddComponent<ParticleEffect>();
        confetti.PlayOnEnable = false;
        confetti.Style = EffectStyle.Confetti;
        confetti.Count = 180;
        confetti.Lifetime = 3.4f;
        confetti.Speed = 2900f;
        confetti.Size = 30f;
        confetti.Gravity = 1700f;
        confetti.Color = Palette.Accent;
        confetti.SecondColor = Palette.Spark;
        burst.SetActive(false);

        var view = root.AddComponent<VictoryView>();
        view.screen = screen;
        view.racoonAnimator = racoon;
        view.racoonCanvasGroup = racoonGroup;
        view.leveIndexText = levelLabel;
        view.nextLevelButton = next;
        view.mapButton = map;
        view.confetti = confetti;
        view.stars = new List<Image> { left, middle, right };
    }

    private static void BuildDefeat(GameObject root)
    {
        var screen = Screen(root);
        var panel = Panel(screen, new Vector2(880, 1000), y: -40);

        Label(panel, "Title", "Out of moves", 96, Palette.Ink, new Vector2(0, -125), width: 820);
        var levelLabel = Label(panel, "LevelLabel", LevelView.LevelLabel(0), 54, SoftInk, new Vector2(0, -225), width: 820);
        Label(panel, "Missing", "Still to collect", 60, Palette.Ink, new Vector2(0, -345), width: 820);

        var view = root.AddComponent<DefeatView>();

        // One entry per target of the wave, centred as a row: the target's picture over what it still wanted.
        var row = UiNode(panel, "Remaining", new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(780, 230));
        row.AddComponent<HorizontalLayout>().Spacing = 250;
        for (var i = 0; i < 3; i++)
        {
            var entry = UiNode(row, $"Target {i + 1}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 230));
            Fill(entry, Palette.PanelShade);
            var icon = UiNode(entry, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 38), new Vector2(120, 120));
            var image = icon.AddComponent<Image>();
            view.remainingIcons.Add(IconParts(icon, image, partSize: 74, spacing: 110));
            view.remainingAmounts.Add(Label(entry, "Amount", "0", 72, Palette.Bad, new Vector2(0, -70), width: 220,
                anchor: new Vector2(0.5f, 0.5f)));
            var check = UiNode(entry, "Check", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(76, 76));
            var checkImage = Fill(check, Color.White, CheckMark);
            view.remainingChecks.Add(checkImage);
            check.SetActive(false);
            entry.SetActive(false);
        }

        var restart = BigButton(panel, "RestartButton", "Try again", y: 150, x: 110f, width: 500f, isDefault: true);
        view.mapButton = BigButton(panel, "MapButton", "Map", y: 150, x: -280f, width: 220f, secondary: true);

        view.screen = screen;
        view.leveIndexText = levelLabel;
        view.restartButton = restart;
    }

    private static void BuildSettings(GameObject root)
    {
        var screen = Screen(root);
        var panel = Panel(screen, new Vector2(880, 1200), y: 0);

        var title = UiNode(panel, "Header", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(620, 130));
        Picture(title, "Gear", Gear, new Vector2(-230, 0), 104).Color = Palette.Icon;
        Label(title, "Title", "Settings", 96, Palette.Ink, new Vector2(50, 0), width: 480, anchor: new Vector2(0.5f, 0.5f));

        var images = new Image[4];
        var music = Switch(panel, "Music", y: -290, out images[0]);
        var sound = Switch(panel, "Sound", y: -450, out images[1]);
        var vibro = Switch(panel, "Vibration", y: -610, out images[2]);
        var motion = Switch(panel, "Reduced motion", y: -770, out images[3]);
        var close = BigButton(panel, "CloseButton", "Close", y: 150);

        var view = root.AddComponent<SettingsView>();
        view.screen = screen;
        view.toogleImages = images;
        view.musicButton = music;
        view.soundButton = sound;
        view.vibroButton = vibro;
        view.reducedMotionButton = motion;
        view.closeButton = close;
        view.offToogleSprite = ToggleOff;
        view.onToogleSprite = ToggleOn;
    }

    private static void BuildPopUp(GameObject root)
    {
        var screen = Screen(root);
        var panel = Panel(screen, new Vector2(840, 620), y: 0);
        Label(panel, "Title", "Good to know", 88, Palette.Ink, new Vector2(0, -120), width: 780);
        var text = Label(panel, "Text", "Take a break, the caps will wait.", 50, SoftInk, new Vector2(0, -250), width: 780);
        var close = BigButton(panel, "CloseButton", "OK", y: 140);

        var view = root.AddComponent<PopUpView>();
        view.screen = screen;
        view.closeButton = close;
        view.text = text;
    }

    /// <summary>The root's canvas, the fading screen and its dim; returns the screen.</summary>
    private static GameObject Screen(GameObject root)
    {
        root.Layer = RenderLayer.UI;
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        var screen = root.World.CreateObject("Screen", root.Transform);
        screen.Layer = RenderLayer.UI;
        screen.AddComponent<RectTransform>().Stretch();
        screen.AddComponent<CanvasGroup>();

        var dim = root.World.CreateObject("Background", screen.Transform);
        dim.Layer = RenderLayer.UI;
        dim.AddComponent<RectTransform>().Stretch();
        var image = dim.AddComponent<Image>();
        image.Color = Palette.Dim;
        image.RaycastTarget = true;
        dim.SetActive(false);
        return screen;
    }

    /// <summary>A warm rounded card with a soft shadow and a shaded lip at its foot.</summary>
    private static GameObject Panel(GameObject screen, Vector2 size, float y)
    {
        var panel = UiNode(screen, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        var shadow = UiNode(panel, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0, -26), size + new Vector2(16, 8));
        Fill(shadow, Shadow);
        var lip = UiNode(panel, "Lip", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Fill(lip, Palette.PanelShade);
        var face = UiNode(panel, "Face", new Vector2(0.5f, 1f), Vector2.Zero, size - new Vector2(0, 22));
        face.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        Fill(face, Palette.Panel);
        return panel;
    }

    /// <summary>
    /// A wide accent button with a darker lip under it and a white label; its middle <paramref name="y"/> above
    /// the panel's foot. <paramref name="isDefault"/>: the keyboard's focus starts on it.
    /// </summary>
    /// <remarks>A <paramref name="secondary"/> button, the way out beside the main one, is paper with ink.</remarks>
    private static Button BigButton(GameObject panel, string name, string text, float y, float x = 0f, float width = 620f, bool secondary = false,
        bool isDefault = false)
    {
        var size = new Vector2(width, 180);
        var lip = UiNode(panel, name + "Lip", new Vector2(0.5f, 0f), new Vector2(x, y - 14), size);
        Fill(lip, secondary ? SecondaryLip : AccentLip);
        var node = UiNode(panel, name, new Vector2(0.5f, 0f), new Vector2(x, y), size);
        Fill(node, secondary ? Palette.PanelShade : Palette.Accent);
        Label(node, "Label", text, 72, secondary ? Palette.Ink : Color.White, new Vector2(0, 4), width: size.X, anchor: new Vector2(0.5f, 0.5f));
        var button = node.AddComponent<Button>();
        Focus(node, isDefault: isDefault);
        return button;
    }

    /// <summary>
    /// A labelled row with a pill switch on the right. The knob is the switch's button; a press anywhere
    /// else on the row, its label or the track, clicks the knob too, so the whole row answers.
    /// </summary>
    private static Button Switch(GameObject panel, string text, float y, out Image background)
    {
        var row = UiNode(panel, text.Replace(" ", "", StringComparison.Ordinal) + "Row", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(760, 140));
        Fill(row, Palette.PanelShade);
        var label = Label(row, "Label", text, 64, Palette.Ink, new Vector2(-125, 0), width: 470, anchor: new Vector2(0.5f, 0.5f));
        label.Align = TextAlign.Left;

        var toggle = UiNode(row, "Toggle", new Vector2(0.5f, 0.5f), new Vector2(230, 0), new Vector2(250, 120));
        background = toggle.AddComponent<Image>();
        background.Sprite = ToggleOn;
        var knob = UiNode(toggle, "Knob", new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(116, 116));
        knob.AddComponent<Image>().Sprite = Knob;
        var button = knob.AddComponent<Button>();
        toggle.AddComponent<Button>().AddListener(button.Click);
        row.AddComponent<Button>().AddListener(button.Click);
        // The keyboard's focus goes round the whole row; Enter flips its switch.
        Focus(row, target: button);
        return button;
    }

    private static Image Picture(GameObject parent, string name, Sprite sprite, Vector2 position, float size)
    {
        var image = UiNode(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(size)).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A line of text hanging from the top of its parent unless anchored elsewhere, as tall as its font needs.</summary>
    private static TextLabel Label(GameObject parent, string name, string text, float size, Color colour, Vector2 position,
        float width, Vector2? anchor = null) =>
        SceneParts.Label(parent, name, text, size, colour, anchor ?? new Vector2(0.5f, 1f), position, new Vector2(width, size * 1.3f));
}
