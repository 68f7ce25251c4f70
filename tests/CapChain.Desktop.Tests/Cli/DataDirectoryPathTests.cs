/*
 * Checks where DataDirectoryPath puts the save folder on Linux, Windows and macOS, given the
 * command-line options and the environment. The tests pass the system and a lookup function as
 * arguments, so the rules of each system can be checked on any machine without touching its real
 * variables. Resolve gives the folder or throws, FormerPlace gives the Linux-style folder on the
 * other systems, and Describe gives the text that the help must contain.
 */
using CapChain.Desktop.Cli;

namespace CapChain.Desktop.Tests.Cli;

public class DataDirectoryPathTests
{
    /// <summary>
    /// The first usable value wins, from left to right. An empty or relative XDG_DATA_HOME counts
    /// as not set, and a relative HOME gives way to USERPROFILE. The option and XDG_DATA_HOME
    /// replace the whole base folder, while a home folder gets .local/share added first.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> LinuxCases => new()
    {
        // --data-dir, XDG_DATA_HOME, HOME, USERPROFILE, expected
        { "/srv/save", "/xdg", "/home/ann", null, "/srv/save" },
        { null, "/xdg", "/home/ann", null, "/xdg/CapChain" },
        { null, null, "/home/ann", null, "/home/ann/.local/share/CapChain" },
        { null, "", "/home/ann", null, "/home/ann/.local/share/CapChain" },
        { null, "relative/data", "/home/ann", null, "/home/ann/.local/share/CapChain" },
        { null, null, null, "/users/ann", "/users/ann/.local/share/CapChain" },
        { null, null, "relative", "/users/ann", "/users/ann/.local/share/CapChain" },
    };

    [Theory]
    [MemberData(nameof(LinuxCases))]
    public void On_linux_the_data_directory_is_chosen_in_order(string? dataDir, string? xdg, string? home, string? profile,
        string expected)
    {
        var options = new DesktopOptions { DataDirectory = dataDir };

        var path = DataDirectoryPath.Resolve(options, Environment(xdg, home, profile), DesktopOs.Linux);

        Assert.Equal(expected, path);
    }

