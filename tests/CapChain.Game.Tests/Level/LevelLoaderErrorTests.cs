/*
 * Checks the messages the level loader gives for faulty level documents. Faults pairs a document
 * with the expected start of a message, and one theory parses each pair. Most documents come from
 * LevelFixtures.Document, which fills the fields a row does not name with good values, so the
 * fault lies in what the row changes; Target and Wave write the JSON for its waves. The remaining
 * tests pin what a prefix cannot show: that the defaults load, the numeric position of an error,
 * how many messages come back, and the effect of the template list.
 */
using CapChain.Game.Level;
using static CapChain.Game.Tests.Level.LevelFixtures;

namespace CapChain.Game.Tests.Level;

/// <summary>Every fault a designer can make in a level file, each with the message that points at it.</summary>
public class LevelLoaderErrorTests
{
    /// <summary>
    /// Handed to Parse next to the document text and expected at the head of each message. The
    /// document is passed as a string, so nothing is read from disk under this name.
    /// </summary>
    private const string File = "case.json";

    /// <summary>Document, then the start of the message after the file name: field, position and what is wrong.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        // The file as a whole.
        { "{\n  \"moves\": 10\n  \"isHard\": true\n}", "not readable JSON at line 3, position 3:" },
        { "", "not readable JSON at line 1, position 1:" },
        { "[1, 2]", "the file must hold one JSON object, found a list of 2" },
        { Document(extra: "\"Moves\": 3"), "Moves: unknown field; did you mean 'moves'?" },
        { Document(extra: "\"difficulty\": 3"), "difficulty: unknown field; a level file holds $schema, note, moves" },
        { Document(extra: "\"moves\": 11"), "moves: field given twice" },
        { Document(extra: "\"note\": 5"), "note: must be a string, found the number 5" },

        // stars: three rising whole numbers within the moves.
        { Document(extra: "\"stars\": [0, 3]"), "stars: must be a list of 3 whole numbers (the moves left for one, two and three stars), found a list of 2" },
        { Document(extra: "\"stars\": \"many\""), "stars: must be a list of 3 whole numbers" },
        { Document(extra: "\"stars\": [0, 1.5, 3]"), "stars: the two-star entry must be a whole number, found 1.5" },
        { Document(extra: "\"stars\": [-1, 2, 3]"), "stars: the one-star entry must be from 0 to the level's 10 moves, found -1" },
        { Document(extra: "\"stars\": [0, 2, 11]"), "stars: the three-star entry must be from 0 to the level's 10 moves, found 11" },
        { Document(extra: "\"stars\": [0, 5, 3]"), "stars: the three-star entry must be at least the one before it (5), found 3" },

        // moves and isHard.
        { Document(moves: null), "moves: missing field" },
        { Document(moves: "\"12\""), "moves: must be a whole number, found the string \"12\"" },
        { Document(moves: "12.5"), "moves: must be a whole number, found 12.5" },
        { Document(moves: "0"), "moves: must be at least 1, found 0" },
        { Document(moves: "-4"), "moves: must be at least 1, found -4" },
        { Document(extra: "\"isHard\": \"yes\""), "isHard: must be true or false, found the string \"yes\"" },

