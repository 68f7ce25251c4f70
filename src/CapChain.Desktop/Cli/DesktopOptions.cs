using System.Globalization;

namespace CapChain.Desktop.Cli;

/// <summary>What the command line asked of the desktop host. Unset options keep the defaults here.</summary>
public sealed record DesktopOptions
{
    public static DesktopOptions Default { get; } = new();

    /// <summary>Where the save file lives; null means the usual per-user place (see <see cref="DataDirectoryPath"/>).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The window's client size; the board is letterboxed to 9:16 inside it. Null: where the window was last
    /// closed, the first time fitted to the screen (or <see cref="WindowSize.Default"/> for runs that end by themselves).
    /// </summary>
    public WindowSize? Window { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Seed for the game's random draws; null means a fresh seed each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Level index to start at instead of the saved one.</summary>
    public int? Level { get; init; }

    /// <summary>Run this many frames, then quit; null means run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file to write the last frame to, before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Draw as fast as possible instead of holding the frame rate.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Print frame-time and allocation figures when the run ends.</summary>
    public bool Stats { get; init; }

    /// <summary>Folder of level files to play and to reload as they are saved; null when not watching.</summary>
    public string? WatchDirectory { get; init; }

    /// <summary>Folder of level files to play instead of the shipped ones, without reloading them (a preview, a replay); null for the shipped ones.</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>The folder the run's levels come from: the watched one, the one given, else null for the shipped ones.</summary>
    public string? PlayedLevelsDirectory => WatchDirectory ?? LevelsDirectory;

    /// <summary>File to record the session to (seed, save, every input event and frame time), for replay.</summary>
    public string? RecordPath { get; init; }
}

/// <summary>A window size in pixels, written WIDTHxHEIGHT on the command line (540x960).</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinSide = 90;
    public const int MaxSide = 16384;

    public static WindowSize Default { get; } = new(540, 960);

    /// <summary>Reads "WIDTHxHEIGHT" (an upper-case X too); each side from <see cref="MinSide"/> to <see cref="MaxSide"/>.</summary>
    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var cut = text.IndexOfAny(['x', 'X']);
        if (cut <= 0
            || !int.TryParse(text.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < MinSide or > MaxSide
            || height is < MinSide or > MaxSide)
        {
            return false;
        }
        size = new WindowSize(width, height);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
