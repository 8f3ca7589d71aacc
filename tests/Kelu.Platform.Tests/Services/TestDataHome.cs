using System.Runtime.CompilerServices;

namespace Kelu.Platform.Tests.Services;

/// <summary>
/// Points the data folder of the whole test process (settings, log file, install identifiers)
/// at a temporary folder, so no test reads or writes the real user's data.
/// </summary>
internal static class TestDataHome
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "kelu-tests");

    public static string Folder { get; private set; } = "";

#pragma warning disable CA2255 // The test assembly is the process; this must run before any test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Redirect()
    {
        // A child process started by a test shares its parent's folder, which the parent removes.
        var inherited = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (inherited is not null && inherited.StartsWith(Root, StringComparison.Ordinal))
        {
            Folder = inherited;
            return;
        }
        Folder = Path.Combine(Root, "data-" + Environment.ProcessId);
        Directory.CreateDirectory(Folder);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
