using System.Globalization;
using System.Text.Json;
using CapChain.Engine.Services;

namespace CapChain.Desktop.Host;

/// <summary>
/// Where the window stands and how big it is, in screen coordinates. A player's game opens where it was
/// last closed; the first time, at 9:16 in the middle of the monitor's work area, at most 85 % of its height.
/// Kept in a file of its own beside the save (<see cref="FileName"/>), never in the save.
/// </summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    public const string FileName = "Window";
    private const float HeightShare = 0.85f;
    private const float WidthShare = 0.95f;

    /// <summary>The first start's window in <paramref name="area"/>: as tall as 85 % of it, narrower where it is narrow, centred.</summary>
    public static WindowPlace Fit((int X, int Y, int Width, int Height) area, int minWidth, int minHeight)
    {
        var height = (int)(area.Height * HeightShare);
        var width = height * 9 / 16;
        if (width > area.Width * WidthShare)
        {
            width = (int)(area.Width * WidthShare);
            height = width * 16 / 9;
        }
        width = Math.Max(width, minWidth);
        height = Math.Max(height, minHeight);
        return new WindowPlace(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);
    }

    /// <summary>Whether the window's title strip would be on one of <paramref name="monitors"/>, so the player can reach it.</summary>
    public bool IsOn(IEnumerable<(int X, int Y, int Width, int Height)> monitors, int minWidth, int minHeight)
    {
        if (Width < minWidth || Height < minHeight) return false;
        var (middle, top) = (X + Width / 2, Y);
        return monitors.Any(m => middle >= m.X && middle < m.X + m.Width && top >= m.Y && top < m.Y + m.Height);
    }

    /// <summary>The place kept in <paramref name="folder"/>; null when there is none, or, logged with the file and the field, when it cannot be read.</summary>
    public static WindowPlace? Load(IDataDirectory folder, ILog log)
    {
        var path = Path.Combine(folder.Root, FileName);
        try
        {
            if (!folder.Exists(path)) return null;
            if (folder.SizeOf(path) > 4096)
            {
                log.Error($"Window place {path}: over 4 KB, not read; the window opens at its first size");
                return null;
            }
            using var json = JsonDocument.Parse(folder.ReadAllText(path));
            var root = json.RootElement;
            int Field(string name) =>
                root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
                    ? number
                    : throw new FormatException($"field {name} is missing or not a whole number");
            return new WindowPlace(Field("x"), Field("y"), Field("width"), Field("height"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            log.Error($"Window place {path}: {e.Message}; the window opens at its first size");
            return null;
        }
    }

    public void Save(IDataDirectory folder, ILog log)
    {
        var path = Path.Combine(folder.Root, FileName);
        try
        {
            folder.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
                $$"""{"x":{{X}},"y":{{Y}},"width":{{Width}},"height":{{Height}}}"""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not keep the window's place in {path} ({e.Message})");
        }
    }
}
