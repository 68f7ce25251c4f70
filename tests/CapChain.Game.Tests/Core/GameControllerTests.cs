/*
 * These tests drive the game controller through a whole game started on recorded services, then
 * read back the log, the analytics events and the save writes. A level moves from started to
 * finished once: Victory or Defeat reports the result and clears isPlayingLevel, and only a
 * victory moves the saved index on. The next StartLevel picks its level from that saved index, or
 * draws one at random when the index lies past the end of the list. GameController.GameModel is
 * static, so each test starts its own game before reading it.
 */
using CapChain.Engine;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Core;

public sealed class GameControllerTests
{
    private static LevelModel[] Levels(int count) => Fixture.Levels(count);

    [Fact]
    public void The_frame_rate_is_set_to_120_with_the_first_frame()
    {
        // Holding back the first frame shows the value before the controller has run: the target
        // is still 0, so the 120 asserted later can only come from that frame.
        var game = TestGame.Start(Levels(1), firstFrame: false);
        Assert.Equal(0, Application.TargetFrameRate);

        game.Frame();

        Assert.Equal(120, Application.TargetFrameRate);
    }

    [Theory]
    [InlineData(false, true, "Ad Consent: False", "Tracking Consent: True")]
    [InlineData(true, false, "Ad Consent: True", "Tracking Consent: False")]
    public void The_consent_report_writes_two_log_lines(bool ad, bool tracking, string first, string second)
    {
        var game = TestGame.Start(Levels(1));
        // Starting the game may log lines of its own, so the count taken here lets the assertion
        // look only at what the report adds.
        var before = game.Services.Log.Lines.Count;

        game.Services.Sdk.ReportConsent(ad, tracking);

        Assert.Equal(new[] { first, second }, game.Services.Log.Lines.Skip(before));
        Assert.True(game.Scene.GameController.isPlayingLevel);
    }

