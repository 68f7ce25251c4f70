/*
 * Opens the victory, defeat, pop-up and settings screens over a running game and checks their
 * object tree, layout, texts and behaviour. Most tests run once per entry of Openable: they open
 * the screen through BaseView, step 0.7 seconds so that the panel reaches full size, then measure
 * or press. ScreenOf finds the inner screen object whichever view the root carries, and Texts
 * gathers the labels below it. The last test hangs a main menu view on bare objects instead.
 */
using CapChain.Engine.Scene;
using CapChain.Engine.UI;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

public sealed class ScreenTemplateTests
{
    /// <summary>
    /// The screen types with the resource path of each. Tests that have no use for the path still
    /// take it, because the theory passes both values.
    /// </summary>
    public static TheoryData<ScreenType, string> Openable => new()
    {
        { ScreenType.Victory, "Screens/VictoryView" },
        { ScreenType.Defeat, "Screens/DefeatView" },
        { ScreenType.PopUp, "Screens/PopUpView" },
        { ScreenType.Settings, "Screens/SettingsView" },
    };

    [Theory]
    [MemberData(nameof(Openable))]
    public void Each_screen_is_loaded_by_its_path_and_has_the_shape_the_screen_manager_relies_on(ScreenType type, string path)
    {
        var game = Screens.Start();
        // Checked before any screen is opened: starting the game already asks for the templates by
        // path.
        Assert.Contains(path, game.Services.Resources.Requests);
        Assert.NotNull(game.Services.Resources.Load(path));

        var root = game.Scene.BaseView.OpenScreen(type)!;
        var canvas = root.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), canvas.ReferenceResolution);
        // A higher sort order draws the screen over the HUD's canvas.
        Assert.True(canvas.SortOrder > game.Scene.LevelView.GameObject.GetComponent<Canvas>()!.SortOrder, "above the HUD");

        // The order of children matters: the screen is the root's first child, and inside it the
        // dim comes first and the panel second. A template with another order fails here.
        var screen = root.Transform.GetChild(0).GameObject;
        Assert.Same(screen, ScreenOf(root));
        Assert.NotNull(screen.GetComponent<CanvasGroup>());
        var dim = screen.Transform.GetChild(0).GameObject;
        Assert.True(dim.ActiveSelf, "switched on when the screen opens");
        var image = dim.GetComponent<Image>()!;
        // The dim spans the whole canvas, with anchors from (0, 0) to (1, 1), and takes the
        // pointer, so a touch beside the panel lands on it.
        Assert.True(image.RaycastTarget);
        Assert.Equal(Palette.Dim, image.Color);
        var dimRect = dim.GetComponent<RectTransform>()!;
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (dimRect.AnchorMin, dimRect.AnchorMax));

        // The panel grows from a hundredth to its full size.
        var panel = screen.Transform.GetChild(1);
        Assert.Equal(0.01f, panel.LocalScale.X);
        game.Step(0.7f);
        Assert.Equal(1f, panel.LocalScale.X, 4);
        Assert.Equal(1f, screen.GetComponent<CanvasGroup>()!.Alpha, 4);

        // Nothing of a screen belongs to the board's layers.
        var all = new List<Component>();
        root.GetComponentsInChildren(all);
        Assert.All(all, c => Assert.Equal(RenderLayer.UI, c.GameObject.Layer));
    }

    /// <summary>
    /// Each button of a screen, with the darker lip under it, stands on the panel's light face, clear of the
    /// shaded foot: a button that runs into the foot reads as hanging off the card.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openable))]
    public void Each_screens_buttons_stand_on_the_panels_face_clear_of_its_foot(ScreenType type, string path)
    {
        _ = path;
        const float margin = 12f;
        var game = Screens.Start();
        var root = game.Scene.BaseView.OpenScreen(type)!;
        // The boxes are measured on the canvas and grow with the panel's scale, so the opening has
        // to finish first; at a hundredth of the size the margin of 12 units could not be kept.
        game.Step(0.7f);
        var panel = ScreenOf(root).Transform.GetChild(1);
        var face = CanvasBox(Assert.Single(panel.Children, c => c.GameObject.Name == "Face").GameObject);

        // Direct children of the panel that carry a Button. The check for a non-empty list keeps
        // the loop from passing on a panel where none was found.
        var buttons = panel.Children.Where(c => c.GameObject.GetComponent<Button>() is not null).ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            // A button's lip goes with it; a settings row is a button of its own, without one.
            var lip = panel.Children.SingleOrDefault(c => c.GameObject.Name == button.GameObject.Name + "Lip");
            Assert.True(lip is not null || button.GameObject.Name.EndsWith("Row", StringComparison.Ordinal), $"{button.GameObject.Name} has no lip");
            // The lip reaches outside its button, so it is held to the same margin on all four
            // sides. A row without a lip is checked by itself.
            foreach (var part in lip is null ? new[] { button } : new[] { button, lip })
            {
                var (min, max) = CanvasBox(part.GameObject);
                Assert.True(min.Y >= face.Min.Y + margin && max.Y <= face.Max.Y - margin
                            && min.X >= face.Min.X + margin && max.X <= face.Max.X - margin,
                    $"{type}: {part.GameObject.Name} spans {min}..{max}, the face {face.Min}..{face.Max}");
            }
        }
    }

    /// <summary>The laid-out rectangle of <paramref name="go"/> in canvas units, y up.</summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) CanvasBox(GameObject go)
    {
        // Both corners are mapped from the object's own frame to the canvas, so boxes of different
        // objects can be compared directly.
        var frame = UiSystem.FrameOf(go);
        return (frame.Map(frame.Min), frame.Map(frame.Max));
    }

    [Theory]
    [MemberData(nameof(Openable))]
    public void A_finger_on_an_open_screen_does_not_reach_the_board(ScreenType type, string path)
    {
        _ = path;
        var game = Screens.Start();
        game.Scene.BaseView.OpenScreen(type);
        game.Step(0.7f);
        // A pair that could really be joined is chosen, so an empty selection afterwards is due to
        // the open screen and not to a slide that would have failed anyway.
        var pair = PairFinder.FindPair(game);
        Assert.NotNull(pair);

        game.Press(pair.Value.First.x, pair.Value.First.y);
        game.SlideTo(pair.Value.Second.x, pair.Value.Second.y);

        Assert.True(game.World.Ui.PointerCaptured);
        Assert.Empty(game.Level.selectedTileControllers);
        game.Release();
        // The moves left still equal the level's full count, so the slide under the screen cost
        // nothing.
        Assert.Equal(game.Level.CurrentLevel.moves, game.Level.levelPorgress.moves);
    }

    [Fact]
    public void Result_screens_show_their_titles_and_button_labels()
    {
        var game = Screens.Start();
        // The three screens are open at the same time, and each is read from its own root so that
        // their texts do not mix.
        var victory = game.Scene.BaseView.OpenScreen(ScreenType.Victory)!;
        var defeat = game.Scene.BaseView.OpenScreen(ScreenType.Defeat)!;
        var settings = game.Scene.BaseView.OpenScreen(ScreenType.Settings)!;

        Assert.Contains("Level complete!", Texts(victory));
        Assert.Contains("Next level", Texts(victory));
        Assert.Contains("Out of moves", Texts(defeat));
        Assert.Contains("Try again", Texts(defeat));
        Assert.Contains("Close", Texts(settings));
        // The first set must be contained in the second; the settings screen may hold further
        // texts.
        Assert.Superset(new HashSet<string> { "Music", "Sound", "Vibration" }, Texts(settings).ToHashSet());
        Assert.NotEmpty(victory.GetComponent<VictoryView>()!.leveIndexText.Text);
        Assert.NotEmpty(defeat.GetComponent<DefeatView>()!.leveIndexText.Text);
    }

    [Fact]
    public void The_pop_up_closes_with_the_shared_fade_once()
    {
        var game = Screens.Start();
        var root = game.Scene.BaseView.OpenScreen(ScreenType.PopUp)!;
        game.Frame();
        var view = root.GetComponent<PopUpView>()!;
        Assert.NotEmpty(view.text.Text);
        var clips = game.Services.Audio.Played.Count;

        view.closeButton.Click();
        game.Step(0.1f);
        // Clicked again 0.1 seconds into the closing. The second click must neither play the sound
        // again nor disturb the fade.
        view.closeButton.Click();

        Assert.Equal(new[] { "buttonPressed" }, Screens.PlayedSince(game, clips));
        // One frame of slack is allowed on the long side, and a millionth either way for rounding.
        Assert.InRange(Screens.SecondsUntilDestroyed(game, root), 0.3 - 1e-6, 0.3 + TestGame.Delta + 1e-6);
    }

    [Fact]
    public void The_main_menu_play_button_asks_for_the_map_of_levels()
    {
        var game = Screens.Start();
        var menu = game.World.CreateObject("MainMenu");
        var button = game.World.CreateObject("Play", menu.Transform).AddComponent<Button>();
        var view = menu.AddComponent<MainMenuView>();
        // The view gets its play button before its first frame. No other field is set, so it has
        // to manage without the rest of the title.
        view.playButton = button;
        game.Frame();
        var asked = new List<int>();
        void Record(int index) => asked.Add(index);
        CapChain.Engine.Application.SceneRequested += Record;
        try
        {
            button.Click();
        }
        finally
        {
            CapChain.Engine.Application.SceneRequested -= Record;
        }
        Assert.Equal(new[] { SceneList.LevelMap }, asked);
        // Asking for the map leaves the current level as it was.
        Assert.Equal(1, GameController.GameModel.currentlevelIndex);
    }

    /// <summary>
    /// Tries each kind of view in turn and takes the screen of the first one found. Settings come
    /// last without a null check, so a root with none of the four views throws here.
    /// </summary>
    private static GameObject ScreenOf(GameObject root) =>
        root.GetComponent<VictoryView>()?.screen
        ?? root.GetComponent<DefeatView>()?.screen
        ?? root.GetComponent<PopUpView>()?.screen
        ?? root.GetComponent<SettingsView>()!.screen;

    private static List<string> Texts(GameObject root)
    {
        var labels = new List<TextLabel>();
        root.GetComponentsInChildren(labels);
        return labels.Select(l => l.Text).ToList();
    }
}
