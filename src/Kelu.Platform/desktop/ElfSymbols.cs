/*
 * Loads a whole ELF file into memory and looks up the wanted symbols by exact, case-sensitive
 * name. Read checks the identification bytes, walks the section headers, and for a symbol table
 * follows its link to the string table that holds the names. A name that is not found is simply
 * missing from the result, so callers must test for the key.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelu.Platform.Desktop;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var f = File.ReadAllBytes(path);
        // An ELF64 header takes 64 bytes, so the length test keeps the fixed header reads below
        // inside the array. Byte 4 is the class (2 means 64-bit) and byte 5 the byte order (1
        // means little-endian).
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        for (var i = 0; i < shnum; i++)
        {
            var sh = f.AsSpan((int)(shoff + (i * shentsize)));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2)
            {
                continue; // SHT_SYMTAB only
            }

            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The link field is a section index: with shoff 1000, shentsize 64 and link 5, the
            // string table's header starts at 1320.
            var strSh = f.AsSpan((int)(shoff + (link * shentsize)));
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (long s = offset; s + entsize <= offset + size; s += entsize)
            {
                var sym = f.AsSpan((int)s);
                var nameOff = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var start = (int)(strOffset + nameOff);
                var end = Array.IndexOf(f, (byte)0, start);
                // Names end with a zero byte; without one before the end of the file, this table
                // is abandoned.
                if (end < 0)
                {
                    break;
                }

                var name = Encoding.ASCII.GetString(f, start, end - start);
                if (wanted.Contains(name))
                {
                    // The value sits 8 bytes into the entry; a later symbol of the same name
                    // overwrites an earlier one.
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }

        return found;
    }
}
