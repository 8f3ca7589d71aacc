/*
 * Checks the ELF symbol reader against the real native library, first intact and then damaged in
 * memory. The theory loads the file anew for each case, locates the fields to spoil while the
 * bytes are still whole, applies one kind of damage and counts the symbols found. The small
 * writers at the end overwrite a field in that private array, so the file on disk is never
 * touched.
 */
using System.Buffers.Binary;
using Kelu.Platform.Desktop;

namespace Kelu.Game.Tests.Desktop;

public class ElfSymbolsTests
{
    private static readonly string[] HookSymbols = ["InitWindow", "glfwSetMouseButtonCallback"];

    /// <summary>The native library the Raylib-cs package ships, copied beside the tests.</summary>
    private static string ShippedLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Read_FindsTheHooksTwoSymbols_InTheShippedLibrary()
    {
        var symbols = ElfSymbols.Read(ShippedLibrary, HookSymbols);

        // Both sides are sorted, so the order in which the reader returns its symbols does not
        // matter.
        Assert.Equal(HookSymbols.Order(StringComparer.Ordinal), symbols.Keys.Order(StringComparer.Ordinal));
        Assert.All(symbols.Values, static v => Assert.NotEqual(0UL, v));
        Assert.NotEqual(symbols["InitWindow"], symbols["glfwSetMouseButtonCallback"]);
    }

    public enum Damage
    {
        TruncatedToTheHeader,
        TruncatedInTheMiddle,
        /// <summary>
        /// Cut 10 bytes into the first section header, so the table's offset is inside the file but
        /// no header is complete.
        /// </summary>
        TruncatedBeforeTheSectionHeaders,
        /// <summary>
        /// The table is said to start 8 bytes before the end, too little room for even one 64-byte
        /// header.
        /// </summary>
        SectionHeadersPastTheEnd,
        HugeSectionCount,
        /// <summary>
        /// The offset is so near the top of the 64-bit range that adding a size of 17 or more wraps
        /// round to a small number, which a plain "offset + size" bounds check would accept.
        /// </summary>
        SymbolTablePastTheEnd,
        StringTableLinkOutOfRange,
        NotElf,
        Empty,
    }

    [Theory]
    [InlineData(Damage.TruncatedToTheHeader, 0)]
    [InlineData(Damage.TruncatedInTheMiddle, 0)]
    [InlineData(Damage.TruncatedBeforeTheSectionHeaders, 0)]
    [InlineData(Damage.SectionHeadersPastTheEnd, 0)]
    [InlineData(Damage.HugeSectionCount, 2)] // the real headers are still read; the rest lie past the end
    [InlineData(Damage.SymbolTablePastTheEnd, 0)]
    [InlineData(Damage.StringTableLinkOutOfRange, 0)]
    [InlineData(Damage.NotElf, 0)]
    [InlineData(Damage.Empty, 0)]
    public void Parse_ADamagedFile_FindsWhatItCanReach_WithoutThrowing(Damage damage, int expectedFound)
    {
        var bytes = File.ReadAllBytes(ShippedLibrary);
        // Both offsets must be read before the switch, since several cases cut away or overwrite
        // the data they come from.
        var shoff = (int)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(0x28));
        var symtab = SymbolTableHeader(bytes, shoff);
        bytes = damage switch
        {
            Damage.TruncatedToTheHeader => bytes[..64],
            Damage.TruncatedInTheMiddle => bytes[..(bytes.Length / 2)],
            Damage.TruncatedBeforeTheSectionHeaders => bytes[..(shoff + 10)],
            Damage.SectionHeadersPastTheEnd => With(bytes, 0x28, (ulong)bytes.Length - 8),
            Damage.HugeSectionCount => With16(bytes, 0x3C, ushort.MaxValue),
            Damage.SymbolTablePastTheEnd => With(bytes, symtab + 0x18, ulong.MaxValue - 16),
            Damage.StringTableLinkOutOfRange => With32(bytes, symtab + 0x28, uint.MaxValue),
            Damage.NotElf => With32(bytes, 0, 0x464c457e),
            _ => [],
        };

        var symbols = ElfSymbols.Parse(bytes, HookSymbols);

        Assert.Equal(expectedFound, symbols.Count);
    }

    private static int SymbolTableHeader(byte[] f, int shoff)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        for (var i = 0; i < count; i++)
        {
            // Section headers are 0x40 bytes each with the type 4 bytes in; type 2 is the full
            // symbol table. The header with index 3, for example, starts at shoff + 192.
            var at = shoff + (i * 0x40);
            if (BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4)) == 2)
            {
                return at;
            }
        }

        throw new InvalidDataException("the shipped library has no symbol table");
    }

    /// <summary>
    /// Writes in place, little-endian, and returns the same array so that it can serve as a switch
    /// arm; the two variants below differ only in width.
    /// </summary>
    private static byte[] With(byte[] f, int at, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(at), value);
        return f;
    }

    private static byte[] With32(byte[] f, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), value);
        return f;
    }

    private static byte[] With16(byte[] f, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), value);
        return f;
    }
}
