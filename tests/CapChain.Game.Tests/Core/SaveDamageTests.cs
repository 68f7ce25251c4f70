/*
 * Each case puts a save document in place before the game starts, then checks three things: the
 * game plays on, the log says what was wrong, and the player's file isn't lost. A document may be
 * kept aside under a .damaged name, replaced by defaults in memory, or left where it is, depending
 * on how it fails. The copy kept aside matters because the next SaveGame writes over the save
 * itself. The model is static, so it reflects the game started last.
 */
using CapChain.Game.Core;
using CapChain.Game.Level;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Core;

public sealed class SaveDamageTests
{
    private static readonly string[] Board = Fixture.TwoFantaAtBottom;

    /// <summary>
    /// Two levels are fewer than the saved indexes used here, such as 4 and 9, so those games also
    /// start from an index past the end of the list.
    /// </summary>
    private static LevelModel[] Levels() => new[] { Fixture.Level(Board), Fixture.Level(Board) };

    // The level key of a save at index 9, with one byte flipped.
    private const string FlippedLevelKey =
        """{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndez":9,"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""";

    /// <summary>
    /// A file is kept aside when it has both unknown and missing keys, since a value may be sitting
    /// under a misspelt name. With keys only missing there is nothing to rescue, so the case is
    /// logged and no copy is made.
    /// </summary>
    public static TheoryData<string, string, bool> Damaged() => new()
    {
        // The document, what the log line must name, whether the file is kept aside.
        { FlippedLevelKey, "unknown keys currentlevelIndez; missing keys currentlevelIndex", true },
        { """{"isSoundOn":false,"colour":3}""", "unknown keys colour; missing keys softCurrencyAmount, hardCurrencyAmount, currentlevelIndex, isMusicOn, isVibroOn", true },
        { "{}", "unknown keys none; missing keys softCurrencyAmount, hardCurrencyAmount, currentlevelIndex, isSoundOn, isMusicOn, isVibroOn", false },
        // Only the level index gone: nothing to keep aside, but the player starts over and the log says why.
        { """{"softCurrencyAmount":0,"hardCurrencyAmount":0,"isSoundOn":true,"isMusicOn":true,"isVibroOn":true}""", "unknown keys none; missing keys currentlevelIndex", false },
        { """{"currentlevelIndex":4}""", "unknown keys none; missing keys softCurrencyAmount, hardCurrencyAmount, isSoundOn, isMusicOn, isVibroOn", false },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Keys_that_do_not_match_are_logged_by_name(string text, string named, bool keptAside)
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));
        var damaged = SaveFile.PathIn(game.Services.Data) + ".damaged";

        // One line must name every mismatched key together; a line for each key would fail here.
        var error = Assert.Single(game.Services.Log.Errors);
        Assert.Contains(SaveFile.PathIn(game.Services.Data), error);
        Assert.Contains(named, error);
        Assert.Equal(keptAside, game.Services.Data.Exists(damaged));
        if (keptAside) Assert.Equal(text, game.Services.Data.ReadAllText(damaged));
    }

    [Fact]
    public void The_damaged_file_survives_the_next_save_and_a_later_damage()
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(FlippedLevelKey));
        var path = SaveFile.PathIn(game.Services.Data);

        // This save replaces the damaged document with the defaults, so from here on the flipped
        // text exists only in the copy.
        GameController.SaveGame();
        Assert.Equal(SaveFile.Default, game.Services.Data.ReadAllText(path));
        Assert.Equal(FlippedLevelKey, game.Services.Data.ReadAllText(path + ".damaged"));

        // A second damaged save does not replace the first one kept.
        var again = TestGame.Start(Levels(), before: s =>
        {
            s.Data.Seed(SaveFile.PathIn(s.Data), """{"currentlevelIndex2":4}""");
            s.Data.Seed(SaveFile.PathIn(s.Data) + ".damaged", FlippedLevelKey);
        });
        Assert.Equal(FlippedLevelKey, again.Services.Data.ReadAllText(path + ".damaged"));
        // Looking at the writes as well shows that the old copy was not rewritten, even with the
        // same text. A copy under a numbered name such as .damaged.2 would not match this ending.
        Assert.DoesNotContain(again.Services.Data.Writes, w => w.Path.EndsWith(".damaged", StringComparison.Ordinal));
    }

    [Theory]
    // A save of a newer build: extra keys lose nothing. Nothing to say.
    [InlineData("""{"softCurrencyAmount":0,"hardCurrencyAmount":0,"currentlevelIndex":4,"isSoundOn":true,"isMusicOn":true,"isVibroOn":true,"stars":[3]}""")]
    public void A_document_with_only_extra_keys_loads_quietly(string text)
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));

        Assert.Empty(game.Services.Log.Errors);
        Assert.Equal(4, GameController.GameModel.currentlevelIndex);
    }

    /// <summary>
    /// The word null is valid JSON, so parsing succeeds and yields no object; it needs its own
    /// check to end in defaults and a log line.
    /// </summary>
    [Fact]
    public void A_document_of_null_is_logged_and_gives_the_defaults()
    {
        var game = TestGame.Start(Levels(), before: SaveFile.Holding("null"));

        var error = Assert.Single(game.Services.Log.Errors);
        Assert.Contains(SaveFile.PathIn(game.Services.Data), error);
        Assert.Contains("null", error);
        Assert.Equal(0, GameController.GameModel.currentlevelIndex);
    }

    [Fact]
    public void Duplicate_keys_are_logged()
    {
        // The slice cuts off the closing brace so that a second index can be added: the document
        // holds 2 and then 5 under one key. Only the log line is checked, not which value wins.
        var text = SaveFile.WithIndex(2)[..^1] + ""","currentlevelIndex":5}""";

        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));

        var error = Assert.Single(game.Services.Log.Errors);
        Assert.Contains("duplicate keys currentlevelIndex", error);
    }

    [Fact]
    public void A_file_over_64_KB_is_refused_with_its_size_and_never_echoed()
    {
        // 70,000 filler letters take the document past 64 KB, which is 65,536 bytes. The text is
        // all ASCII, so its length is also the size in bytes that the log must give.
        var text = SaveFile.WithIndex(3)[..^1] + ",\"pad\":\"" + new string('x', 70_000) + "\"}";

        var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));

        var error = Assert.Single(game.Services.Log.Errors);
        Assert.Contains($"{text.Length} bytes", error);
        Assert.Contains(SaveFile.PathIn(game.Services.Data), error);
        // The document is over 70,000 characters long, so a limit of 1000 on each line shows that
        // it was not copied into the log.
        Assert.All(game.Services.Log.Lines, line => Assert.True(line.Length < 1000));
        Assert.Equal(0, GameController.GameModel.currentlevelIndex);
        // Unreadable is not lost: the file stays until the next save.
        Assert.Equal(text, game.Services.Data.ReadAllText(SaveFile.PathIn(game.Services.Data)));
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_never_written_over_in_that_run()
    {
        var kept = SaveFile.WithIndex(9);
        var game = TestGame.Start(Levels(), before: s =>
        {
            SaveFile.Holding(kept)(s);
            // Failing reads differ from damage: the content may be perfectly good, so nothing may
            // replace it.
            s.Data.FailReads = true;
        });
        var path = SaveFile.PathIn(game.Services.Data);
        Assert.Equal(0, GameController.GameModel.currentlevelIndex);

        // A won level and a changed setting would each save the defaults over the player's progress.
        GameController.GameModel.currentlevelIndex = 1;
        // Saving twice shows that the refusal lasts and is not used up by the first attempt.
        GameController.SaveGame();
        GameController.SaveGame();

        Assert.DoesNotContain(game.Services.Data.Writes, w => w.Path == path);
        Assert.Contains(game.Services.Log.Errors, e => e.StartsWith($"Did not save {path}", StringComparison.Ordinal));
        // The check below reads through the same file service, so its failure has to be lifted
        // first.
        game.Services.Data.FailReads = false;
        Assert.Equal(kept, game.Services.Data.ReadAllText(path));

        // Once the file can be read again, the next run plays and saves it as usual.
        var next = TestGame.Start(Levels(), before: SaveFile.Holding(kept));
        Assert.Equal(9, GameController.GameModel.currentlevelIndex);
        GameController.SaveGame();
        Assert.Contains(next.Services.Data.Writes, w => w.Path == SaveFile.PathIn(next.Services.Data));
    }

    [Fact]
    public void A_save_damaged_at_random_never_stops_the_game_and_never_loses_a_kept_index_silently()
    {
        // A fixed seed repeats the same damage on each run, and the text is passed as the
        // assertion message so that a failing document can be seen.
        var random = new Random(3);
        var good = SaveFile.WithIndex(9);
        for (var round = 0; round < 300; round++)
        {
            var bytes = good.ToCharArray();
            // Next leaves out its upper bound, so one or two characters change, each to a
            // printable one from 32 to 126. A flip may hit the same place twice or put back the
            // same character.
            for (var flips = random.Next(1, 3); flips > 0; flips--) bytes[random.Next(bytes.Length)] = (char)random.Next(32, 127);
            var text = new string(bytes);

            var game = TestGame.Start(Levels(), before: SaveFile.Holding(text));

            Assert.True(game.Scene.GameController.isPlayingLevel, text);
            Assert.InRange(GameController.GameModel.currentlevelIndex, 0, int.MaxValue);
            // Either the index came through, or the log says why it did not.
            if (GameController.GameModel.currentlevelIndex != 9 && !text.Contains("\"currentlevelIndex\":", StringComparison.Ordinal))
            {
                // Reached only when the key's own text is gone. A flip that turns the 9 into a 4
                // leaves the key whole and gives a valid index, which can't be told from a real
                // one and needs no log line.
                Assert.True(game.Services.Log.Errors.Count > 0, $"index lost without a word: {text}");
            }
        }
    }
}
