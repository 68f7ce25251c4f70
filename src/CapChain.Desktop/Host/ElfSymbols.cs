/*
 * Finds function offsets by walking the file's section headers. Functions wraps Read, which loads
 * the whole file, checks its leading bytes, then scans each symbol table section, taking names
 * from the string table that section links to. Ranges named by the headers go through Slice, so
 * one outside the file ends in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace CapChain.Desktop.Host;

/// <summary>Reads the offsets of named functions from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;
    private const int SymbolIsFunction = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>Each of <paramref name="names"/> that the file defines as a function, with its value (offset from the load base).</summary>
    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        try
        {
            return Read(path, names);
        }
        catch (OverflowException)
        {
            // The checked arithmetic in Read overflows on offsets or sizes beyond an int; callers
            // get the same exception type as from Slice.
            throw new InvalidDataException($"{path}: a section lies outside the file");
        }
    }

    private static Dictionary<string, ulong> Read(string path, string[] names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // The 64-byte minimum covers the ELF header, so the fixed reads at 0x28 and 0x3C stay in
        // range.
        if (span.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1)
        {
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        }

        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, checked(sectionsAt + i * SectionHeaderSize), SectionHeaderSize, path);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable) continue;
            var table = Slice(span, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])),
                checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])), path);
            // A symbol table's link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var stringsHeader = Slice(span, checked(sectionsAt + link * SectionHeaderSize), SectionHeaderSize, path);
            var strings = Slice(span, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..])),
                checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..])), path);

            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                // The low four bits hold the type and the high four the binding: 0x12, a global
                // function, gives 2 and passes.
                if ((symbol[4] & 0xf) != SymbolIsFunction) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Imported functions normally have value 0 here, as they are defined elsewhere.
                if (value == 0) continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= (uint)strings.Length) continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // The first entry wins when a name recurs; a name not found is simply absent from
                // the result.
                if (Array.IndexOf(names, name) >= 0) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, int start, int length, string path)
    {
        // Subtracting avoids overflow in start + length: with 100 bytes and length 64, start 36
        // passes and 37 throws.
        if (start < 0 || length < 0 || start > file.Length - length) throw new InvalidDataException($"{path}: a section lies outside the file");
        return file.Slice(start, length);
    }
}
