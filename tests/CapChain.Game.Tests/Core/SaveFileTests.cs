/*
 * Checks how the player's record is saved, loaded and repaired, both against a recording data
 * directory and once against a real folder on disk. All tests but the disk one call
 * TestGame.Start, which loads the record on the way up; passing `before` puts save text in place
 * ahead of that load. The record under test is the static GameController.GameModel, so a test must
 * start its game before it reads or changes the model. Results are then read from three places:
 * the model's fields, the log, and the list of writes, with the first "started" event showing
 * which level was really played.
 */
using System.Text;
using CapChain.Engine;
using CapChain.Engine.Services;
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Core;

public sealed class SaveFileTests
{
    /// <summary>
    /// Spelled out as literal text so that key order, spacing and number format are all part of the
    /// check; it differs from the default record only in index 3 and music off.
    /// </summary>
    private const string ThreeWinsMusicOff =
        """{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":3,"isSoundOn":true,"isMusicOn":false,"isVibroOn":true}""";

    private static readonly string[] Board = Fixture.TwoFantaAtBottom;

    /// <summary>
    /// Two levels by default, so indexes 0 and 1 both name a real level and a loaded index of 1 can
    /// show up as "started 1".
    /// </summary>
    private static LevelModel[] Levels(int count = 2) => Enumerable.Range(0, count).Select(_ => Fixture.Level(Board)).ToArray();

    [Theory]
    [InlineData(0, true, SaveFile.Default)]
    [InlineData(3, false, ThreeWinsMusicOff)]
    public void The_record_is_written_as_one_compact_line(int index, bool musicOn, string expected)
    {
        var game = TestGame.Start(Levels());
        GameController.GameModel.currentlevelIndex = index;
        GameController.GameModel.isMusicOn = musicOn;

        GameController.SaveGame();

        // Assert.Single also proves that starting the game wrote nothing by itself: the one write
        // comes from the SaveGame call above.
        var (path, text) = Assert.Single(game.Services.Data.Writes);
        Assert.Equal(SaveFile.PathIn(game.Services.Data), path);
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Goes through FileDataDirectory to a real folder, because the recording directory only sees
    /// text. Comparing with ASCII bytes rules out a byte order mark, a trailing line break or any
    /// wider encoding.
    /// </summary>
    [Theory]
    [InlineData(0, true, SaveFile.Default)]
    [InlineData(3, false, ThreeWinsMusicOff)]
    public void On_disk_the_file_holds_exactly_the_document_bytes(int index, bool musicOn, string expected)
    {
        var root = Directory.CreateTempSubdirectory("capchain-save-").FullName;
        try
        {
            Application.Install(new ServiceSet(new RecordingLog(), new RecordingRandom(), new ResourceTable(),
                new FileDataDirectory(root), new RecordingHaptics(), new RecordingPublisherSdk(), new RecordingAudioOutput()));

            SavingSystem<GameModel>.SaveJsonData(new GameModel { currentlevelIndex = index, isMusicOn = musicOn });

            var bytes = File.ReadAllBytes(Path.Combine(root, "GameModel"));
            Assert.Equal(Encoding.ASCII.GetBytes(expected), bytes);
            // The folder may hold nothing but the record, so a temporary file left behind by the
            // write would fail here.
            Assert.Equal(new[] { "GameModel" }, Directory.GetFiles(root).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Index 7 lies beyond the two levels and is still written as it stands: saving does not bound
    /// the index.
    /// </summary>
    [Fact]
    public void Saving_twice_without_a_change_writes_the_same_text_twice()
    {
        var game = TestGame.Start(Levels());
        GameController.GameModel.currentlevelIndex = 7;

        GameController.SaveGame();
        GameController.SaveGame();

        var writes = game.Services.Data.Writes;
        Assert.Equal(2, writes.Count);
        Assert.Equal(SaveFile.WithIndex(7), writes[0].Text);
        Assert.Equal(writes[0], writes[1]);
    }

    [Fact]
    public void The_save_path_is_the_data_directory_joined_with_the_record_name()
    {
        var game = TestGame.Start(Levels());

        Assert.Equal(Path.Combine(game.Services.Data.Root, "GameModel"), SavingSystem<GameModel>.savePath);
    }

    [Fact]
    public void A_missing_file_is_logged_gives_the_defaults_and_writes_nothing()
    {
        var game = TestGame.Start(Levels());
        // Two seconds of play give a delayed write time to appear before the list of writes is
        // checked.
        game.Step(2f);

        Assert.Contains("No save data to load", game.Services.Log.Lines);
        Assert.DoesNotContain(game.Services.Log.Lines, l => l.StartsWith("Loaded: ", StringComparison.Ordinal));
        AssertDefaults(GameController.GameModel);
        Assert.Empty(game.Services.Data.Writes);
        Assert.False(game.Services.Data.Exists(SaveFile.PathIn(game.Services.Data)));
        Assert.Equal("started 0", game.Services.Sdk.Events[0]);
    }

    /// <summary>
    /// Blank text counts as having no record, not as a damaged one: it is logged as loaded, but
    /// unlike the unreadable texts further down it must raise no error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_file_logs_its_empty_text_and_gives_the_defaults(string text)
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));

        Assert.Contains("Loaded: " + text, game.Services.Log.Lines);
        Assert.Empty(game.Services.Log.Errors);
        AssertDefaults(GameController.GameModel);
        Assert.Empty(game.Services.Data.Writes);
    }

    [Fact]
    public void A_good_file_is_logged_verbatim_and_becomes_the_current_record()
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(SaveFile.WithIndex(1)));

