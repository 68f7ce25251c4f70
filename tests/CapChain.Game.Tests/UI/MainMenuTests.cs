/*
 * Opens the title scene on in-memory services and checks its label, its buttons and keys, and
 * which scenes it asks for. Open seeds an optional save, installs the services, builds the scene
 * and runs one tick. Scene requests reach a title's Asked list just while an action runs inside
 * Recording, which subscribes to the static event and lets go of it afterwards. The later tests
 * build the game scene on the services that Open installed, and check the scene list itself.
 */
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Input;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

/// <summary>The title scene and the scene list, as the player meets them when the game opens.</summary>
public sealed class MainMenuTests
{
    private sealed class Title
    {
        public required World World { get; init; }
        public required MenuScene Menu { get; init; }
        public required RecordingAudioOutput Audio { get; init; }
        public required MemoryDataDirectory Data { get; init; }
        public List<int> Asked { get; } = new();

        /// <summary>
        /// Press and release are both queued before a single tick, the shortest tap there can be:
        /// the button has to catch it though the finger is already up when the frame runs.
        /// </summary>
        public void Tap(Button button)
        {
            var at = World.Ui.Layout(button.GameObject.GetComponent<RectTransform>()!).Center;
            World.Input.Press(at);
            World.Input.Release();
            World.Tick(TestGame.Delta);
        }
    }

    /// <summary>
    /// With a null save no file is seeded, which is how a new player starts, at level 1.
    /// </summary>
    private static Title Open(string? save = null)
    {
        var data = new MemoryDataDirectory();
        if (save is not null) data.Seed(SaveFile.PathIn(data), save);
        var audio = new RecordingAudioOutput();
        Application.Install(new ServiceSet(new RecordingLog(), new RecordingRandom(1), new ResourceTable(), data,
            new RecordingHaptics(), new RecordingPublisherSdk(), audio));
        var world = new World();
        var menu = (MenuScene)SceneList.Build(SceneList.MainMenu, world, new SceneContent { Levels = Screens.Levels(3), Sounds = SceneContent.ClipSet() });
        var title = new Title { World = world, Menu = menu, Audio = audio, Data = data };
        world.Tick(TestGame.Delta);
        return title;
    }

    /// <summary>
    /// The finally block takes the handler off even when an assertion inside the action fails, so a
    /// failed test does not leave its handler on the static event.
    /// </summary>
    private static void Recording(Title title, Action act)
    {
        void Record(int index) => title.Asked.Add(index);
        Application.SceneRequested += Record;
        try
        {
            act();
        }
        finally
        {
            Application.SceneRequested -= Record;
        }
    }

    /// <summary>
    /// The label is the saved index plus one, and it may pass the three levels loaded here. For
    /// int.MaxValue the sum is 2147483648, which does not fit an int, so it must be worked out in a
    /// wider type or it would turn negative.
    /// </summary>
    [Theory]
    [InlineData(null, "Level 1")]
    [InlineData(4, "Level 5")]
    [InlineData(30, "Level 31")]
    [InlineData(int.MaxValue, "Level 2147483648")]
    public void The_title_shows_the_level_that_play_will_start(int? savedIndex, string label)
    {
        var title = Open(savedIndex is { } i ? SaveFile.WithIndex(i) : null);

        Assert.Equal(label, title.Menu.View.levelIndex!.Text);
        Assert.Contains(MenuScene.Title, Texts(title));
    }

    [Fact]
    public void An_instant_tap_on_play_asks_once_for_the_map_of_levels_with_the_button_sound()
    {
        var title = Open(SaveFile.WithIndex(2));
        // Counted after opening, so that Skip leaves just the sounds made by the taps.
        var clips = title.Audio.Played.Count;

        Recording(title, () =>
        {
            title.Tap(title.Menu.View.playButton);
            // The second tap must add neither a request nor a sound: play answers once and then
            // waits for the scene to change.
            title.Tap(title.Menu.View.playButton);
        });

        Assert.Equal(new[] { SceneList.LevelMap }, title.Asked);
        Assert.Equal(new[] { "buttonPressed" }, title.Audio.Played.Skip(clips));
        Assert.Empty(title.Data.Writes);
    }

