using System.Globalization;
using System.Text;
using CapChain.Engine.Input;
using CapChain.Game.Elements;
using CapChain.Game.Audio;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Playfield;
using CapChain.Game.Tutorial;
using CapChain.Game.UI;

namespace CapChain.Game.Scene;

/// <summary>
/// The game scene, assembled the way a scene editor would have saved it: objects, behaviours, tuning
/// values and templates, wired through the installer before any creation step runs. The desktop host
/// and the tests build the same scene.
/// </summary>
public sealed class MainScene : IHostedScene
{
    /// <summary>From the camera to the centre of the board it frames.</summary>
    public static readonly Vector3 CameraOffset = new(0f, -15.2f, 7.8f);

    /// <summary>Looking slightly above the board's centre leaves room for the conveyor at the top.</summary>
    public static readonly Vector3 CameraEuler = new(60.5f, 0f, 0f);

    private MainScene(World world, Container container) => (World, Container) = (world, container);

    public World World { get; }
    public Container Container { get; }
    public GameController GameController { get; private set; } = null!;
    public LevelController LevelController { get; private set; } = null!;
    public PlayfieldController Playfield { get; private set; } = null!;
    public ComboBoosterController ComboBooster { get; private set; } = null!;
    public CameraController CameraController { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public LevelView LevelView { get; private set; } = null!;
    public BaseView BaseView { get; private set; } = null!;
    public TutorialController Tutorial { get; private set; } = null!;
    public IdleHint IdleHint { get; private set; } = null!;
    public BoardCursor BoardCursor { get; private set; } = null!;
    public KeyboardFocus KeyboardFocus { get; private set; } = null!;
    public MainSceneMonoInstaller Installer { get; private set; } = null!;

    /// <summary>
    /// Builds the scene into <paramref name="world"/> with <see cref="Application"/>'s services already
    /// installed. Creation steps have run when this returns; first-frame steps (and the first level)
    /// come with the first tick.
    /// </summary>
    public static MainScene Build(World world, SceneContent content)
    {
        content.Validate();
        RegisterResources(content);

        var container = new Container(world);
        var scene = new MainScene(world, container);
        var roots = new List<GameObject>();
        using (world.DeferAwake())
        {
            scene.Create(roots, content);
            scene.Installer.InstallBindings(container);
            foreach (var root in roots) container.InjectGameObject(root);
        }
        world.Input.KeyPressed += (key, repeat) =>
        {
            if (repeat) return;
            switch (key)
            {
                case Key.Escape: scene.Back(); break;
                case Key.PadB: scene.PadBack(); break;
                case Key.PadStart: scene.PadStart(); break;
            }
        };
        return scene;
    }

    /// <summary>The content the scenes load by path: the clip set and the screen templates.</summary>
    internal static void RegisterResources(SceneContent content)
    {
        if (Application.Resources is not ResourceTable resources) return;
        resources.Register(AudioController.SFXDataPath, content.Sounds);
        ScreenTemplates.Register(resources);
    }

    /// <summary>Plays the level at <paramref name="levelIndex"/> instead of the saved one; call before the first tick.</summary>
    public void StartAt(int levelIndex)
    {
        GameController.GameModel.currentlevelIndex = levelIndex;
        GameController.PlayHere(levelIndex);
    }

    /// <summary>
    /// Esc, or a back button: a chain being drawn ends as a deselection (no move is spent) and the rest of
    /// the press no longer reaches the board; then the settings or pop-up on top closes as its close button
    /// would, or, with no screen open, the settings open. A result screen on top waits for its own button.
    /// </summary>
    public void Back()
    {
        if (World.Input.PrimaryHeld) World.Pointer.CancelPress();
        LevelController.CapsDeselection();
        var top = BaseView.TopScreen;
        if (top is null) LevelView.SeetingsButtonPressed();
        else if (top.GetComponent<SettingsView>() is { } settings) settings.CloseButtonPressed();
        else if (top.GetComponent<PopUpView>() is { } popUp) popUp.CloseButtonPressed();
    }

    /// <summary>A gamepad's B: drops a chain, or closes the settings or pop-up on top; it never opens the settings.</summary>
    public void PadBack()
    {
        if (LevelController.selectedTileControllers.Count > 0 || World.Input.PrimaryHeld)
        {
            if (World.Input.PrimaryHeld) World.Pointer.CancelPress();
            LevelController.CapsDeselection();
            return;
        }
        if (BaseView.TopScreen is not null) Back();
    }

    /// <summary>A gamepad's Start: opens the settings over the level, or closes them.</summary>
    public void PadStart()
    {
        var top = BaseView.TopScreen;
        if (top is null || top.GetComponent<SettingsView>() is not null) Back();
    }

    // What the designers' tools do through a host (--watch, --record, replay), and nothing more.

    /// <summary>
    /// Plays on with <paramref name="levels"/> as the level list; the level in play starts over when it is the
    /// one named <paramref name="changed"/>. Returns whether it started over.
    /// </summary>
    public bool ReloadLevels(IReadOnlyList<LevelModel> levels, string changed)
    {
        var restart = LevelController.CurrentLevel?.name == changed && GameController.isPlayingLevel;
        LevelController.levels.Clear();
        LevelController.levels.AddRange(levels);
        if (restart) LevelController.StartLevel();
        return restart;
    }

    /// <summary>"level 2 (02-two-targets.json) in play: wave 1 of 1, 8 moves left"; null before the first level starts.</summary>
    public string? DescribeLevel()
    {
        if (LevelController.CurrentLevel is not { } level) return null;
        var progress = LevelController.levelPorgress;
        var state = GameController.isPlayingLevel ? "in play" : "ended";
        return string.Create(CultureInfo.InvariantCulture,
            $"level {LevelController.levels.IndexOf(level) + 1} ({level.name}) {state}: wave {Math.Min(progress.currentWave + 1, level.targets.Count)} of {level.targets.Count}, {progress.moves} moves left");
    }

    /// <summary>
    /// The level, its counters and every cell's element (kind, and a crate's hit points) as text, top row
    /// first, so that two runs that differ anywhere differ here; null before the first level starts.
    /// </summary>
    public string? DescribeBoard()
    {
        if (LevelController.CurrentLevel is not { } level) return null;
        var progress = LevelController.levelPorgress;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{level.name} wave {progress.currentWave} moves {progress.moves}");
        foreach (var kind in Enum.GetValues<GameplayElementType>())
            text.Append(CultureInfo.InvariantCulture, $" {progress.GetTargetAmount(kind)}");
        for (var y = Playfield.height - 1; y >= 0; y--)
        {
            text.Append('\n');
            for (var x = 0; x < Playfield.width; x++)
            {
                switch (Playfield.ElementAt(x, y))
                {
                    case null: text.Append('.'); break;
                    case WoodenBoxController box: text.Append(CultureInfo.InvariantCulture, $"{(int)box.gameplayElementType}:{box.healthPoints}"); break;
                    case var element: text.Append((int)element.gameplayElementType); break;
                }
                text.Append(',');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Makes the scene's objects. Their order is the scene's update order: behaviours take their first-frame
    /// and per-frame steps in the order they were made (see <see cref="World"/>), so the tutorial starts
    /// before the level controller and hears the first level start; the level controller turns a release
    /// into a move after the board, the hint, the HUD and the tutorial's line have had their step of the
    /// frame; and the board's elements, made at each level start, step after every object made here.
    /// </summary>
    private void Create(List<GameObject> roots, SceneContent content)
    {
        GameObject Root(string name)
        {
            var go = World.CreateObject(name);
            roots.Add(go);
            return go;
        }

        Installer = Root("MainSceneInstaller").AddComponent<MainSceneMonoInstaller>();
        GameController = Root("GameController").AddComponent<GameController>();
        CreateAudio(World, Root("AudioController"), content.Sounds);

        var cameraObject = Root("Main Camera");
        cameraObject.Transform.EulerAngles = CameraEuler;
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 45f;
        Camera.ClearColor = Palette.Background;
        Camera.Layers = new[] { RenderLayer.Default };
        World.MainCamera = Camera;
        CameraController = cameraObject.AddComponent<CameraController>();
        CameraController.offset = CameraOffset;

        var front = World.CreateObject(nameof(RenderLayer.FrontCamera), cameraObject.Transform);
        var frontCamera = front.AddComponent<Camera>();
        frontCamera.FieldOfView = Camera.FieldOfView;
        // Over the tutorial's canvas, under the screens.
        frontCamera.Order = 2;
        frontCamera.Layers = new[] { RenderLayer.FrontCamera };

        var board = Root("Playfield");
        Playfield = board.AddComponent<PlayfieldController>();
        Playfield.gameplayElements = content.Elements;
        board.AddComponent<BoardBackground>().tileTemplate = TileTemplate;
        IdleHint = board.AddComponent<IdleHint>();

        BoardCursor = CreateBoardCursor(Root("BoardCursor"));

        ComboBooster = Root("ComboBooster").AddComponent<ComboBoosterController>();

        var hud = Root("HUD");
        hud.Layer = RenderLayer.UI;
        hud.AddComponent<Canvas>().SortOrder = 0;
        LevelView = hud.AddComponent<LevelView>();
        HudScene.Build(World, hud, Root("ChainCounter"), LevelView, Camera);

        BaseView = Root("ScreenManager").AddComponent<BaseView>();

        // The tutorial listens for the level start, so it takes its first-frame step before the level's.
        Tutorial = Root("Tutorial").AddComponent<TutorialController>();
        TutorialScene.Build(World, Root, Tutorial);

        LevelController = Root("LevelController").AddComponent<LevelController>();
        LevelController.levels = content.Levels.ToList();
        LevelController.jumpPower = 3f;
        LevelController.jumpDuration = 0.45f;
        LevelController.targetSprites = HudScene.TargetSprites();

        KeyboardFocus = Root("KeyboardFocus").AddComponent<KeyboardFocus>();
        KeyboardFocus.ringTemplate = SceneParts.FocusRing;
        KeyboardFocus.board = BoardCursor;
        BoardCursor.focus = KeyboardFocus;
        KeyboardFocus.besideBoard = LevelView.settingsButton?.GameObject.GetComponent<Focusable>();

        Installer.levelView = LevelView;
        Installer.gameController = GameController;
        Installer.baseView = BaseView;
        Installer.levelController = LevelController;
        Installer.playfieldController = Playfield;
        Installer.comboBoosterController = ComboBooster;
        Installer.tutorialController = Tutorial;
    }

    /// <summary>
    /// The keys' cursor: a square frame round a cell, a bright line on a dark bar on each side, standing on
    /// the tiles round the cap's foot so it reads on the light tiles, every cap colour and the dimming alike.
    /// </summary>
    private static BoardCursor CreateBoardCursor(GameObject root)
    {
        var cursor = root.AddComponent<BoardCursor>();
        const float reach = 0.47f;
        foreach (var (name, along, at) in new[]
                 {
                     ("Top", true, new Vector3(0f, 0f, reach)), ("Bottom", true, new Vector3(0f, 0f, -reach)),
                     ("Left", false, new Vector3(-reach, 0f, 0f)), ("Right", false, new Vector3(reach, 0f, 0f)),
                 })
        {
            var side = root.World.CreateObject(name, root.Transform);
            side.Transform.LocalPosition = at;
            var length = 2f * reach + 0.2f;
            cursor.parts.Add(SceneParts.Mesh(side.Transform, "Edge", ModelId.Cube, Palette.Ink, Vector3.Zero,
                along ? new Vector3(length, 0.12f, 0.2f) : new Vector3(0.2f, 0.12f, length)));
            cursor.parts.Add(SceneParts.Mesh(side.Transform, "Line", ModelId.Cube, Palette.Spark, new Vector3(0f, 0.05f, 0f),
                along ? new Vector3(length - 0.12f, 0.06f, 0.08f) : new Vector3(0.08f, 0.06f, length - 0.12f)));
        }
        return cursor;
    }

    /// <summary>The audio part: music first, effects second, as the audio controller reads them.</summary>
    internal static void CreateAudio(World world, GameObject root, SFXModel sounds)
    {
        root.AddComponent<AudioController>();
        var music = world.CreateObject("Music", root.Transform).AddComponent<AudioSource>();
        music.Clip = sounds.ambientMusic;
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = 0.35f;
        world.CreateObject("SFX", root.Transform).AddComponent<AudioSource>().Volume = 0.9f;
    }

    private static readonly Template TileTemplate = new("BoardTile", root =>
    {
        var mesh = root.AddComponent<MeshRenderer>();
        mesh.Model = ModelId.Tile;
        mesh.Color = Palette.Tile;
    });
}
