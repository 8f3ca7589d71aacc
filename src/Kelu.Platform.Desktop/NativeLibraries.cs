using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Finds functions of the window-system library that is linked inside Raylib's native library
/// without exported names: from the library's symbol table, relative to an exported function, and
/// only where the address lies in the library's own executable code.
/// </summary>
internal static class NativeLibraries
{
    private const string RaylibName = "libraylib.so";

    /// <summary>
    /// The addresses of <paramref name="names"/> inside the loaded Raylib library, in order; null
    /// when the library, a symbol or a sound address is not found.
    /// </summary>
    public static nint[]? FindRaylibFunctions(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var library = FindLoaded(RaylibName);
        if (library is null || !NativeLibrary.TryLoad(library.Value.Path, out var handle) ||
            !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            return null;
        }

        var symbols = ElfSymbols.Read(library.Value.Path, ["InitWindow", .. names]);
        if (!symbols.TryGetValue("InitWindow", out var initOffset))
        {
            return null;
        }

        var addresses = new nint[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!symbols.TryGetValue(names[i], out var offset))
            {
                return null;
            }

            // Call a computed address only if it lies in the library's own executable code.
            var address = initWindow - (nint)initOffset + (nint)offset;
            if (!library.Value.Code.Exists(r => (ulong)address >= r.Start && (ulong)address < r.End))
            {
                return null;
            }

            addresses[i] = address;
        }

        return addresses;
    }

    /// <summary>The loaded library's path and its executable mappings, from this process's memory map.</summary>
    private static (string Path, List<(ulong Start, ulong End)> Code)? FindLoaded(string fileName)
    {
        string? path = null;
        var code = new List<(ulong Start, ulong End)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/', StringComparison.Ordinal);
            if (at < 0 || !line.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                continue;
            }

            path ??= line[at..];
            // "start-end perms offset dev inode path", addresses in hex.
            var fields = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            var range = fields[0].Split('-');
            if (fields.Length >= 2 && fields[1].Contains('x', StringComparison.Ordinal) && range.Length == 2 &&
                ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) &&
                ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
            {
                code.Add((start, end));
            }
        }

        return path is null ? null : (path, code);
    }
}
