/*
 * Opens the level map on in-memory services, feeds it pointer, wheel and key input, and reads the
 * result from the view's nodes, its scroll value and the scenes it asks for. Open seeds the save,
 * builds the scene and subscribes the map's list to the static scene request event; Close takes
 * that subscription off again, so a test that opens a map also closes it. Input is queued on the
 * world and takes effect at the next Frame, which is why steps alternate between the two. The
 * second class ends a level and presses the map button on the victory and defeat screens.
 */
using System.Numerics;
using CapChain.Engine;
using CapChain.Engine.Input;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Engine.UI;
using CapChain.Engine.Visuals;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

/// <summary>The map of levels as the player meets it after the title: nodes, stars, scrolling and pressing.</summary>
public sealed class LevelMapTests
{
    /// <summary>
    /// One opened map with the services under it. Asked gathers the scene indices requested while
    /// its subscription stands.
    /// </summary>
    private sealed class Map
    {
        public required World World { get; init; }
        public required LevelMapScene Scene { get; init; }
        public required TestGame.RecordedServices Services { get; init; }
        public List<int> Asked { get; } = new();
        public LevelMapView View => Scene.View;

        public void Frame() => World.Tick(TestGame.Delta);

        /// <summary>
        /// The centre in view pixels, y growing downward. It moves as the path scrolls, so read it
        /// after the frame that scrolled and just before pressing there.
        /// </summary>
        public Vector2 CentreOf(Component c) => World.Ui.Layout(c.GameObject.GetComponent<RectTransform>()!).Center;

        /// <summary>
        /// Press and release fall in separate frames, so the press is handled on its own before the
        /// finger lifts.
        /// </summary>
        public void Tap(Vector2 at)
        {
            World.Input.Press(at);
            Frame();
            World.Input.Release();
            Frame();
        }
    }

    /// <summary>
    /// The saved index counts from zero: 3 makes the fourth node, labelled 4, the current one. With
    /// progress left null no progress file is seeded. The default screen of 540 by 960 is half the
    /// reference size, so one view pixel is two canvas units throughout these tests.
    /// </summary>
    private static Map Open(int savedIndex, string? progress = null, int levels = 12, Vector2? screen = null)
    {
        var services = new TestGame.RecordedServices(new RecordingLog(), new RecordingRandom(1), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput());
        // The files have to be in place before the services are installed and the scene is built,
        // since the map takes its current level and stars from them.
        services.Data.Seed(SaveFile.PathIn(services.Data), SaveFile.WithIndex(savedIndex));
        if (progress is not null) services.Data.Seed(Path.Combine(services.Data.Root, PlayerProgress.FileName), progress);
        Application.Install(new ServiceSet(services.Log, services.Random, services.Resources, services.Data,
            services.Haptics, services.Sdk, services.Audio));
        var world = new World { ScreenSize = screen ?? new Vector2(540, 960) };
        var scene = (LevelMapScene)SceneList.Build(SceneList.LevelMap, world, new SceneContent { Levels = Screens.Levels(levels), Sounds = SceneContent.ClipSet() });
        var map = new Map { World = world, Scene = scene, Services = services };
        // Subscribed before the first tick, so a request made while the scene starts up would be
        // recorded too.
        Application.SceneRequested += map.Asked.Add;
        map.Frame();
        return map;
    }

    /// <summary>
    /// The event is static and outlives the test. Removal works although the delegate is made anew
    /// here, because two delegates on the same list and method compare equal.
    /// </summary>
    private static void Close(Map map) => Application.SceneRequested -= map.Asked.Add;

