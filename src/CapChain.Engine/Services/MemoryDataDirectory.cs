namespace CapChain.Engine.Services;

/// <summary>
/// An in-memory data directory for tests: records every write and can be told to fail the next writes
/// (as a full disk would), keeping the previous content, or to refuse reads (as a file of another owner would).
/// </summary>
public sealed class MemoryDataDirectory : IDataDirectory
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly List<(string Path, string Text)> writes = new();

    public MemoryDataDirectory(string root = "/memory/CapChain") => Root = root;

    public string Root { get; }
    public IReadOnlyList<(string Path, string Text)> Writes => writes;

    /// <summary>While true, writes throw <see cref="IOException"/> and change nothing.</summary>
    public bool FailWrites { get; set; }

    /// <summary>While true, reads throw <see cref="UnauthorizedAccessException"/>; the files stay.</summary>
    public bool FailReads { get; set; }

    public bool Exists(string path) => files.ContainsKey(path);

    public long SizeOf(string path) => System.Text.Encoding.UTF8.GetByteCount(ReadAllText(path));

    public string ReadAllText(string path)
    {
        if (FailReads) throw new UnauthorizedAccessException($"Simulated read refusal: {path}");
        return files.TryGetValue(path, out var text) ? text : throw new FileNotFoundException("No such file", path);
    }

    public void WriteAllText(string path, string text)
    {
        if (FailWrites) throw new IOException($"Simulated write failure: {path}");
        files[path] = text;
        writes.Add((path, text));
    }

    /// <summary>Puts a file in place, as if an earlier run had written it.</summary>
    public void Seed(string path, string text) => files[path] = text;
}
