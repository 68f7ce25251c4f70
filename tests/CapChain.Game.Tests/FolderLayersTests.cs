/*
 * The layer rule is checked on the source text of the game, not on its compiled types. GameSource
 * finds the source folder, References reads each file and yields an edge for each mention of
 * another layer's namespace, and the two tests compare those edges with Layers and Upward. One
 * test finds upward edges that are not listed, the other finds listed edges no longer in use, so
 * the list has to match the code in both directions.
 */
using System.Text.RegularExpressions;

namespace CapChain.Game.Tests;

/// <summary>
/// The game's folders are layers: a folder uses those below it, and only the controllers' own fields
/// reach up, each listed here with its reason (and in the README's layout). A new loop between folders
/// needs a new reference upward, and fails here.
/// </summary>
public sealed partial class FolderLayersTests
{
    // Lowest first.
    private static readonly string[] Layers = { "Core", "Audio", "Level", "Playfield", "Elements", "Tutorial", "UI", "Scene", "Bot" };

    /// <summary>
    /// Each key is an edge from the using folder to the one used. The tests read only the keys; the
    /// reasons are for people.
    /// </summary>
    private static readonly Dictionary<(string From, string To), string> Upward = new()
    {
        [("Core", "UI")] = "the game controller opens the result screens through the screen manager",
        [("Core", "Level")] = "the game controller books the stars a won level earned, by the level's own thresholds",
        [("Level", "Elements")] = "the level's lists hold its elements and the chain's caps",
        [("Level", "Playfield")] = "a level builds its board, and its moves end in the board's fall",
        [("Level", "Tutorial")] = "every move closes the first tutorial box",
        [("Level", "UI")] = "the level keeps the wave's target boxes and opens its screens",
        [("Playfield", "Elements")] = "the board holds the elements and asks a cap whether it may chain",
    };

    [Fact]
    public void Every_folder_uses_only_those_below_it_but_for_the_listed_references()
    {
        // A higher position in Layers means a higher layer. A folder missing from Layers gets -1,
        // so each reference it makes counts as upward.
        var wrong = References()
            .Where(r => Array.IndexOf(Layers, r.To) > Array.IndexOf(Layers, r.From) && !Upward.ContainsKey((r.From, r.To)))
            .Select(r => $"{r.File} ({r.From}) uses {r.To}, above it")
            .Distinct()
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_folder_has_its_layer_and_every_listed_reference_is_still_made()
    {
        var references = References().ToList();
        // Build output folders hold no layer of their own and are left out, as they are in
        // References.
        var folders = Directory.GetDirectories(GameSource()).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj"));
        Assert.All(folders, f => Assert.Contains(f, Layers));
        // A reference that has gone leaves the list, so the list never permits more than is needed.
        Assert.All(Upward.Keys, edge => Assert.Contains(references, r => (r.From, r.To) == edge));
    }

    /// <summary>
    /// The search is by text, so a namespace named in a comment or a string counts as a use too.
    /// The same edge comes out once for each mention.
    /// </summary>
    private static IEnumerable<(string File, string From, string To)> References()
    {
        var root = GameSource();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var from = relative.Split('/')[0];
            // A file directly in the root has no folder, so its first path part is the whole path
            // and it belongs to no layer.
            if (from == relative || from is "bin" or "obj") continue;
            foreach (Match m in GameNamespace().Matches(File.ReadAllText(file)))
            {
                var to = m.Groups[1].Value;
                // Names that are not layers are dropped here, as are a folder's references to
                // itself.
                if (to != from && Layers.Contains(to)) yield return (relative, from, to);
            }
        }
    }

    private static string GameSource()
    {
        // The tests run from their build output folder, so the search climbs from there until it
        // meets the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CapChain.sln"))) return Path.Combine(dir.FullName, "src", "CapChain.Game");
        }
        throw new InvalidOperationException($"No CapChain.sln above {AppContext.BaseDirectory}: the layer check reads the game's sources.");
    }

    /// <summary>
    /// The group stops at the next dot, so a deeper namespace such as CapChain.Game.UI.Screens
    /// counts as UI.
    /// </summary>
    [GeneratedRegex(@"\bCapChain\.Game\.(\w+)")]
    private static partial Regex GameNamespace();
}
