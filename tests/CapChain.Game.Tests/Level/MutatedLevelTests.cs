using System.Text.Json.Nodes;
using CapChain.Game.Bot;
using CapChain.Game.Playfield;
using CapChain.Game.Level;
using CapChain.Game.Scene;
using CapChain.Game.Tests.Support;

namespace CapChain.Game.Tests.Level;

/// <summary>Level files damaged at random: the loader names the fault or hands back a level the player can move on.</summary>
public sealed class MutatedLevelTests
{
    private static readonly char[] Alphabet = "#.*PFSRCB4321N{}[]\",:0123456789-e \n\u00e9".ToCharArray();

    [Fact]
    public void A_damaged_level_file_is_refused_by_name_or_opens_a_board_with_a_chain()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var files = Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith(LevelFile.SchemaFileSuffix, StringComparison.Ordinal)).Order().ToArray();
        var loader = new LevelLoader(ElementTemplates.All().Select(e => e.gameplayElementType));
        var random = new Random(7);
        var opened = 0;

        for (var round = 0; round < 400; round++)
        {
            var file = files[random.Next(files.Length)];
            var original = File.ReadAllText(file);
            var text = random.Next(2) == 0 ? Mutate(original, random) : Carve(original, random);
            var result = loader.Parse("mutant.json", text);
            if (result.Level is null)
            {
                Assert.NotEmpty(result.Errors);
                Assert.All(result.Errors, e => Assert.Equal("mutant.json", e.File));
                continue;
            }

            // Played where no tutorial blocks caps, as a designer's level in the middle of the list.
            var session = BotSession.Start(new[] { result.Level, result.Level }, 1, round);
            var bot = new BotPlayer(session, BotStrategy.ByName("greedy")!, round);
            var flags = session.Scene.GameController;
            for (var frame = 0; frame < 240 && !(flags.isCanMakeTurn && flags.isPlayingLevel); frame++) bot.Step();

            Assert.True(flags.isCanMakeTurn && flags.isPlayingLevel, $"round {round}: the board of a mutant of {Path.GetFileName(file)} never opened:\n{text}");
            var view = new BoardView();
            view.Read(session.Scene.Playfield);
            Assert.True(new ChainLister().List(view).Count > 0, $"round {round}: no chain on a mutant of {Path.GetFileName(file)}:\n{text}");
            opened++;
        }

        // Most mutations of a grid character still make a level: the check above has met many boards.
        Assert.True(opened > 100, $"only {opened} mutants loaded");
    }

    /// <summary>
    /// Cells taken out of the board or turned into crates at random, and sometimes the weights cut to one
    /// crate kind: sparse boards where caps may stand apart.
    /// </summary>
    private static string Carve(string text, Random random)
    {
        var level = JsonNode.Parse(text)!.AsObject();
        var shape = level["shape"]!.AsArray();
        var layout = level["layout"]!.AsArray();
        var rate = random.NextDouble();
        for (var row = 0; row < shape.Count; row++)
        {
            var cells = shape[row]!.GetValue<string>().ToCharArray();
            var kinds = layout[row]!.GetValue<string>().ToCharArray();
            for (var x = 0; x < cells.Length; x++)
            {
                if (random.NextDouble() > rate) continue;
                if (random.Next(2) == 0) (cells[x], kinds[x]) = ('.', '.');
                else if (cells[x] == '#') kinds[x] = '1';
            }
            shape[row] = new string(cells);
            layout[row] = new string(kinds);
        }
        if (random.Next(3) == 0) level["weights"] = new JsonObject { ["WoodenBox_X1"] = 1, ["fantaCap"] = random.Next(2) };
        return level.ToJsonString();
    }

    /// <summary>One to three edits: a character replaced, dropped or doubled, weighted toward the grids.</summary>
    private static string Mutate(string text, Random random)
    {
        var chars = text.ToList();
        var grids = text.IndexOf("\"shape\"", StringComparison.Ordinal);
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            var at = random.Next(3) > 0 && grids > 0 ? random.Next(grids, chars.Count) : random.Next(chars.Count);
            switch (random.Next(4))
            {
                case 0: chars.RemoveAt(at); break;
                case 1: chars.Insert(at, chars[at]); break;
                default: chars[at] = Alphabet[random.Next(Alphabet.Length)]; break;
            }
        }
        return new string(chars.ToArray());
    }
}