    [Fact]
    public void Enter_on_the_title_presses_play_and_a_key_rings_it_first()
    {
        var title = Open(SaveFile.WithIndex(2));
        var focus = title.World.Roots.Select(r => r.GetComponent<KeyboardFocus>()).Single(f => f is not null)!;
        // A tick without any key shows that the ring stays hidden until the keyboard is used.
        title.World.Tick(TestGame.Delta);
        Assert.False(focus.RingShown);

        Recording(title, () =>
        {
            title.World.Input.Tap(Key.Down);
            title.World.Tick(TestGame.Delta);
            Assert.True(focus.RingShown);
            Assert.Same(title.Menu.View.playButton, focus.Focused!.Target);
            title.World.Input.Tap(Key.Enter);
            title.World.Tick(TestGame.Delta);
        });

        Assert.Equal(new[] { SceneList.LevelMap }, title.Asked);
    }

    [Fact]
    public void Esc_and_the_gear_on_the_title_open_the_settings_and_Esc_closes_them()
    {
        var title = Open();

        Recording(title, () =>
        {
            title.World.Input.KeyDown(Key.Escape);
            title.World.Tick(TestGame.Delta);
        });
        var settings = Assert.Single(Settings(title));
        Assert.Same(settings.GameObject, title.Menu.BaseView.TopScreen);

        title.World.Input.KeyDown(Key.Escape);
        title.World.Tick(TestGame.Delta);
        // The settings take a moment to close; these ticks let that play out before the screen is
        // looked for.
        for (var i = 0; i < 30; i++) title.World.Tick(TestGame.Delta);
        Assert.Empty(Settings(title));

        title.Tap(title.Menu.View.settingsButton!);
        title.World.Tick(TestGame.Delta);
        Assert.Single(Settings(title));
        Assert.Empty(title.Asked);
        Assert.True(title.Menu.View.playButton.Interactable);
    }

    /// <summary>
    /// Screens stand at the root of the world. OfType drops the roots without a settings view, and
    /// a root already destroyed does not count as open.
    /// </summary>
    private static List<SettingsView> Settings(Title title) =>
        title.World.Roots.Select(r => r.GetComponent<SettingsView>()).OfType<SettingsView>().Where(v => !v.GameObject.IsDestroyed).ToList();

    [Fact]
    public void The_game_scene_after_the_title_starts_the_saved_level_and_a_designer_start_leaves_the_save_alone()
    {
        var title = Open(SaveFile.WithIndex(2));
        // The title's world goes first, as in a change of scene, while the installed services and
        // their save stay for the game scene.
        title.World.DestroyAll();

        var world = new World();
        var game = (MainScene)SceneList.Build(SceneList.Game, world, new SceneContent { Levels = Screens.Levels(4), Sounds = SceneContent.ClipSet() });
        world.Tick(TestGame.Delta);
        Assert.Equal("level-02.json", game.LevelController.CurrentLevel.name);

        var other = new World();
        // The save still says 2, but the level asked for here wins: index 3 gives level-03.json.
        // Neither start may write to the save.
        var atLevel = (MainScene)SceneList.BuildGameAt(3, other, new SceneContent { Levels = Screens.Levels(4), Sounds = SceneContent.ClipSet() });
        other.Tick(TestGame.Delta);
        Assert.Equal("level-03.json", atLevel.LevelController.CurrentLevel.name);
        Assert.Empty(title.Data.Writes);
    }

    [Fact]
    public void The_scene_list_holds_the_title_the_game_and_the_map_only()
    {
        // The numbers are pinned because scenes are requested and built by index. 3 is the first
        // index past the list and -1 the one before it.
        Assert.Equal((0, 1, 2), (SceneList.MainMenu, SceneList.Game, SceneList.LevelMap));
        Assert.True(SceneList.Contains(SceneList.MainMenu));
        Assert.True(SceneList.Contains(SceneList.Game));
        Assert.True(SceneList.Contains(SceneList.LevelMap));
        Assert.False(SceneList.Contains(3));
        Assert.False(SceneList.Contains(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneList.Build(3, new World(), new SceneContent { Levels = Screens.Levels(1), Sounds = SceneContent.ClipSet() }));
    }

    private static List<string> Texts(Title title)
    {
        // Each call refills its list, so every root is read into a list of its own.
        var labels = new List<TextLabel>();
        var texts = new List<string>();
        foreach (var root in title.World.Roots)
        {
            root.GetComponentsInChildren(labels);
            texts.AddRange(labels.Select(l => l.Text));
        }
        return texts;
    }
}
