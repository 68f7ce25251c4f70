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
                    .OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal)
                    .ToList();
                if (inFolder.Count == 0)
                    findings.Add(new CheckFinding(true, new LevelError(path, "", null, "no level file (*.json) in this folder")));
                foreach (var file in inFolder) files += CheckFile(loader, file, findings);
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