        Assert.Contains("Loaded: " + SaveFile.WithIndex(1), game.Services.Log.Lines);
        Assert.Equal(1, GameController.GameModel.currentlevelIndex);
        Assert.Equal("started 1", game.Services.Sdk.Events[0]);
    }

    /// <summary>
    /// The cases are a cut-off document, plain text, an array where an object is needed, a string
    /// for a number, a number above the 32-bit limit of 2147483647, and a valid object with text
    /// after it. The last one holds index 1, yet the game must report "started 0": nothing is
    /// salvaged from a text that fails as a whole.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not a document")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"currentlevelIndex":"three"}""")]
    [InlineData("""{"currentlevelIndex":99999999999}""")]
    [InlineData("""{"currentlevelIndex":1} and more""")]
    public void An_unreadable_file_is_logged_with_its_name_the_defaults_are_played_and_the_file_stays(string text)
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));
        game.Step(2f);
        var path = SaveFile.PathIn(game.Services.Data);

        Assert.Contains("Loaded: " + text, game.Services.Log.Lines);
        Assert.Contains(game.Services.Log.Errors, l => l.Contains(path, StringComparison.Ordinal));
        AssertDefaults(GameController.GameModel);
        Assert.Equal("started 0", game.Services.Sdk.Events[0]);
        // The damaged text must survive both the load and two seconds of play, so the defaults may
        // not be written over it.
        Assert.Equal(text, game.Services.Data.ReadAllText(path));
        Assert.Empty(game.Services.Data.Writes);
    }

    /// <summary>
    /// Sound and music are absent here and must come out true, although an unset bool in C# is
    /// false; the defaults therefore have to come from the model and not from the parser.
    /// </summary>
    [Fact]
    public void Missing_keys_take_their_defaults()
    {
        TestGame.Start(Levels(), before: SaveFile.Holding("""{"currentlevelIndex":1,"isVibroOn":false}"""));

        var model = GameController.GameModel;
        Assert.Equal(1, model.currentlevelIndex);
        Assert.Equal(0, model.softCurrencyAmount);
        Assert.Equal(0, model.hardCurrencyAmount);
        Assert.True(model.isSoundOn);
        Assert.True(model.isMusicOn);
        Assert.False(model.isVibroOn);
    }

    /// <summary>
    /// The unknown keys hold an array and a string and one sits between known keys, so the reader
    /// has to skip whole values and carry on with what follows.
    /// </summary>
    [Fact]
    public void Extra_keys_are_ignored_and_the_next_save_writes_the_six_keys_only()
    {
        const string text =
            """{"softCurrencyAmount":12,"hardCurrencyAmount":3,"stars":[1,2,3],"currentlevelIndex":1,"isSoundOn":true,"isMusicOn":true,"isVibroOn":true,"name":"x"}""";
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));

        Assert.Empty(game.Services.Log.Errors);
        Assert.Equal(12, GameController.GameModel.softCurrencyAmount);
        Assert.Equal(3, GameController.GameModel.hardCurrencyAmount);
        Assert.Equal(1, GameController.GameModel.currentlevelIndex);

        GameController.SaveGame();

        Assert.Equal(
            """{"softCurrencyAmount":12,"hardCurrencyAmount":3,"currentlevelIndex":1,"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""",
            game.Services.Data.Writes[^1].Text);
    }

    /// <summary>
    /// Unlike an unreadable text, this one parses; only the value is out of range. The same error
    /// line must name both the key and the path, and -2 becomes 0 in the model itself, not just in
    /// the choice of level.
    /// </summary>
    [Fact]
    public void A_negative_index_is_logged_and_the_game_starts_at_the_first_level()
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(SaveFile.WithIndex(-2)));

        Assert.Contains(game.Services.Log.Errors, l => l.Contains("currentlevelIndex", StringComparison.Ordinal) &&
                                                      l.Contains(SaveFile.PathIn(game.Services.Data), StringComparison.Ordinal));
        Assert.Equal(0, GameController.GameModel.currentlevelIndex);
        Assert.Equal("started 0", game.Services.Sdk.Events[0]);
        Assert.Same(game.Level.levels[0], game.Level.CurrentLevel);
    }

    /// <summary>
    /// Victory moves the index from 0 to 1 and saves. The failed write must not undo that step in
    /// memory, since the next level and the next save both take their index from the model.
    /// </summary>
    [Fact]
    public void A_failed_write_is_logged_the_game_goes_on_and_the_next_save_writes_the_values()
    {
        var game = TestGame.Start(Levels());
        game.Services.Data.FailWrites = true;

        game.Scene.GameController.Victory();

        Assert.Contains(game.Services.Log.Errors, l => l.Contains("Could not save", StringComparison.Ordinal) &&
                                                      l.Contains(SaveFile.PathIn(game.Services.Data), StringComparison.Ordinal));
        Assert.Empty(game.Services.Data.Writes);
        Assert.Equal(1, GameController.GameModel.currentlevelIndex);

        game.Level.StartLevel();
        game.Step(1f);
        Assert.Equal("started 1", game.Services.Sdk.Events[^1]);
        Assert.True(game.Scene.GameController.isPlayingLevel);

        game.Services.Data.FailWrites = false;
        GameController.SaveGame();
        // Only successful writes are recorded, so the single entry is the retry, and it carries
        // the index won while writing was failing.
        Assert.Equal(SaveFile.WithIndex(1), Assert.Single(game.Services.Data.Writes).Text);
    }

    [Fact]
    public void Loading_from_a_given_path_writes_no_loaded_line()
    {
        var game = TestGame.Start(Levels());
        var other = Path.Combine(game.Services.Data.Root, "Elsewhere");
        game.Services.Data.Seed(other, SaveFile.WithIndex(6));
        // Counted after the start, because starting without a save file logs a line of its own.
        var linesBefore = game.Services.Log.Lines.Count;

        var model = SavingSystem<GameModel>.LoadJsonData(other);

        Assert.Equal(6, model.currentlevelIndex);
        Assert.Equal(linesBefore, game.Services.Log.Lines.Count);
    }

    /// <summary>
    /// Checks the whole default record: three zeros and three switches turned on.
    /// </summary>
    private static void AssertDefaults(GameModel model)
    {
        Assert.Equal(0, model.softCurrencyAmount);
        Assert.Equal(0, model.hardCurrencyAmount);
        Assert.Equal(0, model.currentlevelIndex);
        Assert.True(model.isSoundOn);
        Assert.True(model.isMusicOn);
        Assert.True(model.isVibroOn);
    }
}
