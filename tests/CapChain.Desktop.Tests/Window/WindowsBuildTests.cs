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
