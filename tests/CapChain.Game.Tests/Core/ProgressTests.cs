/*
 * Wins are played on a real board and the progress file is then read back as text, next to the
 * save and the event log. WinAfter controls the stars by spending moves before the winning chain,
 * and OtherPair finds moves that leave the winning pair alone. A replay is set up with
 * GameController.PlayLevel and then TestGame.Next, which carries on with the same services, so
 * files and events pile up across both games. The last tests load damaged, out of range or
 * unreadable progress and check what is kept, mended or refused.
 */
using CapChain.Game.Core;
using CapChain.Game.Elements;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Core;

/// <summary>The stars kept in the progress file beside the save, and a won level played again from the map.</summary>
public sealed class ProgressTests
{
    // The board's only two fanta caps lie at the bottom left, and no fanta cap ever drops in: the level is
    // won by chaining those two, after as many other moves as the test likes.
    private static readonly LevelModel TwoFanta = Fixture.Level(new[] { "******", "******", "******", "******", "******", "FFPSRC" }, moves: 10,
        waves: """[[{"target": "fantaCap", "amount": 2}]]""",
        weights: """{"pepsiCap": 1, "spriteCap": 1, "redBullCap": 1, "colaCap": 1, "fantaCap": 0}""");

    /// <summary>
    /// The same model stands at each index, so a win takes the same chain wherever the player is.
    /// </summary>
    private static readonly IReadOnlyList<LevelModel> Levels = new[] { TwoFanta, TwoFanta, TwoFanta };

    private static string ProgressPath(TestGame game) => Path.Combine(game.Services.Data.Root, PlayerProgress.FileName);

