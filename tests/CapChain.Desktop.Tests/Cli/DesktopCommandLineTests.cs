/*
 * Checks how DesktopCommandLine turns arguments into DesktopOptions or an exit code. A null result
 * means that the game should go on with the options, 0 means that help was printed, and 2 means a
 * usage error. Help goes to the output writer and faults to the error writer, and the tests check
 * that the other one stays empty. The last test covers --watch without a folder, whose default
 * depends on where the build lies.
 */
using CapChain.Desktop.Cli;

namespace CapChain.Desktop.Tests.Cli;

public class DesktopCommandLineTests
{
    /// <summary>
    /// New for each test and each theory row, as xUnit builds the class anew, so an empty writer
    /// means that this one parse wrote nothing.
    /// </summary>
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    private int? Parse(string[] args, out DesktopOptions options) =>
        DesktopCommandLine.TryParse(args, output, error, out options);

    /// <summary>
    /// Levels are counted from 1 on the command line and from 0 in the options, so "13" becomes 12.
    /// The size accepts a capital X, and values may follow a space or an equals sign. The last row
    /// puts many options together to show that they do not disturb each other.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodCommandLines => new()
    {
        { [], DesktopOptions.Default },
        { ["--data-dir", "/srv/capchain"], new DesktopOptions { DataDirectory = "/srv/capchain" } },
        { ["--data-dir=saves"], new DesktopOptions { DataDirectory = "saves" } },
        { ["--window", "540x960"], new DesktopOptions { Window = new WindowSize(540, 960) } },
        { ["--window", "90x90"], new DesktopOptions { Window = new WindowSize(90, 90) } },
        { ["--window", "1280X720"], new DesktopOptions { Window = new WindowSize(1280, 720) } },
        { ["--fullscreen"], new DesktopOptions { Fullscreen = true } },
        { ["--seed", "42"], new DesktopOptions { Seed = 42 } },
        { ["--seed=-7"], new DesktopOptions { Seed = -7 } },
        { ["--level", "1"], new DesktopOptions { Level = 0 } },
        { ["--level", "13"], new DesktopOptions { Level = 12 } },
        { ["--frames", "1"], new DesktopOptions { Frames = 1 } },
        { ["--screenshot", "out/shot.png"], new DesktopOptions { ScreenshotPath = "out/shot.png" } },
        { ["--screenshot", "SHOT.PNG"], new DesktopOptions { ScreenshotPath = "SHOT.PNG" } },
        { ["--uncapped"], new DesktopOptions { Uncapped = true } },
        { ["--stats"], new DesktopOptions { Stats = true } },
        { ["--record", "bug.rec"], new DesktopOptions { RecordPath = "bug.rec" } },
        { ["--watch", "/"], new DesktopOptions { WatchDirectory = "/" } },
        {
            ["--window", "360x640", "--seed", "3", "--level", "5", "--frames", "120", "--screenshot", "a.png",
                "--uncapped", "--stats", "--data-dir", "/tmp/d", "--fullscreen"],
            new DesktopOptions
            {
                Window = new WindowSize(360, 640), Seed = 3, Level = 4, Frames = 120, ScreenshotPath = "a.png",
                Uncapped = true, Stats = true, DataDirectory = "/tmp/d", Fullscreen = true,
            }
        },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_options_are_read_into_the_options_record(string[] args, DesktopOptions expected)
    {
        var exit = Parse(args, out var options);

        Assert.Null(exit);
        // The expected value is a separate instance, so this compares by content, and an option
        // that changed a second property by mistake would fail too.
        Assert.Equal(expected, options);
        Assert.Empty(output.ToString());
        Assert.Empty(error.ToString());
    }

    /// <summary>
    /// The first column is the text that the message must contain. The window rows sit at the
    /// edges: 89 is one below the accepted 90, and 16385 is refused for its size. 99999999999 does
    /// not fit a 32-bit integer, whose largest value is 2147483647. Giving the same option twice is
    /// a fault and does not let the last one win.
    /// </summary>
    [Theory]
    [InlineData("--window", new[] { "--window", "89x960" })]
    [InlineData("--window", new[] { "--window", "540x89" })]
    [InlineData("--window", new[] { "--window", "540x16385" })]
    [InlineData("--window", new[] { "--window", "540" })]
    [InlineData("--window", new[] { "--window", "x960" })]
    [InlineData("--window", new[] { "--window", "540x" })]
    [InlineData("--window", new[] { "--window", "540x960x2" })]
    [InlineData("--window", new[] { "--window", "-540x960" })]
    [InlineData("--window", new[] { "--window", "wide" })]
    [InlineData("--window", new[] { "--window" })]
    [InlineData("--seed", new[] { "--seed", "abc" })]
    [InlineData("--seed", new[] { "--seed", "1.5" })]
    [InlineData("--seed", new[] { "--seed", "99999999999" })]
    [InlineData("--seed", new[] { "--seed", "1", "--seed", "2" })]
    [InlineData("--seed", new[] { "--seed" })]
    [InlineData("--level", new[] { "--level", "0" })]
    [InlineData("--level", new[] { "--level", "first" })]
    [InlineData("--frames", new[] { "--frames", "0" })]
    [InlineData("--frames", new[] { "--frames", "-5" })]
    [InlineData("--screenshot", new[] { "--screenshot", "shot.jpg" })]
    [InlineData("--screenshot", new[] { "--screenshot", "" })]
    [InlineData("--data-dir", new[] { "--data-dir", "" })]
    [InlineData("--data-dir", new[] { "--data-dir", "a\0b" })]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("play", new[] { "play" })]
    [InlineData("--watch", new[] { "--watch", "/no/such/folder" })]
    public void A_bad_option_or_value_exits_with_2_and_a_message_naming_it(string named, string[] args)
    {
        var exit = Parse(args, out var options);

        Assert.Equal(DesktopCommandLine.UsageError, exit);
        // The number is checked as well as the constant, because scripts see the number; changing
        // the constant alone must fail here.
        Assert.Equal(2, exit);
        Assert.Contains(named, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("--help", error.ToString(), StringComparison.Ordinal);
        Assert.Empty(output.ToString());
        // After a fault the caller gets the shared default instance itself, not a record filled in
        // up to the bad argument.
        Assert.Same(DesktopOptions.Default, options);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void Help_lists_every_option_and_exits_with_0(string flag)
    {
        var exit = Parse([flag], out _);

        Assert.Equal(0, exit);
        var help = output.ToString();
        Assert.Contains("Usage:", help, StringComparison.Ordinal);
        // The list is kept by hand: a new option has to be added here before a missing help entry
        // can be noticed.
        foreach (var option in new[]
                 {
                     "--data-dir", "--window", "--fullscreen", "--seed", "--level", "--frames", "--screenshot",
                     "--uncapped", "--stats", "--record", "--watch", "--help",
                 })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
        Assert.Empty(error.ToString());
    }

    [Fact]
    public void Help_wins_over_a_bad_value_next_to_it()
    {
        // "--seed x" alone would exit with 2. Here it stands before --help and help still wins, so
        // the parser may not give up at the first fault it meets.
        var exit = Parse(["--seed", "x", "--help"], out _);

        Assert.Equal(0, exit);
        Assert.Contains("Usage:", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Watch_alone_watches_the_checkouts_levels_that_a_designer_edits_not_the_builds_copies()
    {
        // The next argument is another option, so --watch must take its default folder and not
        // swallow "--level" as a value. The level check at the end confirms that 3 was still read,
        // as index 2.
        Assert.Null(Parse(["--watch", "--level", "3"], out var options));

        // The tests run from a build inside the checkout, as dotnet run does.
        var checkout = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(checkout.FullName, "CapChain.sln"))) checkout = checkout.Parent!;
        // The loop above climbs from the build output to the folder that holds the solution file.
        // Run outside a checkout, it would pass the root and fail on a null parent.
        Assert.Equal(Path.Combine(checkout.FullName, "content", "levels"), options.WatchDirectory);
        Assert.NotEqual(Path.Combine(DesktopCommandLine.DefaultContentDirectory, "levels"), options.WatchDirectory);
        Assert.Equal(2, options.Level);
    }
}