    /// <summary>
    /// XDG_DATA_HOME is filled in on both systems to show that it has no say there. An unusable
    /// LOCALAPPDATA is rebuilt from USERPROFILE, and a trailing separator must not be doubled. The
    /// expected separators belong to the system asked about, not to the one running the test.
    /// </summary>
    public static TheoryData<DesktopOs, string?, string?, string?, string?, string> OtherSystems => new()
    {
        // system, LOCALAPPDATA, XDG_DATA_HOME, HOME, USERPROFILE, expected
        { DesktopOs.Windows, @"C:\Users\ann\AppData\Local", null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\CapChain" },
        { DesktopOs.Windows, @"D:\Local\", @"C:\xdg", null, @"C:\Users\ann", @"D:\Local\CapChain" },
        { DesktopOs.Windows, null, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\CapChain" },
        { DesktopOs.Windows, "relative", null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\CapChain" },
        { DesktopOs.Windows, @"\\server\ann", null, null, null, @"\\server\ann\CapChain" },
        { DesktopOs.MacOS, null, "/xdg", "/Users/ann", null, "/Users/ann/Library/Application Support/CapChain" },
        { DesktopOs.MacOS, null, null, "/Users/ann/", null, "/Users/ann/Library/Application Support/CapChain" },
    };

    [Theory]
    [MemberData(nameof(OtherSystems))]
    public void Windows_and_macos_keep_it_in_their_application_data_folder(DesktopOs os, string? local, string? xdg, string? home,
        string? profile, string expected)
    {
        // The shared lookup knows nothing of LOCALAPPDATA and would answer null, so that one name
        // is caught here and the rest is passed on.
        var path = DataDirectoryPath.Resolve(DesktopOptions.Default,
            name => name == "LOCALAPPDATA" ? local : Environment(xdg, home, profile)(name), os);

        Assert.Equal(expected, path);
    }

    /// <summary>
    /// On Linux the answer is null, since the folder in question is the one already used there by
    /// default.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, null)]
    [InlineData(DesktopOs.MacOS, "/Users/ann/.local/share/CapChain")]
    [InlineData(DesktopOs.Windows, @"C:\Users\ann\.local\share\CapChain")]
    public void The_former_place_is_the_linux_folder_on_the_other_systems(DesktopOs os, string? expected)
    {
        // Windows gets just USERPROFILE and macOS just HOME, so each row also shows which variable
        // the home folder is taken from.
        var home = os == DesktopOs.Windows ? null : "/Users/ann";
        var profile = os == DesktopOs.Windows ? @"C:\Users\ann" : null;

        Assert.Equal(expected, DataDirectoryPath.FormerPlace(Environment(null, home, profile), os));
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "$XDG_DATA_HOME/CapChain, else ~/.local/share/CapChain")]
    [InlineData(DesktopOs.Windows, @"%LOCALAPPDATA%\CapChain")]
    [InlineData(DesktopOs.MacOS, "~/Library/Application Support/CapChain")]
    public void Help_tells_the_place_of_the_system_it_runs_on(DesktopOs os, string place)
    {
        Assert.Equal(place, DataDirectoryPath.Describe(os));
        // The help text names the place for the running system, so the rest of the test makes
        // sense for one row and the other rows end here.
        if (os != DataDirectoryPath.CurrentOs) return;
        var output = new StringWriter();
        DesktopCommandLine.TryParse(["--help"], output, new StringWriter(), out _);
        // The help may break a long place over two lines. Line ends become spaces and a pair of
        // spaces becomes one, so the place can be found as a single run of text.
        Assert.Contains(place, output.ToString().ReplaceLineEndings(" ").Replace("  ", " ", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_current_folder()
    {
        // No variable is set, which shows that an explicit folder needs no home. The result must
        // be absolute although the option was relative.
        var path = DataDirectoryPath.Resolve(new DesktopOptions { DataDirectory = "saves" }, Environment(null, null, null), DesktopOs.Linux);

        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), path);
    }

    [Fact]
    public void Resolving_creates_nothing()
    {
        // The random part makes sure that the folder does not exist beforehand, so its absence at
        // the end means that Resolve did not make it.
        var root = Path.Combine(Path.GetTempPath(), "capchain-resolve-" + Guid.NewGuid().ToString("N"));

        var path = DataDirectoryPath.Resolve(DesktopOptions.Default, Environment(root, null, null), DesktopOs.Linux);

        Assert.Equal(Path.Combine(root, "CapChain"), path);
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void Without_any_home_it_says_how_to_give_one()
    {
        var fault = Assert.Throws<InvalidOperationException>(
            () => DataDirectoryPath.Resolve(DesktopOptions.Default, Environment(null, null, null), DesktopOs.Linux));

        Assert.Contains("--data-dir", fault.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// USERPROFILE is null in both rows, so nothing can step in for HOME. The message must tell a
    /// missing value from one that is set but not absolute, and must quote the latter.
    /// </summary>
    [Theory]
    [InlineData(null, "HOME is not set")]
    [InlineData("home/player", "HOME is 'home/player', which is not an absolute path")]
    public void Without_a_usable_home_it_says_what_is_wrong(string? home, string said)
    {
        var fault = Assert.Throws<InvalidOperationException>(
            () => DataDirectoryPath.Resolve(DesktopOptions.Default, Environment(null, home, null), DesktopOs.Linux));

        Assert.Contains(said, fault.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands in for the process environment. Any other name gives null, as an unset variable
    /// would.
    /// </summary>
    private static Func<string, string?> Environment(string? xdg, string? home, string? profile) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        "USERPROFILE" => profile,
        _ => null,
    };
}
