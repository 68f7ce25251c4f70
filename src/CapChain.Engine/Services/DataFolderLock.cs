namespace CapChain.Engine.Services;

/// <summary>
/// One game per data folder: a copy of the game holds a lock on the folder's ".lock" file for as long as
/// it runs, and a second copy on the same folder finds it taken. Two copies that both saved would each
/// write over the other's progress; the one that finds the folder taken is to play without saving. The
/// system drops the lock when the process ends, however it ends, so a killed game leaves nothing stale.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, making the folder when it is not there yet. Null, with
    /// <paramref name="heldElsewhere"/> true, when another process holds it. Null with it false when no lock can
    /// be had at all (a folder that cannot be made or written): then the saves fail and say so themselves.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (RegularFile.WhyNotWritable(path) is not null) return null;
            // A share mode of none is an exclusive lock that other processes see (flock on POSIX systems).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Windows says a sharing or lock violation; POSIX systems pass on the lock's "would block" (EWOULDBLOCK).</summary>
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => file.Dispose();
}
