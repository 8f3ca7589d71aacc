using System.Runtime.InteropServices;

namespace Kelu;

/// <summary>
/// The Windows build is a windowed program, which has no console of its own: for <c>--help</c> and
/// <c>--version</c> it writes to the console of the command prompt that started it, if any.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Joins the starting command prompt's console; does nothing elsewhere or without one.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows() && AttachConsole(ParentProcess) != 0)
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
    }

    // A plain int in and out: nothing to marshal, so no generated code (and no unsafe code) is needed.
    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern int AttachConsole(int processId);
}