    [Fact]
    public void A_victory_on_index_4_reports_4_and_saves_5()
    {
        // Six levels make index 5 a real entry, so the start after the victory takes levels[5]
        // directly and needs no random draw.
        var game = TestGame.Start(Levels(6), before: SaveFile.Holding(SaveFile.WithIndex(4)));
        Assert.Same(game.Level.levels[4], game.Level.CurrentLevel);

        game.Scene.GameController.Victory();

        Assert.Equal(new[] { "started 4", "finished true 0 4" }, game.Services.Sdk.Events);
        Assert.False(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(5, GameController.GameModel.currentlevelIndex);
        // A victory writes the save exactly once; a second write, even of the same text, would
        // fail here.
        var (path, text) = Assert.Single(SaveFile.Writes(game.Services.Data));
        Assert.Equal(SaveFile.PathIn(game.Services.Data), path);
        Assert.Equal(SaveFile.WithIndex(5), text);

        game.Level.StartLevel();
        Assert.Same(game.Level.levels[5], game.Level.CurrentLevel);
        Assert.Equal("started 5", game.Services.Sdk.Events[^1]);
    }

    [Fact]
    public void A_defeat_on_index_4_reports_4_writes_nothing_and_the_restart_plays_4_again()
    {
        var game = TestGame.Start(Levels(6), before: SaveFile.Holding(SaveFile.WithIndex(4)));
        // Defeat must leave this flag as it found it, so its value is compared with the one before
        // and not with a fixed true or false.
        var canMakeTurn = game.Scene.GameController.isCanMakeTurn;

        game.Scene.GameController.Defeat();

        Assert.Equal(new[] { "started 4", "finished false 0 4" }, game.Services.Sdk.Events);
        Assert.False(game.Scene.GameController.isPlayingLevel);
        Assert.Equal(canMakeTurn, game.Scene.GameController.isCanMakeTurn);
        Assert.Equal(4, GameController.GameModel.currentlevelIndex);
        // A defeat changes no progress, so the seeded save must stand without even being rewritten
        // with the same index.
        Assert.Empty(game.Services.Data.Writes);
        Assert.Equal(SaveFile.WithIndex(4), game.Services.Data.ReadAllText(SaveFile.PathIn(game.Services.Data)));

        game.Level.StartLevel();
        Assert.Same(game.Level.levels[4], game.Level.CurrentLevel);
        Assert.Equal("started 4", game.Services.Sdk.Events[^1]);
    }

    /// <summary>
    /// The four rows cover each order of two results, because either result must close the level to
    /// both.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_second_result_after_the_level_ended_does_nothing(bool firstIsVictory, bool secondIsVictory)
    {
        var game = TestGame.Start(Levels(3));
        var controller = game.Scene.GameController;
        if (firstIsVictory) controller.Victory();
        else controller.Defeat();
        // The copy matters: Events goes on growing, so holding the list itself would compare it
        // with itself and always pass.
        var events = game.Services.Sdk.Events.ToArray();
        var writes = game.Services.Data.Writes.Count;
        var index = GameController.GameModel.currentlevelIndex;

        if (secondIsVictory) controller.Victory();
        else controller.Defeat();

        Assert.Equal(events, game.Services.Sdk.Events);
        Assert.Equal(writes, game.Services.Data.Writes.Count);
        Assert.Equal(index, GameController.GameModel.currentlevelIndex);
        Assert.False(controller.isPlayingLevel);
    }

    [Fact]
    public void Every_level_start_reports_the_saved_index()
    {
        // The start of the game gives the first event and the two calls below the other two;
        // starting again without a result does not move the index.
        var game = TestGame.Start(Levels(3), before: SaveFile.Holding(SaveFile.WithIndex(2)));

        game.Level.StartLevel();
        game.Level.StartLevel();

        Assert.Equal(new[] { "started 2", "started 2", "started 2" }, game.Services.Sdk.Events);
    }

    [Theory]
    [InlineData(7, 7, 6)]
    [InlineData(7, 30, 6)]
    [InlineData(9, 9, 8)]
    [InlineData(9, 12, 7)]
    public void Past_the_end_of_the_list_a_level_from_index_6_on_is_drawn_and_the_saved_index_reported(
        int levelCount, int savedIndex, int drawn)
    {
        // The save and the queued draw must be in place before the first frame, since that frame
        // starts the level and uses both.
        var game = TestGame.Start(Levels(levelCount), firstFrame: false, before: s =>
        {
            SaveFile.Holding(SaveFile.WithIndex(savedIndex))(s);
            s.Random.EnqueueRanges(drawn);
        });

        game.Frame();

        Assert.Same(game.Level.levels[drawn], game.Level.CurrentLevel);
        // With seven levels the draw runs from 6 up to but not including 7, so only index 6 can
        // come out; with nine it is 6, 7 or 8. The first six levels never come back this way.
        Assert.Equal((6, levelCount), game.Services.Random.RangeRequests[0]);
        Assert.Equal($"started {savedIndex}", game.Services.Sdk.Events[0]);
        // The draw chooses only what is played: a saved index of 30 stays 30, and is not replaced
        // by the 6 drawn.
        Assert.Equal(savedIndex, GameController.GameModel.currentlevelIndex);
    }

    [Fact]
    public void Each_start_past_the_end_draws_anew()
    {
        var game = TestGame.Start(Levels(9), before: s =>
        {
            SaveFile.Holding(SaveFile.WithIndex(11))(s);
            s.Random.EnqueueRanges(6);
        });
        // Other draws may already be recorded, so this count is the position of the first draw the
        // restart makes.
        var drawsBefore = game.Services.Random.RangeRequests.Count;
        game.Services.Random.EnqueueRanges(8);

        game.Level.StartLevel();

        Assert.Same(game.Level.levels[8], game.Level.CurrentLevel);
        Assert.Equal((6, 9), game.Services.Random.RangeRequests[drawsBefore]);
        Assert.Equal(new[] { "started 11", "started 11" }, game.Services.Sdk.Events);
    }
}
