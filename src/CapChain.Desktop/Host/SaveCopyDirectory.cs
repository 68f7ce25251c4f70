using CapChain.Engine.Services;

namespace CapChain.Desktop.Host;

/// <summary>
/// The data directory of a designer's run at a chosen level: files are read from the disk until the run
/// writes them, and writes stay in memory, so the real save stays as it was. A file that cannot be read
/// fails the read as on the disk, so the game reports it the way it reports it on an ordinary start.
/// </summary>
internal sealed class SaveCopyDirectory(IDataDirectory disk) : IDataDirectory
{
    private readonly MemoryDataDirectory written = new(disk.Root);

    public string Root => disk.Root;

    public bool Exists(string path) => written.Exists(path) || disk.Exists(path);

    public long SizeOf(string path) => written.Exists(path) ? written.SizeOf(path) : disk.SizeOf(path);

    public string ReadAllText(string path) => written.Exists(path) ? written.ReadAllText(path) : disk.ReadAllText(path);

    public void WriteAllText(string path, string text) => written.WriteAllText(path, text);
}
