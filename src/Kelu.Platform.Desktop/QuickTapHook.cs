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
    public const string SwitchOffVariable = HostOptions.NoTapHookVariable;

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
        if (NativeLibraries.FindRaylibFunctions("glfwSetMouseButtonCallback") is not [var address])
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
}