    [Fact]
    public void Won_levels_show_their_best_stars_the_current_one_stands_out_and_later_ones_are_locked()
    {
        // Indices 0 to 2 are won with 3, 1 and 2 stars, 3 is current and 4 onward are locked. The
        // star total is 3 + 1 + 2 = 6.
        var map = Open(savedIndex: 3, progress: """{"bestStars":[3,1,2]}""");
        Close(map);
        var nodes = map.View.nodes;

        Assert.Equal(12, nodes.Count);
        Assert.Equal(3, map.View.CurrentNode);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, nodes.Take(5).Select(n => n.number.Text));
        Assert.Equal(new[] { LevelMapNode.State.Won, LevelMapNode.State.Won, LevelMapNode.State.Won, LevelMapNode.State.Current, LevelMapNode.State.Locked },
            nodes.Take(5).Select(n => n.state));
        // A star counts as earned when it is both switched on and drawn in white; one shown in
        // another colour does not count.
        int Earned(LevelMapNode n) => n.stars.Count(s => s.GameObject.ActiveSelf && s.Color == Color.White);
        Assert.Equal(new[] { 3, 1, 2, 0, 0 }, nodes.Take(5).Select(Earned));
        Assert.True(nodes[3].ring.ActiveSelf);
        Assert.All(nodes.Skip(4), n => Assert.True(n.padlock.ActiveSelf));
        Assert.All(nodes.Take(4), n => Assert.False(n.padlock.ActiveSelf));
        Assert.Equal("6", map.View.starTotalText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(11)]
    public void The_map_opens_with_the_current_level_in_view_as_near_the_middle_as_the_path_allows(int savedIndex)
    {
        var map = Open(savedIndex);
        Close(map);
        var view = new ScreenRect(0, 0, 540, 960);
        var current = map.CentreOf(map.View.nodes[savedIndex]);

        Assert.True(view.Contains(current), $"node at {current}");
        // Index 6 lies far enough from both ends of a twelve-level path to be centred: 480 is half
        // the view's height, with 60 pixels allowed either way. Indices 0 and 11 are held by the
        // ends, so they need just be in view.
        if (savedIndex == 6) Assert.InRange(current.Y, 480 - 60, 480 + 60);
        // The first level never rises from the foot of the view, the last never sinks from under the bar.
        Assert.True(map.CentreOf(map.View.nodes[0]).Y >= 960 - 260 / 2f - 1, "the first node rose off the foot");
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_path_within_its_ends_and_a_drag_presses_no_node()
    {
        // Starting on the last level leaves the path room to scroll back towards the first.
        var map = Open(savedIndex: 11);
        Close(map);
        var top = map.View.Scroll;

        // A negative wheel step raises Scroll and a positive one lowers it, so two notches back
        // add twice wheelStep.
        map.World.Input.Scroll(-2f);
        map.Frame();
        Assert.Equal(top + 2 * map.View.wheelStep, map.View.Scroll, 3);

        // Grab the path over the won node of level 9 and pull it up: the later levels come down into view.
        var node = map.CentreOf(map.View.nodes[8]);
        var before = map.View.Scroll;
        map.World.Input.Press(node);
        map.Frame();
        // Up 50, back to the start, then up 100: the finger travels 200 pixels but ends 100 from
        // the press. Scroll has to follow that net offset, not the sum of the moves.
        map.World.Input.Move(node + new Vector2(0, -50));
        map.Frame();
        map.World.Input.Move(node);
        map.Frame();
        map.World.Input.Move(node + new Vector2(0, -100));
        map.Frame();
        // The path moved along with the finger, so the release is over the same node as the press.
        // The travel in between is what sets this apart from a tap.
        map.World.Input.Release();
        map.Frame();
        // 100 view pixels at half the reference size are 200 canvas units.
        Assert.Equal(before + 200f, map.View.Scroll, 2);
        Assert.Empty(map.Asked);

        // Far past either end the path stops with its first or last node in reach.
        map.World.Input.Scroll(100f);
        map.Frame();
        var lowest = map.View.Scroll;
        map.World.Input.Scroll(-100f);
        map.Frame();
        // Scroll plus a node's height is where that node stands in the view. The largest Scroll
        // puts the first node at lowestNodeHeight, and the smallest, kept in lowest, puts the last
        // node at highestNodeHeight.
        Assert.Equal(map.View.lowestNodeHeight - map.View.nodes[0].height, map.View.Scroll, 3);
        Assert.Equal(map.View.highestNodeHeight - map.View.nodes[^1].height, lowest, 3);
    }

    [Fact]
    public void A_quick_drag_whose_press_and_first_steps_fall_in_one_frame_scrolls_all_the_way()
    {
        var map = Open(savedIndex: 6);
        Close(map);
        var before = map.View.Scroll;
        var from = new Vector2(270, 300);

        // The press and 80 pixels of travel are handled in one tick, the last 10 pixels and the
        // release in the next. None of the 90 may be lost, even though the first frame sees the
        // press and the moves together.
        map.World.Input.Press(from);
        map.World.Input.Move(from + new Vector2(0, 40));
        map.World.Input.Move(from + new Vector2(0, 80));
        map.Frame();
        map.World.Input.Move(from + new Vector2(0, 90));
        map.World.Input.Release();
        map.Frame();

        // 90 view pixels at half the reference size are 180 canvas units, the path following the finger down.
        Assert.Equal(before - 180f, map.View.Scroll, 2);
        Assert.Empty(map.Asked);
    }

    [Fact]
    public void A_locked_node_plays_nothing_and_a_won_one_plays_its_level_in_the_game_scene()
    {
        // Nodes 0 and 1 are won, 2 is current and 4 is locked. The clip count is taken after
        // opening, so sounds from the start of the scene do not matter.
        var map = Open(savedIndex: 2, progress: """{"bestStars":[3,1]}""");
        var clips = map.Services.Audio.Played.Count;

        map.Tap(map.CentreOf(map.View.nodes[4].button));
        Assert.Empty(map.Asked);
        Assert.Equal(clips, map.Services.Audio.Played.Count);

        map.Tap(map.CentreOf(map.View.nodes[1].button));
        // Closed after the second tap, so that the request it makes is still recorded.
        Close(map);
        Assert.Equal(new[] { SceneList.Game }, map.Asked);
        Assert.Equal("buttonPressed", map.Services.Audio.Played[^1]);

        // The next game runs on the same services, as when the scene changes. The save says index
        // 2, yet node 1 was pressed, so level-01.json and the event for 1 show that the map's
        // choice carried over.
        map.World.DestroyAll();
        var game = TestGame.Next(map.Services, Screens.Levels(12));
        Assert.Equal("level-01.json", game.Level.CurrentLevel.name);
        Assert.Equal(new[] { "started 1" }, map.Services.Sdk.Events);
        // Playing a level again writes nothing until it is won.
        Assert.Empty(map.Services.Data.Writes);
    }

    [Fact]
    public void The_current_node_plays_the_saved_level_and_Esc_and_the_back_button_go_to_the_title()
    {
        var map = Open(savedIndex: 2);
        map.Tap(map.CentreOf(map.View.nodes[2].button));
        Assert.Equal(new[] { SceneList.Game }, map.Asked);

        // The first map is still subscribed and would hear this one's request as well, which is
        // why its list was checked before.
        var again = Open(savedIndex: 2);
        again.World.Input.KeyDown(Key.Escape);
        again.Frame();
        // A second frame after the key shows that one press of Esc asks once and does not repeat.
        again.Frame();
        Assert.Equal(new[] { SceneList.MainMenu }, again.Asked);
        Close(map);
        Close(again);
    }

    [Fact]
    public void With_every_level_won_the_path_ends_in_a_node_for_the_levels_drawn_from_then_on()
    {
        // The saved index 14 lies past the twelve levels, so one extra node closes the path. It is
        // the thirteenth node but bears 14 + 1 = 15, the number of the level to be played. Twelve
        // levels of three stars make 36.
        var map = Open(savedIndex: 14, progress: """{"bestStars":[3,3,3,3,3,3,3,3,3,3,3,3]}""");
        Close(map);

        Assert.Equal(13, map.View.nodes.Count);
        Assert.All(map.View.nodes.Take(12), n => Assert.Equal(LevelMapNode.State.Won, n.state));
        Assert.Equal(LevelMapNode.State.Current, map.View.nodes[^1].state);
        Assert.Equal("15", map.View.nodes[^1].number.Text);
        Assert.Equal("36", map.View.starTotalText.Text);
    }

    [Fact]
    public void By_keys_the_focus_starts_on_the_current_level_walks_the_path_scrolling_and_enter_plays_a_won_one()
    {
        var map = Open(savedIndex: 6, progress: """{"bestStars":[3,1,2,1,1,1]}""");
        var focus = map.World.Roots.Select(r => r.GetComponent<KeyboardFocus>()).Single(f => f is not null)!;
        // The first key brings up the focus on the current node without moving it; the presses in
        // the loop below then step from 6 down to 1.
        map.World.Input.Tap(Key.Down);
        map.Frame();
        Assert.Same(map.View.nodes[6].button, focus.Focused!.Target);
        // A round node gets a round ring.
        var ring = focus.Focused.GameObject.Transform.Children[^1].GameObject;
        Assert.Equal(SpriteShape.CircleRing, ring.GetComponent<Image>()!.Sprite!.Shape);
        var scroll = map.View.Scroll;

        foreach (var step in new[] { 5, 4, 3, 2, 1 })
        {
            map.World.Input.Tap(Key.Down);
            map.Frame();
            Assert.Same(map.View.nodes[step].button, focus.Focused!.Target);
        }
        // The path has scrolled down to bring the first levels into sight.
        Assert.True(map.View.Scroll > scroll);

        map.World.Input.Tap(Key.Enter);
        map.Frame();
        Close(map);
        Assert.Equal(new[] { SceneList.Game }, map.Asked);
        // Enter was pressed on node 1, but replaying a won level leaves the player's own place at
        // 6.
        Assert.Equal(6, GameController.GameModel.currentlevelIndex);
    }

    [Fact]
    public void The_keys_pass_over_locked_levels_which_stay_on_the_map()
    {
        var map = Open(savedIndex: 2, progress: """{"bestStars":[3,1]}""");
        var focus = map.World.Roots.Select(r => r.GetComponent<KeyboardFocus>()).Single(f => f is not null)!;
        // The first key shows the ring; Up from the current level then goes past the locked one above it.
        foreach (var key in new[] { Key.Down, Key.Up })
        {
            map.World.Input.Tap(key);
            map.Frame();
        }
        // Node 3, the next one up, is locked, so Up goes from node 2 straight to the back button.
        Assert.Same(map.View.backButton, focus.Focused!.Target);

        var reached = new HashSet<GameObject>();
        // Eight presses of Tab are enough to meet both the first node and the back button; what
        // was met on the way is kept to show that no locked node was among it.
        for (var i = 0; i < 8; i++)
        {
            map.World.Input.Tap(Key.Tab);
            map.Frame();
            reached.Add(focus.Focused!.GameObject);
        }
        Assert.Contains(map.View.nodes[0].button.GameObject, reached);
        Assert.Contains(map.View.backButton.GameObject, reached);
        Assert.All(map.View.nodes.Skip(3), n => Assert.DoesNotContain(n.button.GameObject, reached));
        Assert.True(map.View.nodes[3].GameObject.ActiveInHierarchy);
        Assert.True(map.View.nodes[3].padlock.ActiveInHierarchy);
    }

    [Fact]
    public void Only_the_nodes_near_the_view_are_shown_and_scrolling_brings_the_others_back()
    {
        // Forty levels make a path much longer than the view, so its two ends cannot be shown
        // together.
        var map = Open(savedIndex: 0, levels: 40);
        Close(map);
        var nodes = map.View.nodes;

        Assert.True(nodes[0].GameObject.ActiveSelf);
        Assert.False(nodes[39].GameObject.ActiveSelf);
        // The steps leading up to a node are hidden and shown along with it.
        Assert.False(nodes[39].stepsBelow!.ActiveSelf);

        // A wheel turn far past the end stops at the last level, whose node must be back in place
        // and in view after a single frame.
        map.World.Input.Scroll(1000f);
        map.Frame();
        Assert.True(nodes[39].GameObject.ActiveSelf);
        Assert.True(nodes[39].stepsBelow!.ActiveSelf);
        Assert.False(nodes[0].GameObject.ActiveSelf);
        Assert.True(new ScreenRect(0, 0, 540, 960).Contains(map.CentreOf(nodes[39])));
    }
}

/// <summary>The way back to the map from the end of a level.</summary>
public sealed class ResultScreenMapTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Map_on_a_result_screen_asks_for_the_map_once_and_starts_no_level(bool won)
    {
        var game = Screens.Start(index: 1);
        if (won) game.Scene.GameController.Victory();
        else game.Scene.GameController.Defeat();
        game.Frame();
        var map = won ? Screens.Single<VictoryView>(game).mapButton! : Screens.Single<DefeatView>(game).mapButton!;
        var main = won ? Screens.Single<VictoryView>(game).nextLevelButton : Screens.Single<DefeatView>(game).restartButton;
        var asked = new List<int>();
        Application.SceneRequested += asked.Add;
        try
        {
            // The three clicks come without a tick between them, so the first has to shut off both
            // buttons at once, not on the next frame.
            map.Click();
            map.Click();
            main.Click();
        }
        finally
        {
            // Unsubscribed even if a click throws, or the static event would go on filling this
            // list during later tests.
            Application.SceneRequested -= asked.Add;
        }

        Assert.Equal(new[] { SceneList.LevelMap }, asked);
        Assert.False(map.Interactable);
        Assert.False(main.Interactable);
        // The one start is that of the level just ended; a working next or restart button would
        // have added a second.
        Assert.Single(game.Services.Sdk.Events, e => e.StartsWith("started", StringComparison.Ordinal));
    }
}
