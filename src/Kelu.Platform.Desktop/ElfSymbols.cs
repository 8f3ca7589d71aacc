/*
 * Looks up symbol values by name in an ELF image held in memory. Read loads the file for Parse,
 * which checks the header, walks the section headers and, for a symbol table, follows its link to
 * the section holding the names. Wanted names go into the result with their values; names not
 * found are simply absent. A section that fails a check is skipped and the walk goes on.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.
/// Every offset comes from the file and is checked before it is read: a truncated, damaged
/// or foreign file gives "not found" (an empty or partial answer), never an exception.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTableSection = 2; // SHT_SYMTAB
    private const int SectionHeaderSize = 0x40;
    private const int SymbolSize = 0x18;

    public static Dictionary<string, ulong> Read(string path, params string[] names) => Parse(File.ReadAllBytes(path), names);

    /// <summary>The symbols among <paramref name="names"/> found in the file's bytes.</summary>
    public static Dictionary<string, ulong> Parse(ReadOnlySpan<byte> f, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian); the
        // fixed offsets below hold only for that layout.
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return found;
        }

        if (!TryU64(f, 0x28, out var shoff) || !TryU16(f, 0x3A, out var shentsize) || !TryU16(f, 0x3C, out var shnum) ||
            shentsize < SectionHeaderSize)
        {
            return found;
        }

        for (ulong i = 0; i < shnum; i++)
        {
            var header = shoff + (i * shentsize);
            // An entry size of at least 24 keeps the reads below inside the entry and makes the
            // loop advance, where zero would never end. The link is a section index, hence the
            // limit of shnum.
            if (!TryU32(f, header + 4, out var type) || type != SymbolTableSection ||
                !TryU64(f, header + 0x18, out var offset) || !TryU64(f, header + 0x20, out var size) ||
                !TryU32(f, header + 0x28, out var link) || !TryU64(f, header + 0x38, out var entsize) ||
                entsize < SymbolSize || link >= shnum)
            {
                continue;
            }

            var stringsHeader = shoff + (link * shentsize);
            if (!TryU64(f, stringsHeader + 0x18, out var stringsOffset) || !TryU64(f, stringsHeader + 0x20, out var stringsSize) ||
                !TrySlice(f, stringsOffset, stringsSize, out var strings) || !TrySlice(f, offset, size, out var table))
            {
                continue;
            }

            // A partial last entry is left out: 60 bytes of 24-byte entries give 0 and 24, then
            // stop because 72 exceeds 60.
            for (var at = 0UL; at + entsize <= (ulong)table.Length; at += entsize)
            {
                var nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(table[(int)at..]);
                if (nameOffset >= strings.Length)
                {
                    continue;
                }

                var rest = strings[(int)nameOffset..];
                var end = rest.IndexOf((byte)0);
                // Zero is an empty name, -1 a name with no terminator before the section ends.
                if (end <= 0)
                {
                    continue;
                }

                var name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name))
                {
                    // The value sits 8 bytes into the entry; a name met again overwrites the
                    // earlier value.
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(table[((int)at + 8)..]);
                }
            }
        }

        return found;
    }

    private static bool TrySlice(ReadOnlySpan<byte> f, ulong offset, ulong length, out ReadOnlySpan<byte> slice)
    {
        // Subtracting avoids overflow: in a 100-byte file, offset 90 plus a length near 2^64 could
        // wrap to a small sum, but here any length over 10 is refused.
        if (offset > (ulong)f.Length || length > (ulong)f.Length - offset)
        {
            slice = default;
            return false;
        }

        slice = f.Slice((int)offset, (int)length);
        return true;
    }

    private static bool TryU16(ReadOnlySpan<byte> f, ulong at, out ushort value)
    {
        var ok = TrySlice(f, at, 2, out var s);
        value = ok ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;
        return ok;
    }

    private static bool TryU32(ReadOnlySpan<byte> f, ulong at, out uint value)
    {
        var ok = TrySlice(f, at, 4, out var s);
        value = ok ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;
        return ok;
    }

    private static bool TryU64(ReadOnlySpan<byte> f, ulong at, out ulong value)
    {
        var ok = TrySlice(f, at, 8, out var s);
        value = ok ? BinaryPrimitives.ReadUInt64LittleEndian(s) : 0;
        return ok;
    }
}
