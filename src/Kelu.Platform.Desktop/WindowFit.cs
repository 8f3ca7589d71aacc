using Raylib_cs;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Sizes the game window to the monitor: the portrait window keeps its shape and shrinks until it,
/// with its title bar, fits the monitor's work area (the screen less task bars and docks), and is
/// centred in it. The work area comes from the window-system library inside Raylib's native library
/// (found by its symbol table, as the quick-tap hook does); where it cannot be read, the monitor's
/// size less a margin for panels is used.
/// </summary>
public static unsafe class WindowFit
{
    /// <summary>Room kept for the window's title bar and frame.</summary>
    public const int DecorationHeight = 40;

    /// <summary>Share of the monitor's height kept for panels when the work area is unknown.</summary>
    public const float PanelMargin = 0.08f;

    /// <summary>The window's size for a work area: the default size, scaled down (never up) to fit.</summary>
    public static (int Width, int Height) Fit(int defaultWidth, int defaultHeight, int workWidth, int workHeight)
    {
        if (workWidth <= 0 || workHeight <= 0)
        {
            return (defaultWidth, defaultHeight);
        }

        var scale = Math.Min(1f, Math.Min(workWidth / (float)defaultWidth, (workHeight - DecorationHeight) / (float)defaultHeight));
        scale = Math.Max(scale, 0.25f);
        return ((int)MathF.Round(defaultWidth * scale), (int)MathF.Round(defaultHeight * scale));
    }

    /// <summary>Resizes and centres the open window on its monitor's work area.</summary>
    public static void Apply(int defaultWidth, int defaultHeight)
    {
        var (x, y, w, h) = WorkArea();
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var (width, height) = Fit(defaultWidth, defaultHeight, w, h);
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(width, height);
        }

        var top = y + DecorationHeight + Math.Max(0, (h - DecorationHeight - height) / 2);
        Raylib.SetWindowPosition(x + ((w - width) / 2), top);
    }

    /// <summary>The work area of the window's monitor, in screen pixels; zero size when unknown.</summary>
    public static (int X, int Y, int Width, int Height) WorkArea()
    {
        if (TryGlfwWorkArea(out var area))
        {
            return area;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        return (0, 0, mw, (int)(mh * (1f - PanelMargin)));
    }

    private static bool TryGlfwWorkArea(out (int X, int Y, int Width, int Height) area)
    {
        area = default;
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            if (NativeLibraries.FindRaylibFunctions("glfwGetPrimaryMonitor", "glfwGetMonitorWorkarea") is not [var primaryAt, var workareaAt])
            {
                return false;
            }

            var primary = (delegate* unmanaged<nint>)primaryAt;
            var workarea = (delegate* unmanaged<nint, int*, int*, int*, int*, void>)workareaAt;
            var monitor = primary();
            if (monitor == 0)
            {
                return false;
            }

            int x, y, w, h;
            workarea(monitor, &x, &y, &w, &h);
            area = (x, y, w, h);
            return w > 0 && h > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidDataException or DllNotFoundException)
        {
            return false;
        }
    }
}