    /// <summary>Makes <paramref name="moves"/> moves of two caps that are not fanta, then chains the fanta pair.</summary>
    private static void WinAfter(TestGame game, int moves)
    {
        // Input is closed while caps fall, so each round waits for the board to open before it
        // looks for a pair; a pair chosen earlier could have moved.
        for (var i = 0; i < moves; i++)
        {
            game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, what: "the board opening");
            var (a, b) = OtherPair(game);
            game.Chain(a, b);
        }
        game.StepUntil(() => game.Scene.GameController.isCanMakeTurn, what: "the board opening");
        game.Chain((0, 0), (1, 0));
        // Events of an earlier game on the same services are still in the list, so the wait looks
        // for one more finish than now and not for the first.
        var finished = game.Services.Sdk.Events.Count(e => e.StartsWith("finished", StringComparison.Ordinal));
        game.StepUntil(() => game.Services.Sdk.Events.Count(e => e.StartsWith("finished", StringComparison.Ordinal)) > finished, 5f, "the victory");
    }

    /// <summary>
    /// Finds two touching caps of one kind, scanning from the second row up. Row 0 is left out
    /// because the fanta pair lies there and must stay in place until the winning chain; caps
    /// removed above it do not shift it.
    /// </summary>
    private static ((int, int), (int, int)) OtherPair(TestGame game)
    {
        for (var y = 1; y < game.Board.height; y++)
        {
            for (var x = 0; x < game.Board.width; x++)
            {
                // Right, up and the two upward diagonals are enough: a pair lying in one of the
                // other four directions is met from its other end.
                foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (1, 1), (-1, 1) })
                {
                    // A cap being removed still sits in its cell but can't be chained, so both
                    // ends are checked. The height test turns down a partner above the top row,
                    // whatever At gives there.
                    if (game.At(x, y) is CapController { isRemoving: false } a && game.At(x + dx, y + dy) is CapController { isRemoving: false } b &&
                        a.gameplayElementType == b.gameplayElementType && y + dy < game.Board.height)
                    {
                        return ((x, y), (x + dx, y + dy));
                    }
                }
            }
        }
        throw new InvalidOperationException("no pair above the bottom row");
    }

    [Fact]
    public void A_level_won_with_three_stars_then_with_one_keeps_three_and_the_second_win_leaves_the_saved_index()
    {
        // Index 1 is won while index 0 has no record, so the file must fill the gap with a zero:
        // [0,3].
        var first = TestGame.Start(Levels, before: SaveFile.Holding(SaveFile.WithIndex(1)));
        WinAfter(first, moves: 0);

        Assert.Equal(2, GameController.GameModel.currentlevelIndex);
        Assert.Equal(SaveFile.WithIndex(2), first.Services.Data.ReadAllText(SaveFile.PathIn(first.Services.Data)));
        Assert.Equal("""{"bestStars":[0,3],"reducedMotion":false}""", first.Services.Data.ReadAllText(ProgressPath(first)));

        // Back on the map, the player picks the level just won and plays it again, spending nine moves first.
        GameController.PlayLevel(1, SceneList.Game);
        var again = TestGame.Next(first.Services, Levels);
        Assert.Equal(1, GameController.PlayedLevelIndex);
        // The label counts from one, so index 1 reads as Level 2.
        Assert.Equal("Level 2", again.Scene.LevelView.levelIndexText!.Text);
        // The first win has already written the save, so its writes are counted here to single out
        // those of the replay.
        var saves = SaveFile.Writes(first.Services.Data).Count;
        WinAfter(again, moves: 9);

        // Nine moves and the winning one use up all ten the level allows, which leaves one star.
        Assert.Equal(1, CapChain.Game.Tests.UI.Screens.Single<CapChain.Game.UI.VictoryView>(again).starsEarned);
        Assert.Equal(new[] { "started 1", "finished true 0 1", "started 1", "finished true 0 1" }, first.Services.Sdk.Events);
        Assert.Equal(2, GameController.GameModel.currentlevelIndex);
        // The replay still saves, once, but with index 2: winning level 1 again must not push the
        // furthest level to 3.
        Assert.Equal(SaveFile.WithIndex(2), SaveFile.Writes(first.Services.Data).Skip(saves).Single().Text);
        Assert.Equal("""{"bestStars":[0,3],"reducedMotion":false}""", first.Services.Data.ReadAllText(ProgressPath(first)));
        // The next level from there is the one after the level replayed, not the player's furthest.
        Assert.Equal(2, GameController.PlayedLevelIndex);
    }

    [Fact]
    public void A_replay_that_earns_more_stars_raises_them_and_a_first_win_writes_them()
    {
        var game = TestGame.Start(Levels, before: s =>
        {
            SaveFile.Holding(SaveFile.WithIndex(2))(s);
            s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), """{"bestStars":[2,1],"reducedMotion":true}""");
        });
        // The total adds up the seeded stars, 2 and 1.
        Assert.Equal(3, PlayerProgress.TotalStars);
        Assert.True(PlayerProgress.Current.reducedMotion);

        GameController.PlayLevel(1, SceneList.Game);
        var again = TestGame.Next(game.Services, Levels);
        WinAfter(again, moves: 0);

        // Only the entry for index 1 changes, from 1 to 3. The stars of index 0 and the
        // reducedMotion setting share the file and must come through the rewrite.
        Assert.Equal("""{"bestStars":[2,3],"reducedMotion":true}""", game.Services.Data.ReadAllText(ProgressPath(game)));
        Assert.Equal(2, GameController.GameModel.currentlevelIndex);
    }

    /// <summary>
    /// The rows are a document cut short, valid JSON of the wrong shape, and a bare null, which
    /// parses but gives no record and so has its own message.
    /// </summary>
    [Theory]
    [InlineData("{\"bestStars\":[3,", "not readable")]
    [InlineData("[1,2,3]", "not readable")]
    [InlineData("null", "null instead of a record")]
    public void A_damaged_progress_file_is_kept_aside_logged_and_not_lost_by_the_next_win(string text, string why)
    {
        var game = TestGame.Start(Levels, before: s =>
        {
            SaveFile.Holding(SaveFile.WithIndex(1))(s);
            s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), text);
            // With the first name for a kept file already taken, the new one must go to .damaged.2
            // and leave the older copy alone.
            s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName + PlayerProgress.DamagedSuffix), "an older one");
        });
        var path = ProgressPath(game);

        Assert.Equal(0, PlayerProgress.TotalStars);
        var error = Assert.Single(game.Services.Log.Errors, e => e.StartsWith($"Progress file {path} is damaged", StringComparison.Ordinal));
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.Contains($"kept as {path}.damaged.2", error, StringComparison.Ordinal);
        Assert.Equal(text, game.Services.Data.ReadAllText(path + ".damaged.2"));
        Assert.Equal("an older one", game.Services.Data.ReadAllText(path + ".damaged"));

        WinAfter(game, moves: 0);
        // Progress starts again from nothing after the damage, so the win at index 1 gives [0,3],
        // while the copy kept aside stays as it was.
        Assert.Equal("""{"bestStars":[0,3],"reducedMotion":false}""", game.Services.Data.ReadAllText(path));
        Assert.Equal(text, game.Services.Data.ReadAllText(path + ".damaged.2"));
    }

    [Fact]
    public void Stars_out_of_range_are_logged_by_field_and_mended()
    {
        // Stars run from 0 to 3 and each entry is mended by itself: 7 comes down to 3, -1 goes up
        // to 0, and the good 3 stays.
        var game = TestGame.Start(Levels, before: s => s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), """{"bestStars":[3,7,-1]}"""));

        Assert.Equal(new[] { 3, 3, 0 }, PlayerProgress.Current.bestStars);
        Assert.Contains(game.Services.Log.Errors, e => e.Contains("field bestStars[1] is 7", StringComparison.Ordinal));
        Assert.Contains(game.Services.Log.Errors, e => e.Contains("field bestStars[2] is -1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_progress_file_that_cannot_be_read_is_not_written_over()
    {
        var game = TestGame.Start(Levels, before: s =>
        {
            SaveFile.Holding(SaveFile.WithIndex(1))(s);
            s.Data.Seed(Path.Combine(s.Data.Root, PlayerProgress.FileName), """{"bestStars":[3,3,3]}""");
            s.Data.FailReads = true;
        });
        // Reads work again before the win, so the refusal to write must come from the failed load
        // being remembered and not from a new failure.
        game.Services.Data.FailReads = false;

        game.Scene.GameController.Victory();

        Assert.DoesNotContain(game.Services.Data.Writes, w => w.Path == ProgressPath(game));
        Assert.Contains(game.Services.Log.Errors, e => e.StartsWith($"Did not save {ProgressPath(game)}", StringComparison.Ordinal));
    }
}
