using CapChain.Engine.Services;
using CapChain.Game.Core;

namespace CapChain.Desktop.Host;

/// <summary>
/// Earlier builds kept the save in the Linux folder on every system. A save found there while the place of
/// today has none is moved over once, with the files beside it; the save itself goes last, so a move cut off
/// halfway is finished at the next start.
/// </summary>
internal static class FormerSavePlace
{
    private const string SaveFile = nameof(GameModel);

    public static void MoveOnce(string? former, string today, ILog log)
    {
        if (former is null || string.Equals(Path.GetFullPath(former), Path.GetFullPath(today), StringComparison.Ordinal)) return;
        var save = Path.Combine(former, SaveFile);
        if (!File.Exists(save) || File.Exists(Path.Combine(today, SaveFile))) return;
        try
        {
            Directory.CreateDirectory(today);
            foreach (var file in Directory.GetFiles(former).Where(f => f != save).Append(save))
            {
                var to = Path.Combine(today, Path.GetFileName(file));
                if (!File.Exists(to)) File.Move(file, to);
            }
            if (!Directory.EnumerateFileSystemEntries(former).Any()) Directory.Delete(former);
            log.Info($"Moved the save from {former} to {today}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not move the save from {former} to {today} ({e.Message}); it stays there and this run starts afresh");
        }
    }
}
