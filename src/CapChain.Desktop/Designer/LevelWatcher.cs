using CapChain.Engine.Services;
using CapChain.Game.Level;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Designer;

/// <summary>
/// While a designer plays (--watch), a level file saved on disk is read again: a good file replaces its
/// level, and the level in play starts over when it is that one; a file with errors keeps the old level,
/// and the loader's message goes to the log and to <see cref="Message"/>, which the host shows on screen.
/// Changes come in from the file system on any thread; a few frames after the last write of a file (editors
/// save in more than one write) it is read and checked on a worker, and what it gives is applied on the
/// game's own thread, so a slow disk never stalls a frame. A folder deleted and made again (a checkout, a
/// copy over it) is watched again once it is back, and its files are read anew.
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
    /// <summary>How often the folder is looked for, in milliseconds, to see it go and come back.</summary>
    public const int FolderCheckMilliseconds = 500;

    private readonly List<Task<Read>> reading = new();
    private readonly object gate = new();
    private readonly Func<Func<Read>, Task<Read>> onWorker;
    private readonly bool watchFileSystem;
    private readonly Timer? folderCheck;
    private FileSystemWatcher? files;
    private string? folderIdentity;
    private volatile string? folderNote;
    private volatile string? folderChange;
    private string? note;
    private int noteFrames;

    /// <summary>What a worker made of a file: what it read and the level or faults that gives, or that it is to be read again later.</summary>
    private sealed record Read(string Name, LevelReload? Reload, LevelParseResult? Result);

    /// <summary>Each reload as it is applied, on the game's thread, before the frame's tick: a recording keeps it.</summary>
    public event Action<LevelReload>? Applied;

    /// <summary>
    /// The levels of a watched folder, one for every level file, so that a level keeps the number of its file:
    /// a file broken at start holds its place with a stand-in (the board of the good level before it, or after
    /// it) until it is mended. Null when no file of the folder is playable.
    /// </summary>
    public static WatchedLevels? Load(string directory)
    {
        var loaded = LevelFolder.Load(directory);
        if (loaded.Levels.Count == 0) return null;
        var broken = loaded.Errors.Where(e => e.File != directory && !loaded.Levels.Any(l => l.name == e.File)).ToList();
        var names = loaded.Levels.Select(l => l.name).Concat(broken.Select(e => e.File)).Distinct().Order(LevelFile.PlayOrder).ToList();
        var levels = new List<LevelModel>();
        foreach (var name in names)
        {
            if (loaded.Levels.FirstOrDefault(l => l.name == name) is { } good)
            {
                levels.Add(good);
                continue;
            }
            var board = levels.LastOrDefault(l => !broken.Any(e => e.File == l.name))
                        ?? loaded.Levels.First(l => LevelFile.PlayOrder.Compare(l.name, name) > 0);
            levels.Add(new LevelModel
            {
                name = name, moves = board.moves, isHard = board.isHard, targets = board.targets, tilesWeights = board.tilesWeights,
                shape = board.shape, arrayEnum = board.arrayEnum, starsAmounts = board.starsAmounts,
            });
        }
        return new WatchedLevels(levels, loaded.Errors);
    }

    /// <param name="levels">The level list the game's scenes are built from; reloaded levels replace their entries.</param>
    /// <param name="atStart">The faults the folder's files had when the game started: shown until each file is mended.</param>
    /// <param name="watchFileSystem">False in tests, which report changes through <see cref="FileChanged"/> and
    /// <see cref="CheckFolder"/>, and read the files inline.</param>
    public LevelWatcher(string directory, List<LevelModel> levels, ILog log, bool watchFileSystem = true, IReadOnlyList<LevelError>? atStart = null)
    {
        this.directory = directory;
        this.levels = levels;
        this.log = log;
        foreach (var file in (atStart ?? []).GroupBy(e => e.File))
        {
            var number = levels.FindIndex(l => l.name == file.Key) + 1;
            var standIn = number > 0 ? $"; level {number} shows a stand-in board until it is mended" : "";
            faults[file.Key] = $"Level file {file.Key} has errors{standIn}:\n{Lines(file.Key, file.ToList())}";
        }
        var warned = levels.Where(l => !faults.ContainsKey(l.name))
            .SelectMany(l => LevelWarnings.Find(l)).ToList();
        foreach (var warning in warned) log.Info($"Level file {warning.File}: warning: {Without(warning.ToString(), warning.File)}");
        if (warned.Count > 0)
        {
            note = $"{warned.Count} warnings in the watched levels, the first: {warned[0]}";
            noteFrames = NoteFrames;
        }
        this.watchFileSystem = watchFileSystem;
        onWorker = watchFileSystem ? Task.Run : read => Task.FromResult(read());
        folderIdentity = RegularFile.IdentityOf(directory);
        if (!watchFileSystem) return;
        files = Watch();
        folderCheck = new Timer(_ => CheckFolder(), null, FolderCheckMilliseconds, FolderCheckMilliseconds);
    }

    private FileSystemWatcher? Watch()
    {
        try
        {
            var watcher = new FileSystemWatcher(directory, "*.json")
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += (_, e) => FileChanged(e.Name);
            watcher.Created += (_, e) => FileChanged(e.Name);
            watcher.Renamed += (_, e) => FileChanged(e.Name);
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Gone again already: the next check finds it when it is back.
            return null;
        }
    }

    /// <summary>
    /// Looks whether the folder has gone or come back (any thread; a timer calls it twice a second). One that
    /// is back is watched anew and all its level files are read again.
    /// </summary>
    public void CheckFolder()
    {
        lock (gate)
        {
            var identity = RegularFile.IdentityOf(directory);
            if (identity == folderIdentity) return;
            var wasThere = folderIdentity is not null;
            folderIdentity = identity;
            if (identity is null)
            {
                folderNote = $"The watched folder {directory} is gone; the levels stay as they were until it is back.";
                folderChange = folderNote;
                return;
            }
            if (watchFileSystem)
            {
                files?.Dispose();
                files = Watch();
            }
            folderNote = null;
            folderChange = wasThere ? $"The watched folder {directory} was made anew; its levels are read again" : $"The watched folder {directory} is back; its levels are read again";
            try
            {
                foreach (var path in Directory.GetFiles(directory, "*.json")) FileChanged(Path.GetFileName(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone again: the next check tells.
            }
        }
    }

    /// <summary>What the host shows on screen: the loader's errors, that the folder is gone, or a short note after a reload; null for nothing.</summary>
    public string? Message => faults.Count > 0 ? string.Join("\n", faults.Values) : folderNote ?? (noteFrames > 0 ? note : null);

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
        if (folderChange is { } change)
        {
            folderChange = null;
            log.Info(change);
            note = change;
            noteFrames = NoteFrames;
        }
        foreach (var name in due) reading.Add(onWorker(() => ReadFile(name)));
        // Applied in the order the reads began, each once it is done.
        while (reading.Count > 0 && reading[0].IsCompleted)
        {
            var read = reading[0];
            reading.RemoveAt(0);
            if (!read.IsCompletedSuccessfully) log.Error($"Could not read a level file of {directory}: {read.Exception?.InnerException?.Message}");
            else if (read.Result is { Reload: { } reload, Result: { } result }) Apply(reload, result, scene);
            else if (File.Exists(Path.Combine(directory, read.Result.Name))) FileChanged(read.Result.Name);
        }
    }

    /// <summary>
    /// Applies a reload as the game applied it when it was recorded: the same text, or the same fault, checked
    /// and applied through the same steps, before the tick of the frame it was recorded at.
    /// </summary>
    public void Replay(LevelReload reload, IHostedScene scene) => Apply(reload, Check(reload), scene);

    private void Apply(LevelReload reload, LevelParseResult result, IHostedScene scene)
    {
        Applied?.Invoke(reload);
        Reload(reload.Name, result, scene);
    }

    private LevelParseResult Check(LevelReload reload) => reload.Text is { } text
        ? loader.Parse(reload.Name, text)
        : new LevelParseResult(null, [new LevelError(reload.Name, "", null, reload.Fault ?? "file not readable")]);

    /// <summary>On a worker: the file read and checked; no result when it is gone, or still being written.</summary>
    private Read ReadFile(string name)
    {
        var path = Path.Combine(directory, name);
        if (RegularFile.KindOf(path) is FileKind.Missing) return new Read(name, null, null);
        try
        {
            var reload = new LevelReload(name, LevelLoader.ReadFile(path), null);
            return new Read(name, reload, Check(reload));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file the designer may not read, a FIFO, a device or a file over the cap is a fault to show;
            // anything else is a write not done yet.
            var fault = e is UnauthorizedAccessException || RegularFile.WhyNotReadable(path) is not null || SizeOf(path) > LevelFile.MaxFileBytes;
            if (!fault) return new Read(name, null, null);
            var unreadable = new LevelReload(name, null, $"file not readable: {e.Message}");
            return new Read(name, unreadable, Check(unreadable));
        }
    }

    private static long SizeOf(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private void Reload(string name, LevelParseResult result, IHostedScene scene)
    {
        if (result.Level is not { } level)
        {
            faults[name] = $"Level file {name} not reloaded:\n{Lines(name, result.Errors)}";
            foreach (var fault in result.Errors) log.Error($"Level file {name} not reloaded: {Without(fault.ToString(), name)}");
            return;
        }

        faults.Remove(name);
        var index = levels.FindIndex(l => l.name == name);
        if (index >= 0) levels[index] = level;
        else
        {
            index = levels.FindIndex(l => LevelFile.PlayOrder.Compare(l.name, name) > 0);
            if (index < 0) index = levels.Count;
            levels.Insert(index, level);
        }

        var restarted = scene is MainScene game && game.ReloadLevels(levels, name);
        note = restarted ? $"Reloaded {name}: the level starts over" : $"Reloaded {name}";
        log.Info(note);
        // What levels check would warn about, there while the designer looks.
        var warnings = LevelWarnings.Find(level);
        foreach (var warning in warnings) log.Info($"Level file {name}: warning: {Without(warning.ToString(), name)}");
        if (warnings.Count > 0) note += "\n" + string.Join("\n", warnings.Take(MessageLines).Select(w => "warning: " + Without(w.ToString(), name)));
        noteFrames = NoteFrames;
    }

    private static string Lines(string name, IReadOnlyList<LevelError> errors)
    {
        var lines = errors.Take(MessageLines).Select(e => Without(e.ToString(), name)).ToList();
        if (errors.Count > MessageLines) lines.Add($"and {errors.Count - MessageLines} more");
        return string.Join("\n", lines);
    }

    private static string Without(string fault, string name) => fault.StartsWith(name + ": ", StringComparison.Ordinal) ? fault[(name.Length + 2)..] : fault;

    public void Dispose()
    {
        folderCheck?.Dispose();
        lock (gate) files?.Dispose();
    }
}

/// <summary>
/// A level file as the watcher read it: its whole text, or, for a file it could not read, the fault it
/// met instead (then <see cref="Text"/> is null).
/// </summary>
public sealed record LevelReload(string Name, string? Text, string? Fault);

/// <summary>A watched folder's levels, one a file, and the faults its files had when they were read.</summary>
public sealed record WatchedLevels(List<LevelModel> Levels, IReadOnlyList<LevelError> Faults);
