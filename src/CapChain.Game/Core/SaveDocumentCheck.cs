using System.Reflection;
using System.Text.Json;

namespace CapChain.Game.Core;

/// <summary>
/// Damage that still parses: a save whose keys do not match the record's fields. A flipped byte in a key
/// name would otherwise load as the default value without a word, and the next save would write that
/// default over the player's progress. So such a document, and one that only lacks keys, is logged naming
/// the unknown and the missing keys, and, while a known key is missing beside an unknown one, kept aside once as NAME.damaged, where
/// the progress can be recovered by hand. Duplicate keys are logged too.
/// </summary>
internal static class SaveDocumentCheck
{
    public const string DamagedSuffix = ".damaged";

    public static void Check<T>(string path, string text)
    {
        var known = KnownKeys<T>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        var unknown = new List<string>();
        using (var document = JsonDocument.Parse(text))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!seen.Add(property.Name)) duplicates.Add(property.Name);
                else if (!known.Contains(property.Name)) unknown.Add(property.Name);
            }
        }
        var missing = known.Where(k => !seen.Contains(k)).ToList();

        if (duplicates.Count > 0)
        {
            Application.Log.Error($"Save file {path}: duplicate keys {Names(duplicates)}; the last value of each is used");
        }
        // Extra keys lose nothing; a missing one (the level index, say) would take its default without a word.
        if (missing.Count == 0) return;

        var kept = unknown.Count > 0 && missing.Count > 0 && KeepAside(path, text);
        Application.Log.Error($"Save file {path} is damaged: unknown keys {Names(unknown)}; missing keys {Names(missing)}; " +
                              $"the missing ones take their defaults{(kept ? $", and the file is kept as {path}{DamagedSuffix}" : "")}");
    }

    /// <summary>Copies the damaged text beside the save, unless an earlier damaged file is already kept there.</summary>
    private static bool KeepAside(string path, string text)
    {
        var damaged = path + DamagedSuffix;
        try
        {
            if (Application.DataDirectory.Exists(damaged)) return false;
            Application.DataDirectory.WriteAllText(damaged, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Application.Log.Error($"Could not keep the damaged save as {damaged}: {e.Message}");
            return false;
        }
    }

    private static List<string> KnownKeys<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)
            .Concat(typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).Select(p => p.Name))
            .ToList();

    private static string Names(List<string> keys) => keys.Count == 0 ? "none" : string.Join(", ", keys);
}