        // waves.
        { Document(waves: null), "waves: missing field" },
        { Document(waves: "{}"), "waves: must be a list of waves, found an object" },
        { Document(waves: "[]"), "waves: must hold at least one wave" },
        { Document(waves: $"[{Wave("fantaCap", 5)}, []]"), "waves, wave 2: holds no target" },
        { Document(waves: "[[{\"target\": \"fantaCap\", \"amount\": 5}], 7]"), "waves, wave 2: must be a list of targets, found the number 7" },
        {
            Document(waves: $"[{Wave("fantaCap", 5)}, [{Target("fantaCap", 1)}, {Target("colaCap", 1)}, {Target("allCaps", 4)}, {Target("pepsiCap", 1)}]]"),
            "waves, wave 2: holds 4 targets; the conveyor has room for 3"
        },
        {
            Document(waves: $"[[{Target("fantaCap", 5)}, {Target("fantaCap", 3)}]]"),
            "waves, wave 1, target 2: fantaCap is named twice in this wave"
        },
        { Document(waves: $"[{Wave("fantaCap", 5)}, {Wave("allCaps", 20)}]"), "waves, wave 2: can never be cleared: its allCaps target" },
        {
            Document(waves: $"[[{Target("allCaps", 20)}, {Target("coronaCan", 1)}]]", layout: "[\"*F*\", \"*1*\"]"),
            "waves, wave 1: can never be cleared"
        },
        { Document(waves: $"[{Wave("bomb", 1)}]"), "waves, wave 1, target 1: target bomb cannot be a target" },
        { Document(waves: $"[{Wave("fantaCap", 5)}, {Wave("WoodenBox_X2", 2)}]"), "waves, wave 2, target 1: target WoodenBox_X2 cannot be a target" },
        { Document(waves: $"[{Wave("grapeCap", 5)}]"), "waves, wave 1, target 1: target 'grapeCap' is not a kind; kinds are allCaps, pepsiCap" },
        { Document(waves: $"[{Wave("FantaCap", 5)}]"), "waves, wave 1, target 1: target 'FantaCap' is not a kind; did you mean 'fantaCap'?" },
        { Document(waves: $"[[{Target("fantaCap", 5)}, {Target("colaCap", -3)}]]"), "waves, wave 1, target 2: amount must be at least 1, found -3" },
        { Document(waves: $"[{Wave("fantaCap", 0)}]"), "waves, wave 1, target 1: amount must be at least 1, found 0" },
        { Document(waves: "[[{\"target\": \"fantaCap\", \"amount\": \"many\"}]]"), "waves, wave 1, target 1: amount must be a whole number, found the string \"many\"" },
        { Document(waves: "[[{\"target\": \"fantaCap\"}]]"), "waves, wave 1, target 1: missing field amount" },
        { Document(waves: "[[{\"amount\": 5}]]"), "waves, wave 1, target 1: missing field target" },
        { Document(waves: "[[{\"target\": 2, \"amount\": 5}]]"), "waves, wave 1, target 1: target must be a kind name, found the number 2" },
        { Document(waves: "[[{\"target\": \"fantaCap\", \"amount\": 5, \"count\": 5}]]"), "waves, wave 1, target 1: unknown field 'count'" },
        { Document(waves: "[[\"fantaCap\"]]"), "waves, wave 1, target 1: must be an object" },

        // Targets that no amount of play can meet.
        {
            Document(waves: $"[{Wave("fantaCap", 2)}, [{Target("colaCap", 2)}, {Target("coronaCan", 2)}]]", layout: "[\"*F*\", \"*1*\"]"),
            "waves, wave 2, target 2: asks for 2 coronaCan in all but the layout holds 1 wooden box;"
        },
        { Document(waves: $"[{Wave("pepsiCap", 2)}]"), "waves, wave 1, target 1: asks for 2 pepsiCap in all but pepsiCap has no weight above 0 and the layout places 0" },

        // weights.
        { Document(weights: null), "weights: missing field" },
        { Document(weights: "[[\"fantaCap\", 1]]"), "weights: must be an object of kind names and weights, found a list of 1" },
        { Document(weights: "{}"), "weights: needs at least one kind of weight above 0" },
        { Document(weights: "{\"fantaCap\": 0, \"colaCap\": 0}"), "weights: needs at least one kind of weight above 0" },
        { Document(weights: "{\"fantaCap\": 1, \"grapeCap\": 1}"), "weights, grapeCap: kind 'grapeCap' is not a kind" },
        { Document(weights: "{\"fantaCap\": 1, \"2\": 1}"), "weights, 2: kind '2' is not a kind" },
        { Document(weights: "{\"fantaCap\": 1, \"coronaCan\": 1}"), "weights, coronaCan: the board has no template for this kind" },
        { Document(weights: "{\"fantaCap\": 1, \"allCaps\": 1}"), "weights, allCaps: allCaps cannot be drawn" },
        { Document(weights: "{\"fantaCap\": 1, \"colaCap\": -1}"), "weights, colaCap: weight must be 0 or more, found -1" },
        { Document(weights: "{\"fantaCap\": 1, \"colaCap\": \"1\"}"), "weights, colaCap: weight must be a number, found the string \"1\"" },
        { Document(weights: "{\"fantaCap\": 1, \"fantaCap\": 2}"), "weights, fantaCap: kind given twice" },
        { Document(weights: "{\"fantaCap\": 1e300}"), "weights, fantaCap: weight must be at most 1000, found 1e300" },

