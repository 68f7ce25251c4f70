using System.Buffers.Binary;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace CapChain.Desktop.Tests.Window;

/// <summary>
/// The Windows executable is a window program (no console window opens beside the game), carries the icon and
/// the version, and its messages still reach the terminal it was started from.
/// </summary>
[Collection(WineRun.Collection)]
public sealed class WindowsBuildTests(ITestOutputHelper output)
{
    private const ushort WindowProgram = 2;
    private const uint IconGroup = 14;
    private const uint VersionInformation = 16;

    [Fact]
    public void The_executable_is_a_window_program_with_the_icon_and_the_version()
    {
        var exe = File.ReadAllBytes(WineRun.BuiltGame());
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3c));
        var optional = pe + 24;

        Assert.Equal(WindowProgram, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional + 68)));
        var types = ResourceTypes(exe, pe);
        Assert.Contains(IconGroup, types);
        Assert.Contains(VersionInformation, types);
        Assert.True(exe.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(Version())) >= 0, $"the version information does not say {Version()}");
    }

    [SkippableFact]
    public void Its_messages_reach_the_terminal_it_was_started_from()
    {
        var (code, log) = WineRun.Console(output, "--version");
        output.WriteLine(log);

        Assert.Equal(0, code);
        Assert.Contains($"CapChain {Version()}", log);
    }

    /// <summary>
    /// On Windows the save lives in the local application data folder, which --help names; a save at the Linux
    /// folder earlier builds used there is moved over once, with a line in the log.
    /// </summary>
    [SkippableFact]
    public void On_windows_the_save_moves_once_from_the_former_place_to_local_app_data_and_help_names_it()
    {
        var (helpCode, help) = WineRun.Console(output, "--help");
        Assert.Equal(0, helpCode);
        Assert.Contains(@"%LOCALAPPDATA%\CapChain", help);

        var user = Path.Combine(WineRun.Prefix, "drive_c", "users", Environment.UserName);
        var former = Path.Combine(user, ".local", "share", "CapChain");
        var today = Path.Combine(user, "AppData", "Local", "CapChain");
        if (Directory.Exists(today)) Directory.Delete(today, recursive: true);
        Directory.CreateDirectory(former);
        File.WriteAllText(Path.Combine(former, "GameModel"), """{"currentlevelIndex":4}""");

        var (code, log) = WineRun.Play(output, "--frames 20");
        var (againCode, again) = WineRun.Play(output, "--frames 20");
        output.WriteLine(log + again);

        Assert.Equal(0, code);
        Assert.Equal(0, againCode);
        Assert.Equal("""{"currentlevelIndex":4}""", File.ReadAllText(Path.Combine(today, "GameModel")));
        Assert.False(Directory.Exists(former));
        Assert.Single((log + again).Split('\n'), l => l.StartsWith("Moved the save from ", StringComparison.Ordinal) && l.Contains(@"\AppData\Local\CapChain", StringComparison.Ordinal));
    }

    /// <summary>The player's Windows game, without the runtime, stays small: the designer's tooling lives in its own executable.</summary>
    [Fact]
    public void The_framework_dependent_windows_game_is_at_most_12_MB()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CapChain.sln"))) root = Path.GetDirectoryName(root)!;
        var work = Directory.CreateTempSubdirectory("capchain-size-");
        try
        {
            var game = Path.Combine(work.FullName, "game");
            var (code, log) = WindowRun.Run("dotnet",
                $"publish \"{Path.Combine(root, "src", "CapChain.Desktop")}\" -c Release -r win-x64 --self-contained false -o \"{game}\" --artifacts-path \"{Path.Combine(work.FullName, "build")}\"",
                TimeSpan.FromMinutes(10));
            Assert.True(code == 0, log);

            var bytes = Directory.GetFiles(game, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            output.WriteLine($"{bytes / 1e6:F1} MB");
            Assert.True(bytes <= 12_000_000, $"the game is {bytes / 1e6:F1} MB");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>The one version, as Directory.Build.props sets it.</summary>
    public static string Version()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Directory.Build.props"))) root = Path.GetDirectoryName(root)!;
        return XDocument.Load(Path.Combine(root, "Directory.Build.props")).Descendants("Version").Single().Value;
    }

    /// <summary>The resource types at the root of the executable's resource section.</summary>
    private static List<uint> ResourceTypes(byte[] exe, int pe)
    {
        var span = exe.AsSpan();
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 6)..]);
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 20)..]);
        var optional = pe + 24;
        // The resource table is the third data directory of a 64-bit optional header.
        var resourceAddress = BinaryPrimitives.ReadUInt32LittleEndian(span[(optional + 112 + 2 * 8)..]);
        for (var i = 0; i < sections; i++)
        {
            var header = span.Slice(optional + optionalSize + i * 40, 40);
            var address = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            if (resourceAddress < address || resourceAddress >= address + size) continue;
            var at = (int)(BinaryPrimitives.ReadUInt32LittleEndian(header[20..]) + resourceAddress - address);
            var named = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 12)..]);
            var numbered = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 14)..]);
            var types = new List<uint>();
            for (var e = named; e < named + numbered; e++) types.Add(BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 16 + e * 8)..]));
            return types;
        }
        return [];
    }
}
