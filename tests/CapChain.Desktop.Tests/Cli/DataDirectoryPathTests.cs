/*
 * Checks how DataDirectoryPath.Resolve picks the save folder from the --data-dir option and three
 * environment variables. The tests hand Resolve their options and a lookup function made by
 * Environment, so the outcome does not hang on the variables of the machine running them. They
 * cover the order of choice, a relative option, the absence of side effects on disk and the
 * messages when no folder can be found.
 */
using CapChain.Desktop.Cli;

namespace CapChain.Desktop.Tests.Cli;

public class DataDirectoryPathTests
{
    /// <summary>
    /// An explicit folder is used as it stands, while the others get CapChain or
    /// .local/share/CapChain appended. An empty or relative XDG_DATA_HOME is passed over for HOME,
    /// and a relative HOME for USERPROFILE.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> Cases => new()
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
    [MemberData(nameof(Cases))]
    public void The_data_directory_is_chosen_in_order(string? dataDir, string? xdg, string? home, string? profile,
        string expected)
    {
        var options = new DesktopOptions { DataDirectory = dataDir };

        var path = DataDirectoryPath.Resolve(options, Environment(xdg, home, profile));

        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_current_folder()
    {
        var path = DataDirectoryPath.Resolve(new DesktopOptions { DataDirectory = "saves" }, Environment(null, null, null));

        // Unlike a relative variable, a relative option is accepted and joined to the current
        // directory.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), path);
    }

    [Fact]
    public void Resolving_creates_nothing()
    {
        // The fresh GUID keeps the folder from existing beforehand, so finding it afterwards would
        // show that Resolve made it.
        var root = Path.Combine(Path.GetTempPath(), "capchain-resolve-" + Guid.NewGuid().ToString("N"));

        var path = DataDirectoryPath.Resolve(DesktopOptions.Default, Environment(root, null, null));

        Assert.Equal(Path.Combine(root, "CapChain"), path);
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void Without_any_home_it_says_how_to_give_one()
    {
        var fault = Assert.Throws<InvalidOperationException>(
            () => DataDirectoryPath.Resolve(DesktopOptions.Default, Environment(null, null, null)));

        Assert.Contains("--data-dir", fault.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "HOME is not set")]
    [InlineData("home/player", "HOME is 'home/player', which is not an absolute path")]
    public void Without_a_usable_home_it_says_what_is_wrong(string? home, string said)
    {
        var fault = Assert.Throws<InvalidOperationException>(
            () => DataDirectoryPath.Resolve(DesktopOptions.Default, Environment(null, home, null)));

        Assert.Contains(said, fault.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A name outside these three reads as null, the same as a variable that is not set.
    /// </summary>
    private static Func<string, string?> Environment(string? xdg, string? home, string? profile) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        "USERPROFILE" => profile,
        _ => null,
    };
}
