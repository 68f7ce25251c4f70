using System.Runtime.InteropServices;
using System.Text;

namespace CapChain.Engine.Services;

/// <summary>
/// Files the game reads from outside (levels, recordings, saves) and the files it writes to: only regular
/// files, links followed to see what they name. Opening a FIFO waits for a writer, a device such as
/// /dev/zero never ends, and a folder is no file; so each is refused with a reason before it is opened,
/// and a read stops at a cap instead of taking whatever the file holds.
/// </summary>
public static class RegularFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>What <paramref name="path"/> is, links followed.</summary>
    public static FileKind KindOf(string path) => FileTypes.KindOf(path);

    /// <summary>
    /// Which file or folder <paramref name="path"/> names, as the system tells them apart (its device and
    /// inode), links followed; null when it names nothing. A folder deleted and made again is another one.
    /// </summary>
    public static string? IdentityOf(string path) => FileTypes.IdentityOf(path);

    /// <summary>Null when <paramref name="path"/> names a regular file; else why it is not one ("is a folder").</summary>
    public static string? WhyNotReadable(string path) => KindOf(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "does not exist",
        var kind => Describe(kind),
    };

    /// <summary>
    /// Null when <paramref name="path"/> may be written as a file: a regular file, or nothing yet; else why not.
    /// </summary>
    public static string? WhyNotWritable(string path) => KindOf(path) switch
    {
        FileKind.Regular or FileKind.Missing => null,
        var kind => Describe(kind),
    };

    /// <summary>
    /// The path with every link resolved, the way the system reaches the file; a part not there yet is
    /// kept as given, after the resolved part that is there.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
        var rest = new List<string>();
        for (var at = full; ; )
        {
            if (FileTypes.RealPath(at) is { } real)
            {
                rest.Reverse();
                return rest.Count == 0 ? real : Path.Combine([real, .. rest]);
            }
            if (Path.GetDirectoryName(at) is not { } parent) return full;
            rest.Add(Path.GetFileName(at));
            at = parent;
        }
    }

    /// <summary>True when <paramref name="path"/>, links resolved, lies in <paramref name="folder"/> or below it.</summary>
    public static bool IsInside(string path, string folder)
    {
        var inner = RealPath(path);
        var outer = Path.TrimEndingDirectorySeparator(RealPath(folder));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return inner.Equals(outer, comparison) || inner.StartsWith(outer + Path.DirectorySeparatorChar, comparison);
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "is a folder, not a file",
        FileKind.Fifo => "is a FIFO (a named pipe), not a file",
        FileKind.Device => "is a device, not a file",
        FileKind.Socket => "is a socket, not a file",
        _ => "is not a regular file",
    };

    /// <summary>
    /// The whole text of a regular file of at most <paramref name="maxBytes"/> bytes, as UTF-8 (a byte-order
    /// mark dropped). Reads no more than the cap, whatever the file claims its size is.
    /// </summary>
    /// <exception cref="IOException">Not a regular file, over the cap, or not readable; the message says which.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string ReadText(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        using var reader = new StreamReader(stream, Utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A regular file opened for reading, which fails with an <see cref="IOException"/> naming the file once
    /// more than <paramref name="maxBytes"/> bytes have been read from it, so a large file can be streamed.
    /// </summary>
    public static Stream OpenRead(string path, long maxBytes)
    {
        if (WhyNotReadable(path) is { } why) throw new IOException($"{path} {why}");
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024);
        try
        {
            if (file.Length > maxBytes) throw TooLarge(path, maxBytes);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return new CappedStream(file, path, maxBytes);
    }

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than the {Bytes(maxBytes)} it may be");

    /// <summary>"1 MB", "64 KB" or "512 bytes".</summary>
    public static string Bytes(long count) =>
        count % (1024 * 1024) == 0 ? $"{count / (1024 * 1024)} MB" : count % 1024 == 0 ? $"{count / 1024} KB" : $"{count} bytes";

    /// <summary>Reads through to the file and throws once more than the cap has come through.</summary>
    private sealed class CappedStream(FileStream file, string path, long maxBytes) : Stream
    {
        private long read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // One byte beyond the cap is asked for, so a file of exactly the cap reads whole.
            var room = maxBytes + 1 - read;
            var n = file.Read(buffer[..(int)Math.Min(buffer.Length, room)]);
            read += n;
            if (read > maxBytes) throw TooLarge(path, maxBytes);
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>What a path names, its links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Fifo,
    Device,
    Socket,
}

/// <summary>The file type from the system: statx on Linux, stat on macOS; elsewhere the attributes .NET reports.</summary>
internal static class FileTypes
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const uint StatxInode = 0x100;
    private const uint StatxBirth = 0x800;
    private const int StatxModeOffset = 28;
    private const int MacModeOffset = 4;

    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux()) return FromStat(path, linux: true);
        if (OperatingSystem.IsMacOS()) return FromStat(path, linux: false);
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
    }

    public static string? IdentityOf(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Directory.Exists(path) ? Directory.GetCreationTimeUtc(path).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        if (string.IsNullOrEmpty(path)) return null;
        var buffer = new byte[256];
        var linux = OperatingSystem.IsLinux();
        if ((linux ? statx(AtCurrentDirectory, path, 0, StatxType | StatxInode | StatxBirth, buffer) : stat(path, buffer)) != 0) return null;
        // A freed inode is soon handed out again, so its birth time goes with it where the system keeps one.
        // statx: the inode at 32, the birth at 80, the device's major and minor at 136 and 140; macOS: the device
        // at 0, the inode at 8, the birth at 80.
        return linux
            ? $"{BitConverter.ToUInt32(buffer, 136)}:{BitConverter.ToUInt32(buffer, 140)}:{BitConverter.ToUInt64(buffer, 32)}:{BitConverter.ToInt64(buffer, 80)}.{BitConverter.ToUInt32(buffer, 88)}"
            : $"{BitConverter.ToInt32(buffer, 0)}:{BitConverter.ToUInt64(buffer, 8)}:{BitConverter.ToInt64(buffer, 80)}.{BitConverter.ToInt64(buffer, 88)}";
    }

    private static FileKind FromStat(string path, bool linux)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        var buffer = new byte[256];
        var failed = linux ? statx(AtCurrentDirectory, path, 0, StatxType, buffer) : stat(path, buffer);
        if (failed != 0)
        {
            // A dangling link, or a path through a file: nothing to read; a write reports its own error.
            return FileKind.Missing;
        }
        var mode = BitConverter.ToUInt16(buffer, linux ? StatxModeOffset : MacModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Missing,
        };
    }

    /// <summary>The system's resolved path, or null when the path does not lead to anything.</summary>
    public static string? RealPath(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask,
        [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
}
