using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace CapChain.Engine.Services;

/// <summary>
/// The data directory on disk. Writes are crash-safe: the text goes to a temporary file beside the
/// target, is flushed to the disk, and is then renamed over the target in one step, so a crash, a kill
/// or a full disk in the middle leaves the previous file whole; the directory is flushed after the rename,
/// so a power loss right after a save cannot bring the old file back. The directory is made on the first
/// write. Temporary files that an earlier run left behind when it was killed mid-save (".NAME.PID.tmp" of
/// a process that no longer runs) are removed the first time a file is used. Text is UTF-8 without a
/// byte-order mark. A save that is a link is written through to the file it names, so the link stays; only
/// regular files are read, and no more than <see cref="MaxReadBytes"/> of one.
/// </summary>
public sealed class FileDataDirectory : IDataDirectory
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The most any file of the folder is read; a reader that wants less checks <see cref="SizeOf"/> first.</summary>
    public const long MaxReadBytes = 1024 * 1024;

    public FileDataDirectory(string root) => Root = root;

    public string Root { get; }

    private readonly HashSet<string> swept = new(StringComparer.Ordinal);

    /// <summary>Test seam: runs after the temporary file is written, before it replaces the target.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Test seam: flushes a directory's entries to the disk.</summary>
    internal Action<string> FlushDirectory { get; set; } = DirectoryFlush.Flush;

    public bool Exists(string path)
    {
        SweepOnce(path);
        return File.Exists(path);
    }

    public long SizeOf(string path) => new FileInfo(path).Length;

    public string ReadAllText(string path)
    {
        SweepOnce(path);
        return RegularFile.ReadText(path, MaxReadBytes);
    }

    public void WriteAllText(string path, string text)
    {
        path = Target(path);
        SweepOnce(path);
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
        // The file is in place; a failed flush only loses durability, not the save.
        try
        {
            FlushDirectory(directory);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The file a link names, through every link; the path itself when it is no link.</summary>
    private static string Target(string path)
    {
        try
        {
            return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the rename replaces the link, as it would a damaged file.
            return path;
        }
    }

    private void SweepOnce(string path)
    {
        var full = Path.GetFullPath(path);
        if (!swept.Add(full)) return;
        var directory = Path.GetDirectoryName(full)!;
        var prefix = $".{Path.GetFileName(full)}.";
        try
        {
            if (!Directory.Exists(directory)) return;
            foreach (var candidate in Directory.EnumerateFiles(directory, prefix + "*.tmp"))
            {
                var pid = Path.GetFileName(candidate)[prefix.Length..^".tmp".Length];
                if (pid.Length == 0 || !pid.All(char.IsAsciiDigit) || !int.TryParse(pid, out var id)) continue;
                // Another copy of the game may be saving right now.
                if (id != Environment.ProcessId && IsRunning(id)) continue;
                TryDelete(candidate);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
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

/// <summary>Flushes a directory's entries (a rename in it) to the disk, where the system offers it.</summary>
internal static class DirectoryFlush
{
    public static void Flush(string directory)
    {
        // Windows writes renames through; only POSIX systems need the directory itself synced.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        var fd = open(directory, 0);
        if (fd < 0) throw new IOException($"Could not open {directory} to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"Could not flush {directory} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
