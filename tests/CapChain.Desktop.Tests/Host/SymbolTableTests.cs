/*
 * Looks up functions by name in the window library's builds for Linux and macOS, which lie under
 * runtimes in the test output. ElfSymbols and MachOSymbols are used alike: given a path and some
 * names, they return an offset for each name found. A name that is not there is left out of the
 * result, while a file of the wrong kind or a cut-off one raises InvalidDataException.
 */
using CapChain.Desktop.Host;

namespace CapChain.Desktop.Tests.Host;

/// <summary>Reading the window library's own symbol table, which the input hook relies on, and refusing what is not one.</summary>
public sealed class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_window_library_names_the_callbacks_the_hook_sets()
    {
        var found = ElfSymbols.Functions(Library, "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback",
            "glfwSetCursorPosCallback", "NoSuchFunction");

        Assert.Equal(new[] { "InitWindow", "glfwSetCursorPosCallback", "glfwSetKeyCallback", "glfwSetMouseButtonCallback" },
            found.Keys.Order(StringComparer.Ordinal));
        // An undefined ELF symbol normally has the value zero, so a zero here would mean an import
        // was taken for a definition. Distinct offsets show that the names were not all matched to
        // one entry.
        Assert.All(found.Values, offset => Assert.NotEqual(0UL, offset));
        Assert.Equal(4, found.Values.Distinct().Count());
    }

    /// <summary>
    /// The last case has the right magic but a class byte of 1, which marks 32-bit ELF. Its 6 + 58
    /// bytes make 64, the size of a 64-bit header, so it is not refused merely for being short.
    /// </summary>
    public static TheoryData<string, byte[]> NotElf => new()
    {
        { "empty", [] },
        { "text", "not a library at all, just some words long enough to pass the size check......."u8.ToArray() },
        { "32-bit", [0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, .. new byte[58]] },
    };

    [Theory]
    [MemberData(nameof(NotElf))]
    public void A_file_that_is_not_a_64_bit_library_is_refused_with_its_name(string what, byte[] content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"capchain-elf-{what}-{Guid.NewGuid():N}");
        File.WriteAllBytes(path, content);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(path, "InitWindow"));
            // The path in the message tells a user which file was refused.
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_cut_off_library_is_refused_not_read_past_its_end()
    {
        var path = Path.Combine(Path.GetTempPath(), $"capchain-elf-cut-{Guid.NewGuid():N}");
        // The first 4096 bytes keep the header whole, but what it points to further on is missing.
        // The reader has to check those offsets against the length instead of failing with an
        // index error.
        File.WriteAllBytes(path, File.ReadAllBytes(Library).AsSpan(0, 4096).ToArray());
        try
        {
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Functions(path, "InitWindow"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>The same reading in the macOS builds of the window library, which keep their local symbols too.</summary>
public sealed class MachOSymbolsTests
{
    private static string Library(string rid) => Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "libraylib.dylib");

    /// <summary>
    /// The order matters: each offset in Shipped belongs to the name at the same index, so a name
    /// added here needs an offset at the same place in both rows.
    /// </summary>
    private static readonly string[] Names =
        ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCursorPosCallback", "glfwGetCurrentContext", "glfwPostEmptyEvent"];

    // The offsets the package's libraries list (llvm-nm, Raylib-cs 7.0.2); renew them when the package moves.
    public static TheoryData<string, ulong[]> Shipped => new()
    {
        { "osx-arm64", [0x8c2c0, 0x120834, 0x120774, 0x120874, 0x11d4e0, 0x12505c] },
        { "osx-x64", [0x9d340, 0x155c30, 0x155b70, 0x155c70, 0x152210, 0x15a300] },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Finds_the_callbacks_the_hook_sets_at_their_offsets(string rid, ulong[] offsets)
    {
        var found = MachOSymbols.Functions(Library(rid), [.. Names, "NoSuchFunction"]);

        // Both sides are sorted because the order of the returned keys is not part of what is
        // tested.
        Assert.Equal(Names.Order(StringComparer.Ordinal), found.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(offsets, Names.Select(n => found[n]));
    }

    [Fact]
    public void A_linux_library_is_not_taken_for_one()
    {
        var linux = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

        var e = Assert.Throws<InvalidDataException>(() => MachOSymbols.Functions(linux, "InitWindow"));
        Assert.Contains(linux, e.Message);
    }

    [Fact]
    public void A_cut_off_library_is_refused_not_read_past_its_end()
    {
        var path = Path.Combine(Path.GetTempPath(), $"capchain-macho-cut-{Guid.NewGuid():N}");
        // These 64 KiB keep the start of the file but end well before the first function listed
        // above, at 0x8c2c0, or 574144. The symbol table, which Mach-O keeps near the end of the
        // file, is cut off too.
        File.WriteAllBytes(path, File.ReadAllBytes(Library("osx-arm64")).AsSpan(0, 65536).ToArray());
        try
        {
            Assert.Throws<InvalidDataException>(() => MachOSymbols.Functions(path, "InitWindow"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
