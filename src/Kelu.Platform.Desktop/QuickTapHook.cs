using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Sees every mouse-button press and release, even both within one frame, which Raylib's
/// per-frame button state misses (a touchpad tap often is that quick). It chains a callback in
/// front of Raylib's own on the window: the window-system library is linked inside Raylib's
/// native library without exported names, so its callback setter is found from the library's
/// symbol table. If anything about that is not as expected, or <c>KELU_NO_TAP_HOOK=1</c> is
/// set, the hook stays off and only Raylib's button state is used.
/// </summary>
internal static unsafe class QuickTapHook
{
    private static delegate* unmanaged<nint, int, int, int, void> previous;
    private static int presses;
    private static int releases;

    public static bool Installed { get; private set; }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var r = (presses, releases);
        presses = 0;
        releases = 0;
        return r;
    }

    /// <summary>Set to 1 to leave the hook off (only Raylib's per-frame button state is used).</summary>
    public const string SwitchOffVariable = "KELU_NO_TAP_HOOK";

    public static void TryInstall()
    {
        if (Installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        if (Environment.GetEnvironmentVariable(SwitchOffVariable) == "1")
        {
            Console.Error.WriteLine($"Quick taps: hook switched off by {SwitchOffVariable}=1.");
            return;
        }

        try
        {
            Install();
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way in, the game runs on without the hook.
            Console.Error.WriteLine($"Quick taps: hook not available ({e.GetType().Name}: {e.Message}).");
        }
    }

    private static void Install()
    {
        var library = FindLoadedLibrary(LibraryName);
        if (library is null || !NativeLibrary.TryLoad(library.Value.Path, out var handle) ||
            !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            return;
        }

        var symbols = ElfSymbols.Read(library.Value.Path, "InitWindow", "glfwSetMouseButtonCallback");
        if (!symbols.TryGetValue("InitWindow", out var initOffset) ||
            !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setterOffset))
        {
            return;
        }

        // Call the computed address only if it lies in the library's own executable code.
        var address = initWindow - (nint)initOffset + (nint)setterOffset;
        if (!library.Value.Code.Exists(r => (ulong)address >= r.Start && (ulong)address < r.End))
        {
            return;
        }

        var setter = (delegate* unmanaged<nint, nint, nint>)address;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return;
        }

        var old = setter(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
        if (old == 0)
        {
            // Not Raylib's callback: put it back as it was and stay off.
            setter(window, 0);
            return;
        }

        previous = (delegate* unmanaged<nint, int, int, int, void>)old;
        Installed = true;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1)
            {
                presses++;
            }
            else if (action == 0)
            {
                releases++;
            }
        }

        previous(window, button, action, mods);
    }

    private const string LibraryName = "libraylib.so";

    /// <summary>The loaded library's path and its executable mappings, from this process's memory map.</summary>
    private static (string Path, List<(ulong Start, ulong End)> Code)? FindLoadedLibrary(string fileName)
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
