using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer;

/// <summary>
/// While a designer plays (--watch), a level file saved on disk is read again: a good file replaces its
/// level, and the level in play starts over when it is that one; a file with errors keeps the old level,
/// and the loader's message goes to the log and to <see cref="Message"/>, which the host shows on screen.
/// Changes come in from the file system on any thread; they are applied on the game's own thread, a few
/// frames after the last write of a file, as editors save in more than one write.
/// </summary>
public sealed class LevelWatcher : IDisposable
{
    /// <summary>Frames without a further write before a changed file is read.</summary>
    public const int SettleFrames = 12;

    /// <summary>How long a "reloaded" note stays on screen, in frames; errors stay until the file is mended.</summary>
    public const int NoteFrames = 240;

    /// <summary>Faults of one file shown at most; the log has them all.</summary>
    private const int MessageLines = 4;

    private readonly string directory;
    private readonly List<LevelModel> levels;
    private readonly ILog log;
    private readonly LevelLoader loader = new(ElementTemplates.All().Select(e => e.gameplayElementType));
    private readonly Dictionary<string, int> changed = new(StringComparer.Ordinal);
    private readonly List<string> due = new();
    private readonly Dictionary<string, string> faults = new(StringComparer.Ordinal);
    private readonly FileSystemWatcher? files;
    private string? note;
    private int noteFrames;

    /// <param name="levels">The level list the game's scenes are built from; reloaded levels replace their entries.</param>
    /// <param name="watchFileSystem">False in tests, which report changes through <see cref="FileChanged"/>.</param>
    public LevelWatcher(string directory, List<LevelModel> levels, ILog log, bool watchFileSystem = true)
    {
        this.directory = directory;
        this.levels = levels;
        this.log = log;
        if (!watchFileSystem) return;
        files = new FileSystemWatcher(directory, "*.json")
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        files.Changed += (_, e) => FileChanged(e.Name);
        files.Created += (_, e) => FileChanged(e.Name);
        files.Renamed += (_, e) => FileChanged(e.Name);
        files.EnableRaisingEvents = true;
    }

    /// <summary>What the host shows on screen: the loader's errors, or a short note after a reload; null for nothing.</summary>
    public string? Message => faults.Count > 0 ? string.Join("\n", faults.Values) : noteFrames > 0 ? note : null;

    /// <summary>A file of the watched folder was written (any thread).</summary>
    public void FileChanged(string? name)
    {
        if (name is null || name.EndsWith(LevelFile.SchemaFileSuffix, StringComparison.OrdinalIgnoreCase)) return;
        lock (changed) changed[Path.GetFileName(name)] = SettleFrames;
    }

    /// <summary>Once a frame, before the tick: reads the files that have settled and applies them to <paramref name="scene"/>.</summary>
    public void Apply(IHostedScene scene)
    {
        if (noteFrames > 0) noteFrames--;
        due.Clear();
        lock (changed)
        {
            foreach (var (name, frames) in changed)
            {
                if (frames <= 1) due.Add(name);
                else changed[name] = frames - 1;
            }
            foreach (var name in due) changed.Remove(name);
        }
        foreach (var name in due) Reload(name, scene);
    }

    private void Reload(string name, IHostedScene scene)
    {
        var path = Path.Combine(directory, name);
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still being written: try again once it settles.
            FileChanged(name);
            return;
        }

        var result = loader.Parse(name, text);
        if (result.Level is not { } level)
        {
            var lines = result.Errors.Take(MessageLines).Select(e => Without(e.ToString(), name)).ToList();
            if (result.Errors.Count > MessageLines) lines.Add($"and {result.Errors.Count - MessageLines} more");
            var message = $"Level file {name} not reloaded:\n{string.Join("\n", lines)}";
            faults[name] = message;
            foreach (var fault in result.Errors) log.Error($"Level file {name} not reloaded: {Without(fault.ToString(), name)}");
            return;
        }

        faults.Remove(name);
        var index = levels.FindIndex(l => l.name == name);
        if (index >= 0) levels[index] = level;
        else
        {
            index = levels.FindIndex(l => string.CompareOrdinal(l.name, name) > 0);
            if (index < 0) index = levels.Count;
            levels.Insert(index, level);
        }

        var restarted = scene is MainScene game && game.ReloadLevels(levels, name);
        note = restarted ? $"Reloaded {name}: the level starts over" : $"Reloaded {name}";
        noteFrames = NoteFrames;
        log.Info(note);
    }

    private static string Without(string fault, string name) => fault.StartsWith(name + ": ", StringComparison.Ordinal) ? fault[(name.Length + 2)..] : fault;

    public void Dispose() => files?.Dispose();
}
