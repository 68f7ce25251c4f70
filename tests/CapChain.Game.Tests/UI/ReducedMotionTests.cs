/*
 * Runs the victory screen and the title with reduced motion off and on, and compares what moves.
 * Progress seeds the setting into the player's progress file, so it has to run before the game or
 * the title scene is built. The title test then also switches the setting on while the scene is
 * running, to show that it takes effect without a reload.
 */
using CapChain.Engine;
using CapChain.Engine.Scene;
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;
using CapChain.Game.UI;

namespace CapChain.Game.Tests.UI;

/// <summary>Reduced motion: no confetti, the title's caps and mascot stand still, the idle hint holds still (the camera's shake is with the bomb's tests).</summary>
public sealed class ReducedMotionTests
{
    /// <summary>
    /// Gives back a seeding step to be run on the services later. The flag is spelled out by hand
    /// because C# prints a bool as True, which is not valid JSON.
    /// </summary>
    private static Action<TestGame.RecordedServices> Progress(bool reduced) => s =>
        s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), $$"""{"bestStars":[],"reducedMotion":{{(reduced ? "true" : "false")}}}""");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_victory_throws_confetti_unless_motion_is_reduced(bool reduced)
    {
        var game = TestGame.Start(Screens.Levels(3), before: s =>
        {
            // Both files are seeded: the save puts the player at index 1, the progress file
            // carries the setting.
            SaveFile.Holding(SaveFile.WithIndex(1))(s);
            Progress(reduced)(s);
        });
        game.Scene.GameController.Victory();
        var view = Screens.Single<VictoryView>(game);
        game.Step(2f);

        Assert.Equal(!reduced, view.confetti.GameObject.ActiveSelf);
        // Reduced motion takes away the confetti but not its sound, so this holds in both cases.
        Assert.Contains("firework", game.Services.Audio.Played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_titles_caps_float_unless_motion_is_reduced_and_settle_when_it_is_switched_on(bool reduced)
    {
        var services = new TestGame.RecordedServices(new RecordingLog(), new RecordingRandom(1), new ResourceTable(),
            new MemoryDataDirectory(), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput());
        Progress(reduced)(services);
        Application.Install(new ServiceSet(services.Log, services.Random, services.Resources, services.Data,
            services.Haptics, services.Sdk, services.Audio));
        var world = new World();
        var menu = MenuScene.Build(world, new SceneContent { Levels = Screens.Levels(2), Sounds = SceneContent.ClipSet() });
        world.Tick(TestGame.Delta);
        var caps = menu.View.floatingCaps;
        // Taken after the first tick as the places of rest that later positions are measured
        // against.
        var rest = caps.Select(c => c.AnchoredPosition.Y).ToArray();
        for (var i = 0; i < 150; i++) world.Tick(TestGame.Delta);

        // The largest shift among the caps: zero means that none is off its place, while with
        // motion on at least one must be a unit or more away and none beyond floatHeight.
        var moved = caps.Select((c, i) => MathF.Abs(c.AnchoredPosition.Y - rest[i])).Max();
        // The mascot's endless idle stops too: its player off, it stands in its pose at rest.
        Assert.Equal(!reduced, menu.View.racoonAnimator!.Enabled);
        if (reduced)
        {
            Assert.Equal(0f, moved);
            return;
        }
        Assert.InRange(moved, 1f, menu.View.floatHeight + 1e-3f);

        // Switched on from the title's settings, the caps settle where they rest and stay.
        PlayerProgress.SetReducedMotion(true);
        // The caps are given time to glide back, so they are compared to three decimals and not
        // exactly.
        for (var i = 0; i < 60; i++) world.Tick(TestGame.Delta);
        Assert.All(caps.Select((c, i) => c.AnchoredPosition.Y - rest[i]), d => Assert.Equal(0f, d, 3));
        Assert.False(menu.View.racoonAnimator!.Enabled);
    }
}
