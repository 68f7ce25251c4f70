using CapChain.Engine.Services;

namespace CapChain.Desktop.Cli;

/// <summary>
/// The files a command writes (a recording, a screenshot, figures, a chart), checked before any work starts,
/// so a run never ends by losing what it computed for want of a place to put it: each must be a regular file
/// or not there yet (a folder, a FIFO or a device is refused), writable, and outside the data folder, where
/// it could replace the save. A fault is one line naming the option and the file.
/// </summary>
public static class OutputFile
{
    /// <summary>Null when <paramref name="path"/> can be written; else the one line that says why not.</summary>
    /// <param name="dataFolder">The save's folder, or null when the command has none.</param>
    public static string? Check(string option, string path, string? dataFolder)
    {
        if (Refusal(option, path, dataFolder) is { } refused) return refused;
        var existed = File.Exists(path);
        try
        {
            MakeFolder(path);
            // Opened without emptying it: the file keeps what it holds until the command writes it.
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CannotWrite(option, path, e);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to be written from its start, after the checks of <see cref="Check"/>.
    /// The stream keeps no buffer of its own: a write that fails fails there, and closing it has nothing
    /// left to write that could fail again.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written; the message is the one line to show.</exception>
    public static FileStream Create(string option, string path, string? dataFolder)
    {
        if (Refusal(option, path, dataFolder) is { } refused) throw new IOException(refused);
        try
        {
            MakeFolder(path);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(CannotWrite(option, path, e), e);
        }
    }

    /// <summary>
    /// Null when <paramref name="folder"/> can take the files a command writes into it: a folder, or nothing
    /// yet (it is made), in which a file can be written, outside the data folder; else the one line that says why not.
    /// </summary>
    public static string? CheckFolder(string option, string folder, string? dataFolder)
    {
        var kind = RegularFile.KindOf(folder);
        if (kind is not (FileKind.Folder or FileKind.Missing)) return $"{option}: {folder} is not a folder.";
        if (dataFolder is not null && RegularFile.IsInside(folder, dataFolder))
            return $"{option}: {folder} is in the data folder {dataFolder}, where it could replace the save; write it elsewhere.";
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: cannot write into {folder}: {e.Message}";
        }
    }

    /// <summary>The player's data folder where the game keeps it by default, for commands that take none; null when there is none.</summary>
    public static string? UsualDataFolder()
    {
        try
        {
            return DataDirectoryPath.Resolve(DesktopOptions.Default, Environment.GetEnvironmentVariable, DataDirectoryPath.CurrentOs);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Refusal(string option, string path, string? dataFolder)
    {
        if (RegularFile.WhyNotWritable(path) is { } why) return $"{option}: {path} {why}.";
        if (dataFolder is not null && RegularFile.IsInside(path, dataFolder))
            return $"{option}: {path} is in the data folder {dataFolder}, where it could replace the save; write it elsewhere.";
        return null;
    }

    private static void MakeFolder(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
    }

    private static string CannotWrite(string option, string path, Exception e) => $"{option}: cannot write {path}: {e.Message}";
}
