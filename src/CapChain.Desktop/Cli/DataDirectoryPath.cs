namespace CapChain.Desktop.Cli;

/// <summary>The desktop systems the game knows the conventions of.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the save file lives: --data-dir if given, else where the system keeps an application's data:
/// %LOCALAPPDATA%\CapChain on Windows, ~/Library/Application Support/CapChain on macOS, and on Linux
/// $XDG_DATA_HOME/CapChain, else ~/.local/share/CapChain. Only works out the path; the folder is made when
/// the game takes its lock at start.
/// </summary>
public static class DataDirectoryPath
{
    public const string ApplicationFolder = "CapChain";

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary>The usual place as --help tells it, for <paramref name="os"/>.</summary>
    public static string Describe(DesktopOs os) => os switch
    {
        DesktopOs.Windows => @"%LOCALAPPDATA%\CapChain",
        DesktopOs.MacOS => "~/Library/Application Support/CapChain",
        _ => "$XDG_DATA_HOME/CapChain, else ~/.local/share/CapChain",
    };

    /// <param name="environment">Reads an environment variable (Environment.GetEnvironmentVariable in the host).</param>
    /// <returns>An absolute path.</returns>
    /// <exception cref="InvalidOperationException">No --data-dir and no folder of the system's to put it in.</exception>
    public static string Resolve(DesktopOptions options, Func<string, string?> environment, DesktopOs os)
    {
        if (!string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            return Path.GetFullPath(options.DataDirectory);
        }
        return os switch
        {
            DesktopOs.Windows => Usable(environment("LOCALAPPDATA"), os) is { } local
                ? Join(os, local, ApplicationFolder)
                : Join(os, Home(environment, os), "AppData", "Local", ApplicationFolder),
            DesktopOs.MacOS => Join(os, Home(environment, os), "Library", "Application Support", ApplicationFolder),
            _ => Xdg(environment, os),
        };
    }

    /// <summary>
    /// Where earlier builds kept the save on <paramref name="os"/> when it is not the place of today (they used the
    /// Linux folder everywhere); null on Linux, or when there is no home to find it in.
    /// </summary>
    public static string? FormerPlace(Func<string, string?> environment, DesktopOs os)
    {
        if (os == DesktopOs.Linux) return null;
        try
        {
            return Xdg(environment, os);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // A relative XDG_DATA_HOME is invalid and is to be ignored, like an empty one.
    private static string Xdg(Func<string, string?> environment, DesktopOs os) =>
        Usable(environment("XDG_DATA_HOME"), os) is { } xdg
            ? Join(os, xdg, ApplicationFolder)
            : Join(os, Home(environment, os), ".local", "share", ApplicationFolder);

    // HOME on Unix; Windows names the same folder USERPROFILE.
    private static string Home(Func<string, string?> environment, DesktopOs os)
    {
        var (name, other) = os == DesktopOs.Windows ? ("USERPROFILE", "HOME") : ("HOME", "USERPROFILE");
        if ((Usable(environment(name), os) ?? Usable(environment(other), os)) is { } home) return home;
        var given = environment(name);
        var what = string.IsNullOrWhiteSpace(given) ? $"{name} is not set" : $"{name} is '{given}', which is not an absolute path";
        var instead = os switch
        {
            DesktopOs.Windows => "set LOCALAPPDATA",
            DesktopOs.MacOS => "set HOME",
            _ => "set XDG_DATA_HOME",
        };
        throw new InvalidOperationException($"No folder for the save file: {what}; pass --data-dir DIR or {instead}.");
    }

    private static string? Usable(string? folder, DesktopOs os) =>
        !string.IsNullOrWhiteSpace(folder) && IsAbsolute(folder, os) ? folder : null;

    // Judged by the rules of the system the path is for, so each system's rules can be tested on any.
    private static bool IsAbsolute(string folder, DesktopOs os) => os == DesktopOs.Windows
        ? folder.StartsWith(@"\\", StringComparison.Ordinal)
          || (folder.Length >= 3 && char.IsAsciiLetter(folder[0]) && folder[1] == ':' && folder[2] is '\\' or '/')
        : folder.StartsWith('/');

    private static string Join(DesktopOs os, string root, params string[] parts)
    {
        var separator = os == DesktopOs.Windows ? '\\' : '/';
        return string.Join(separator, [root.TrimEnd('\\', '/'), .. parts]);
    }
}
