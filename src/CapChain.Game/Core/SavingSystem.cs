using System.Text.Json;

namespace CapChain.Game.Core;

/// <summary>
/// Saves a plain record as one compact JSON document in the data directory, in a file named after the
/// record's type. The path is worked out once per game run. A write that fails is logged and leaves the
/// previous file whole (the data directory writes crash-safe); the caller's record keeps its values.
/// A file that exists but could not be read is never written over in that run: it may hold the player's
/// progress, which the defaults played instead must not replace.
/// </summary>
public static class SavingSystem<T> where T : class, new()
{
    /// <summary>The largest file that is read as a save.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private static string? path;
    private static string? unreadPath;

    static SavingSystem() => Application.RunStarted += () => path = unreadPath = null;

    public static string savePath => path ??= PathIn(Application.DataDirectory);

    /// <summary>Where the record is saved in <paramref name="data"/>: a file named after its type.</summary>
    public static string PathIn(IDataDirectory data) => Path.Combine(data.Root, typeof(T).Name);

    public static void SaveJsonData(T gameData) => SaveJsonData(gameData, savePath);

    public static void SaveJsonData(T gameData, string path)
    {
        if (path == unreadPath)
        {
            Application.Log.Error($"Did not save {path}: it could not be read at start, and this run's progress would replace the one it holds");
            return;
        }
        var text = JsonSerializer.Serialize(gameData, Json);
        try
        {
            Application.DataDirectory.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log.Error($"Could not save {path}: {e.Message}");
        }
    }

    public static T LoadJsonData() => Load(savePath, logText: true);

    public static T LoadJsonData(string path) => Load(path, logText: false);

    private static T Load(string path, bool logText)
    {
        if (!Application.DataDirectory.Exists(path))
        {
            Application.Log.Info("No save data to load");
            return new T();
        }

        string text;
        try
        {
            // A real save is under 200 bytes; a huge file is no save, and is neither read nor echoed.
            var size = Application.DataDirectory.SizeOf(path);
            if (size > MaxBytes)
            {
                Application.Log.Error($"Save file {path} is unreadable: {size} bytes is more than a save can be ({MaxBytes}); playing with the defaults");
                return new T();
            }
            text = Application.DataDirectory.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log.Error($"Could not read {path}: {e.Message}; playing with the defaults, and this run will not save over it");
            unreadPath = path;
            return new T();
        }

        if (logText) Application.Log.Info("Loaded: " + text);
        if (string.IsNullOrWhiteSpace(text)) return new T();

        try
        {
            var record = JsonSerializer.Deserialize<T>(text, Json);
            if (record is null)
            {
                Application.Log.Error($"Save file {path} holds null instead of a record; playing with the defaults");
                return new T();
            }
            SaveDocumentCheck.Check<T>(path, text);
            return record;
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 1 } field ? $" at field {field.TrimStart('$', '.')}" : "";
            Application.Log.Error($"Save file {path} is unreadable{where}: {e.Message}; playing with the defaults");
            return new T();
        }
    }
}