        // shape.
        { Document(shape: null), "shape: missing field" },
        { Document(shape: "\"###\""), "shape: must be a list of rows (strings), found the string \"###\"" },
        { Document(shape: "[]"), "shape: holds no row" },
        { Document(shape: "[\"###\", \"\"]"), "shape row 2: is empty" },
        { Document(shape: "[\"###\", 3]"), "shape row 2: must be a string of cells, found the number 3" },
        { Document(shape: "[\"###\", \"##\"]"), "shape row 2: holds 2 cells, row 1 holds 3; all rows must be equally long" },
        { Document(shape: "[\"#x#\", \"###\"]"), "shape row 1, column 2: unknown character 'x'" },
        { Document(shape: "[\"###\", \"## \"]"), "shape row 2, column 3: unknown character U+0020" },
        { Document(shape: "[\"...\", \"...\"]", layout: "[\"...\", \"...\"]"), "shape: has no marked cell ('#')" },

        // layout.
        { Document(layout: null), "layout: missing field" },
        { Document(layout: "[\"*F*\"]"), "layout: is 3 columns by 1 rows, the shape is 3 by 2; both grids must be the same size" },
        { Document(layout: "[\"*F**\", \"****\"]"), "layout: is 4 columns by 2 rows, the shape is 3 by 2" },
        { Document(layout: "[\"*F*\", \"**\"]"), "layout row 2: holds 2 cells, row 1 holds 3" },
        { Document(layout: "[\"*F*\", \"**x\"]"), "layout row 2, column 3: unknown character 'x'; the layout uses '*' 'P' 'F'" },
        { Document(layout: "[\"*f*\", \"***\"]"), "layout row 1, column 2: unknown character 'f'; letters are upper case ('F')" },
        { Document(layout: "[\"*F*\", \"*.*\"]"), "layout row 2, column 2: '.' (no element) stands on a marked cell of the shape" },
        { Document(shape: "[\"###\", \"#.#\"]", layout: "[\"*F*\", \"*S*\"]"), "layout row 2, column 2: 'S' stands in a hole of the shape; write '.'" },
        { Document(layout: "[\"*F*\", \"N**\"]"), "layout row 2, column 1: 'N' (coronaCan): the board has no template for this kind" },
    };

    /// <summary>
    /// Runs once for each row of Faults. Document(moves: "0"), for example, keeps the good waves,
    /// weights, shape and layout, and must give a message starting "case.json: moves: must be at
    /// least 1, found 0". A new row should leave the other fields good, or fit them to its change,
    /// as the row with the all-hole shape does by bringing a layout of the same size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_with_file_field_and_position_and_the_level_is_skipped(string document, string expected)
    {
        // Loader() has templates for five caps, the bomb and four boxes but not for coronaCan. The
        // rows expecting "the board has no template for this kind" rest on that, so adding
        // coronaCan to BoardTemplates would break them.
        var result = Loader().Parse(File, document);

        // A level with a fault must come back as null, not as a half-filled object.
        Assert.Null(result.Level);
        // The text of ToString() is compared because it joins file, field, position and reason,
        // which is what the expected strings spell out.
        var messages = result.Errors.Select(e => e.ToString()).ToList();
        // Only the start has to match, so a row can leave out a long tail such as the list of
        // kinds. Contains lets the same document raise further messages. The ordinal comparison is
        // exact to the letter case, which matters where 'FantaCap' and 'fantaCap' are told apart.
        Assert.Contains(messages, m => m.StartsWith($"{File}: {expected}", StringComparison.Ordinal));
        // Assert.All passes on an empty list, but the check above has already required at least
        // one error.
        Assert.All(result.Errors, e => Assert.Equal(File, e.File));
    }

    /// <summary>
    /// The ground the fault rows stand on: 10 moves, one wave of 5 fantaCap, two caps of equal
    /// weight and a full board of 3 by 2. If a new loader rule refuses these defaults, this test
    /// shows it directly, while the fault rows could still pass on their own message.
    /// </summary>
    [Fact]
    public void The_fixture_document_itself_is_a_good_level()
    {
        var result = Loader().Parse(File, Document());

        // Checked before the level, so that a failure shows the errors and not merely a null.
        Assert.Empty(result.Errors);
        Assert.NotNull(result.Level);
    }

    /// <summary>
    /// In the second string, "**x", the bad character has index 2, so the error must say row 2,
    /// column 3.
    /// </summary>
    [Fact]
    public void Grid_faults_carry_row_and_column_counted_from_1()
    {
        // Assert.Single also demands that the unknown character brings no second message, for
        // instance about row length or grid size.
        var error = Assert.Single(Loader().Parse(File, Document(layout: "[\"*F*\", \"**x\"]")).Errors);

        // Field holds the bare name "layout"; the position stands in Row and Column as numbers,
        // apart from the message text.
        Assert.Equal(("layout", 2, 3), (error.Field, error.Row, error.Column));
    }

    /// <summary>
    /// The stars are limited by the moves, so an unreadable moves value leaves no upper limit to
    /// hold them against. The loader must then stay silent about the stars and not report them
    /// against some fallback value.
    /// </summary>
    [Fact]
    public void Moves_that_cannot_be_read_are_told_once_and_not_again_through_the_stars()
    {
        // The inner quotes make moves a JSON string. The stars 0, 3, 6 rise and would fit within
        // 16, so moves is the only fault in the document.
        var document = Document(moves: "\"16\"", extra: "\"stars\": [0, 3, 6]");

        var messages = Loader().Parse(File, document).Errors.Select(e => e.ToString()).ToList();

        // Compares the whole list, so one extra message or a change in the wording fails here,
        // unlike in the theory above.
        Assert.Equal(["case.json: moves: must be a whole number, found the string \"16\""], messages);
    }

    /// <summary>
    /// Puts faults in three separate fields, so the test passes only if the loader goes on reading
    /// after the first one.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_file_is_reported_not_only_the_first()
    {
        // moves is below 1, a bomb cannot be a target, and the 'x' stands in row 2, column 3 of
        // the layout. The weights and the shape keep their good defaults.
        var document = Document(moves: "0", waves: $"[{Wave("bomb", 1)}]", layout: "[\"*F*\", \"**x\"]");

        var messages = Loader().Parse(File, document).Errors.Select(e => e.ToString()).ToList();

        // This message is short enough to compare whole; the next two are matched by their start.
        // Neither the order of the messages nor their number is checked.
        Assert.Contains("case.json: moves: must be at least 1, found 0", messages);
        Assert.Contains(messages, m => m.StartsWith("case.json: waves, wave 1, target 1: target bomb", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("case.json: layout row 2, column 3:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses coronaCan, which the fixture's Loader() refuses both as a weight and in the layout, to
    /// show that the refusal comes from the template list and not from the kind.
    /// </summary>
    [Fact]
    public void Templates_decide_which_kinds_may_be_drawn_and_placed()
    {
        // colaCap is not in this list, so the default weights, which name it, would not suit this
        // loader; the document below brings its own.
        var loader = new LevelLoader([GameplayElementType.fantaCap, GameplayElementType.coronaCan]);
        // fantaCap carries 1 of the 1.5 weight, about 67%, which stays above the 50% the caps
        // need. It is also the target of the default wave, so that wave can still be met. 'N' is
        // the layout letter for coronaCan.
        var document = Document(weights: "{\"fantaCap\": 1, \"coronaCan\": 0.5}", layout: "[\"*FN\", \"***\"]");

        var result = loader.Parse(File, document);

        Assert.Empty(result.Errors);
        // The array is read by column and then row, both counted from 0, while error positions
        // count from 1. 'N' is the third character of the first string, hence (2, 0).
        Assert.Equal(GameplayElementType.coronaCan, result.Level!.arrayEnum.GetValue(2, 0));
    }

    /// <summary>
    /// Writes one target as raw JSON; the doubled braces come out as single ones. Neither value is
    /// checked, which lets rows pass unknown kinds and amounts below 1: Target("colaCap", -3) gives
    /// {"target": "colaCap", "amount": -3}. Amounts that are not whole numbers have to be written
    /// out by hand.
    /// </summary>
    internal static string Target(string kind, int amount) => $"{{\"target\": \"{kind}\", \"amount\": {amount}}}";

    /// <summary>
    /// One wave with a single target, as a list. The waves field is a list of such lists, so
    /// callers add the outer brackets: $"[{Wave("bomb", 1)}]". A wave of several targets is built
    /// from Target calls inside brackets of its own.
    /// </summary>
    internal static string Wave(string kind, int amount) => $"[{Target(kind, amount)}]";
}
