namespace CapChain.Engine.Services;

/// <summary>
/// The per-application data directory. Paths handed to it are full paths inside <see cref="Root"/>.
/// Contract: <see cref="WriteAllText"/> replaces the whole file or, when it throws, leaves the previous
/// file as it was; <see cref="ReadAllText"/> returns the whole text.
/// </summary>
public interface IDataDirectory
{
    string Root { get; }
    bool Exists(string path);

    /// <summary>The file's size in bytes, so a reader can refuse an oversized file before reading it.</summary>
    long SizeOf(string path);
    string ReadAllText(string path);
    void WriteAllText(string path, string text);
}
