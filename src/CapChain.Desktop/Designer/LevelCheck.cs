using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer;

/// <summary>One line of a level check: a loader error or a designer's warning.</summary>
public sealed record CheckFinding(bool IsError, LevelError Fault)
{
    public override string ToString() => (IsError ? "error: " : "warning: ") + Fault;
}

/// <summary>
/// Checks level files as the game loads them: every fault of the loader, then the warnings of
/// <see cref="LevelWarnings"/> for each file the loader accepts.
/// </summary>
public static class LevelCheck
{
    /// <summary>
    /// Checks the files and the level files of the folders in <paramref name="paths"/>, in the order given
    /// (a folder's files in the game's order). Messages name each file as the path leads to it.
    /// </summary>
    public static (int Files, IReadOnlyList<CheckFinding> Findings) Run(IEnumerable<string> paths)
    {
        var loader = new LevelLoader(ElementTemplates.All().Select(e => e.gameplayElementType));
        var findings = new List<CheckFinding>();
        var files = 0;
        foreach (var path in paths)
        {
            if (Directory.Exists(path))
            {
                var inFolder = Directory.GetFiles(path, "*.json")
                    .Where(p => !p.EndsWith(LevelFile.SchemaFileSuffix, StringComparison.OrdinalIgnoreCase))
                    .Order(LevelFile.PlayOrder)
                    .ToList();
                if (inFolder.Count == 0)
                    findings.Add(new CheckFinding(true, new LevelError(path, "", null, "no level file (*.json) in this folder")));
                foreach (var file in inFolder)
                {
                    files += CheckFile(loader, file, findings);
                    if (Numbering(file, inFolder) is { } numbering) findings.Add(new CheckFinding(false, numbering));
                }
            }
            else if (File.Exists(path))
            {
                files += CheckFile(loader, path, findings);
            }
            else
            {
                findings.Add(new CheckFinding(true, new LevelError(path, "", null, "no such file or folder")));
            }
        }
        return (files, findings);
    }

    /// <summary>
    /// The game plays a folder by the numbers its file names start with: a file without one, or a number two
    /// files share, moves the levels after it along without anyone having renumbered them.
    /// </summary>
    private static LevelError? Numbering(string file, List<string> folder)
    {
        if (LevelFile.Number(file) is not { } number)
            return new LevelError(file, "", null, "the file name starts with no level number, so it plays after every numbered file; start it with its number, as in 07-name.json");
        var first = folder.First(f => LevelFile.Number(f) == number);
        return first == file ? null : new LevelError(file, "", null,
            $"starts with the number {number}, as {Path.GetFileName(first)} does: both play, one after the other, and every level after them moves one on; give each file its own number");
    }

    private static int CheckFile(LevelLoader loader, string path, List<CheckFinding> findings)
    {
        string text;
        try
        {
            text = LevelLoader.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            findings.Add(new CheckFinding(true, new LevelError(path, "", null, $"file not readable: {e.Message}")));
            return 1;
        }

        var result = loader.Parse(path, text);
        findings.AddRange(result.Errors.Select(fault => new CheckFinding(true, fault)));
        if (result.Level is not null) findings.AddRange(LevelWarnings.Find(result.Level).Select(w => new CheckFinding(false, w)));
        return 1;
    }
}
