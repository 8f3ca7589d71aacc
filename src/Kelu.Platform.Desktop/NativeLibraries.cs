namespace Kelu.Platform.Desktop;

/// <summary>Finds the path of a native library the process has loaded.</summary>
internal static class NativeLibraries
{
    /// <summary>The loaded library's path, from the process's memory map; null when it is not loaded.</summary>
    public static string? FindLoaded(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/', StringComparison.Ordinal);
            if (at >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                return line[at..];
            }
        }

        return null;
    }
}
