using System.Text;

namespace CapChain.Engine.Services;

/// <summary>
/// The data directory on disk. Writes are crash-safe: the text goes to a temporary file beside the
/// target, is flushed to the disk, and is then renamed over the target in one step, so a crash, a kill
/// or a full disk in the middle leaves the previous file whole. The directory is made on the first write.
/// Text is UTF-8 without a byte-order mark.
/// </summary>
public sealed class FileDataDirectory : IDataDirectory
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public FileDataDirectory(string root) => Root = root;

    public string Root { get; }

    /// <summary>Test seam: runs after the temporary file is written, before it replaces the target.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool Exists(string path) => File.Exists(path);

    public string ReadAllText(string path) => File.ReadAllText(path, Utf8NoBom);

    public void WriteAllText(string path, string text)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
