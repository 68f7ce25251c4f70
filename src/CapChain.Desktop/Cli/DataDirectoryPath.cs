namespace CapChain.Desktop.Cli;

/// <summary>
/// Where the save file lives: --data-dir if given, else $XDG_DATA_HOME/CapChain, else
/// ~/.local/share/CapChain. Only works out the path; the folder is made on the first write.
/// </summary>
public static class DataDirectoryPath
{
    public const string ApplicationFolder = "CapChain";

    /// <param name="environment">Reads an environment variable (Environment.GetEnvironmentVariable in the host).</param>
    /// <returns>An absolute path.</returns>
    /// <exception cref="InvalidOperationException">No --data-dir, no usable $XDG_DATA_HOME and no home folder.</exception>
    public static string Resolve(DesktopOptions options, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            return Path.GetFullPath(options.DataDirectory);
        }
        // A relative XDG_DATA_HOME is invalid and is to be ignored, like an empty one.
        var xdg = Usable(environment("XDG_DATA_HOME"));
        if (xdg is not null)
        {
            return Path.Combine(xdg, ApplicationFolder);
        }
        // HOME on Unix; Windows names the same folder USERPROFILE.
        var home = Usable(environment("HOME")) ?? Usable(environment("USERPROFILE"));
        if (home is null)
        {
            var given = environment("HOME");
            var what = string.IsNullOrWhiteSpace(given) ? "HOME is not set" : $"HOME is '{given}', which is not an absolute path";
            throw new InvalidOperationException(
                $"No folder for the save file: {what}; pass --data-dir DIR or set XDG_DATA_HOME.");
        }
        return Path.Combine(home, ".local", "share", ApplicationFolder);
    }

    private static string? Usable(string? folder) =>
        !string.IsNullOrWhiteSpace(folder) && Path.IsPathFullyQualified(folder) ? folder : null;
}
