using System.Runtime.CompilerServices;

namespace Kelu.Tests.Services;

/// <summary>
/// Points the data folder of the whole test process (settings, log file, install identifiers)
/// at a temporary folder, so no test reads or writes the real user's data.
/// </summary>
internal static class TestDataHome
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "kelu-tests", "data-" + Environment.ProcessId);

#pragma warning disable CA2255 // The test assembly is the process; this must run before any test.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Redirect()
    {
        Directory.CreateDirectory(Folder);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Folder);
    }
}
