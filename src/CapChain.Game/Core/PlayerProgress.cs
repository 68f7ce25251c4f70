using System.Text.Json;
using CapChain.Game.Level;

namespace CapChain.Game.Core;

/// <summary>
/// The player's <see cref="Progress"/> and its file "Progress" beside the save, written the way the save
/// is (the data directory writes crash-safe). A file that cannot be parsed is kept aside as
/// Progress.damaged (or Progress.damaged.2, ...) and logged, and play goes on with nothing earned; a value
/// out of range is logged by its field and mended. A file that could not be read at all is never written
/// over in that run. Stars only ever rise.
/// </summary>
public static class PlayerProgress
{
    public const string FileName = nameof(Progress);
    public const string DamagedSuffix = ".damaged";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private static bool unreadable;

    static PlayerProgress() => Application.RunStarted += () =>
    {
        Current = new Progress();
        unreadable = false;
        ReducedMotionChanged = null;
    };

    public static Progress Current { get; private set; } = new();

    public static string FilePath => Path.Combine(Application.DataDirectory.Root, FileName);

    /// <summary>Best stars of the level at <paramref name="levelIndex"/>; 0 when it was never won.</summary>
    public static int BestStars(int levelIndex) =>
        levelIndex >= 0 && levelIndex < Current.bestStars.Count ? Current.bestStars[levelIndex] : 0;

    public static int TotalStars => Current.bestStars.Sum();

    /// <summary>Raised when the settings switch reduced motion on (true) or off.</summary>
    public static event Action<bool>? ReducedMotionChanged;

    /// <summary>Switches reduced motion, tells who moves things and saves the progress file.</summary>
    public static void SetReducedMotion(bool reduced)
    {
        Current.reducedMotion = reduced;
        ReducedMotionChanged?.Invoke(reduced);
        Save();
    }

    /// <summary>Keeps <paramref name="stars"/> for the level unless it already has as many; true when they rose.</summary>
    public static bool RecordStars(int levelIndex, int stars)
    {
        if (levelIndex < 0 || stars <= BestStars(levelIndex)) return false;
        while (Current.bestStars.Count <= levelIndex) Current.bestStars.Add(0);
        Current.bestStars[levelIndex] = Math.Min(stars, LevelModel.MaxStars);
        return true;
    }

    public static void Load()
    {
        Current = Read(FilePath);
    }

    public static void Save()
    {
        var path = FilePath;
        if (unreadable)
        {
            Application.Log.Error($"Did not save {path}: it could not be read at start, and the stars it holds would be lost");
            return;
        }
        try
        {
            Application.DataDirectory.WriteAllText(path, JsonSerializer.Serialize(Current, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log.Error($"Could not save {path}: {e.Message}");
        }
    }

    private static Progress Read(string path)
    {
        var data = Application.DataDirectory;
        if (!data.Exists(path)) return new Progress();
        string text;
        try
        {
            var size = data.SizeOf(path);
            if (size > SavingSystem<Progress>.MaxBytes)
            {
                Application.Log.Error($"Progress file {path} is unreadable: {size} bytes is more than it can be; playing without its stars, and this run will not save over it");
                unreadable = true;
                return new Progress();
            }
            text = data.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log.Error($"Could not read {path}: {e.Message}; playing without the stars it holds, and this run will not save over it");
            unreadable = true;
            return new Progress();
        }

        Progress? progress;
        try
        {
            progress = JsonSerializer.Deserialize<Progress>(text, Json);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 1 } field ? $" at field {field.TrimStart('$', '.')}" : "";
            KeepAside(path, text, $"not readable{where}: {e.Message}");
            return new Progress();
        }
        if (progress is null)
        {
            KeepAside(path, text, "it holds null instead of a record");
            return new Progress();
        }
        progress.bestStars ??= new List<int>();
        for (var i = 0; i < progress.bestStars.Count; i++)
        {
            var stars = progress.bestStars[i];
            if (stars is >= 0 and <= LevelModel.MaxStars) continue;
            var mended = Math.Clamp(stars, 0, LevelModel.MaxStars);
            Application.Log.Error($"Progress file {path}: field bestStars[{i}] is {stars}, stars go from 0 to {LevelModel.MaxStars}; reading {mended}");
            progress.bestStars[i] = mended;
        }
        return progress;
    }

    /// <summary>Copies a damaged file beside itself under a name not yet taken, and logs why.</summary>
    private static void KeepAside(string path, string text, string why)
    {
        var data = Application.DataDirectory;
        var kept = path + DamagedSuffix;
        for (var n = 2; data.Exists(kept); n++) kept = $"{path}{DamagedSuffix}.{n}";
        try
        {
            data.WriteAllText(kept, text);
            Application.Log.Error($"Progress file {path} is damaged ({why}); kept as {kept}, playing without its stars");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log.Error($"Progress file {path} is damaged ({why}), and could not be kept aside: {e.Message}; this run will not save over it");
            unreadable = true;
        }
    }
}
