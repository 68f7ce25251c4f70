/*
 * Turns C function names into offsets that a caller can add to the address where the library is
 * loaded. The whole file is read into memory, then one pass over the load commands notes where the
 * __TEXT segment and the symbol table lie, and a second pass over the symbols matches the names.
 * Bounds are checked before each slice, and a malformed file ends in InvalidDataException. Names
 * that are not found are simply absent from the result, so the caller must check for them.
 */
using System.Buffers.Binary;
using System.Text;

namespace CapChain.Desktop.Host;

/// <summary>
/// Reads the offsets of named functions from the symbol table of a 64-bit little-endian Mach-O file (a macOS
/// library of one architecture), local symbols included; an offset is counted from the image's start in memory.
/// </summary>
internal static class MachOSymbols
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint CommandSymbolTable = 0x2;
    private const uint CommandSegment64 = 0x19;
    private const int HeaderSize = 32;
    private const int SymbolSize = 16;
    /// <summary>
    /// A mask, not a value: any of these three bits marks a debugger's entry, whose other type bits
    /// mean something else.
    /// </summary>
    private const byte DebugEntry = 0xe0;
    private const byte TypeMask = 0x0e;
    private const byte DefinedInSection = 0x0e;

    /// <summary>Each of <paramref name="names"/> (C names, without the leading underscore) that the file defines, with its offset.</summary>
    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        // The checked conversions and sums in Read throw OverflowException on absurd sizes;
        // GlfwCallbacks.Find does not catch that type, so it is turned into one it does.
        try
        {
            return Read(path, names);
        }
        catch (OverflowException)
        {
            throw new InvalidDataException($"{path}: a table lies outside the file");
        }
    }

    private static Dictionary<string, ulong> Read(string path, string[] names)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> span = file;
        if (span.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic64)
        {
            throw new InvalidDataException($"{path} is not a 64-bit little-endian Mach-O file of one architecture");
        }

        var commandCount = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        ulong? textAddress = null;
        (int At, int Count, int StringsAt, int StringsSize)? table = null;
        var at = HeaderSize;
        for (var i = 0; i < commandCount; i++)
        {
            var head = Slice(span, at, 8, path);
            var command = BinaryPrimitives.ReadUInt32LittleEndian(head);
            var size = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(head[4..]));
            // A command's size includes its own 8-byte head; a size of 0 would leave the loop at
            // the same place for every remaining command.
            if (size < 8) throw new InvalidDataException($"{path}: load command {i} has a size of {size}");
            var body = Slice(span, at, size, path);
            // Segment names fill 16 bytes padded with zeros, so the padding is trimmed before
            // comparing.
            if (command == CommandSegment64 && body.Length >= 32 && body.Slice(8, 16).TrimEnd((byte)0).SequenceEqual("__TEXT"u8))
            {
                textAddress = BinaryPrimitives.ReadUInt64LittleEndian(body[24..]);
            }
            else if (command == CommandSymbolTable && body.Length >= 24)
            {
                table = (checked((int)BinaryPrimitives.ReadUInt32LittleEndian(body[8..])), checked((int)BinaryPrimitives.ReadUInt32LittleEndian(body[12..])),
                    checked((int)BinaryPrimitives.ReadUInt32LittleEndian(body[16..])), checked((int)BinaryPrimitives.ReadUInt32LittleEndian(body[20..])));
            }
            at = checked(at + size);
        }
        if (table is not { } symtab || textAddress is not { } text) throw new InvalidDataException($"{path} has no symbol table");

        var symbols = Slice(span, symtab.At, checked(symtab.Count * SymbolSize), path);
        var strings = Slice(span, symtab.StringsAt, symtab.StringsSize, path);
        var found = new Dictionary<string, ulong>();
        for (var s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
        {
            var symbol = symbols.Slice(s, SymbolSize);
            var type = symbol[4];
            // Imported symbols have no address in this file, so only those defined in a section
            // pass.
            if ((type & DebugEntry) != 0 || (type & TypeMask) != DefinedInSection) continue;
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameAt >= (uint)strings.Length) continue;
            var rest = strings[(int)nameAt..];
            var end = rest.IndexOf((byte)0);
            var raw = end < 0 ? rest : rest[..end];
            if (raw.Length < 2 || raw[0] != (byte)'_') continue;
            var name = Encoding.ASCII.GetString(raw[1..]);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // Symbol values are addresses as linked: with __TEXT at 0x1000, a value of 0x1a40
            // gives offset 0xa40. The first entry of a name wins.
            if (Array.IndexOf(names, name) >= 0 && value >= text) found.TryAdd(name, value - text);
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, int start, int length, string path)
    {
        // Subtracting avoids the overflow start + length could have: in a 100-byte file, 16 bytes
        // may start at 84 but not at 85.
        if (start < 0 || length < 0 || start > file.Length - length) throw new InvalidDataException($"{path}: a table lies outside the file");
        return file.Slice(start, length);
    }
}
