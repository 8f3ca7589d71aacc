/*
 * Starts the built game without a display on a hand-written ad-sandbox.json in a temporary data
 * folder, then checks the exit code and kelu.log. A file that cannot be parsed stops the start
 * with code 78, while unknown keys are only logged and the run goes on until the missing display
 * ends it with code 2.
 */
using Kelu.Platform.Store;

namespace Kelu.Game.Tests.Desktop;

/// <summary>The game checks a tester's ad-sandbox.json before it starts (these runs have no display, so they end there).</summary>
public class TestersFilesTests
{
    [Fact]
    public void ABrokenAdSandboxFile_StopsStartUp_NamingItsPath()
    {
        var data = Directory.CreateTempSubdirectory("kelu-testers-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, DataFolder.AppFolderName)).FullName;
            var file = Path.Combine(folder, "ad-sandbox.json");
            // The text breaks off after the FillRate key, with no value and both objects still
            // open, so it is not valid JSON.
            File.WriteAllText(file, "{ \"Default\": { \"FillRate\": ");

            var (code, output) = GameProcess.Run(["--frames", "1"], Environment(data));

            Assert.True(code == 78, $"exit code {code}: {output}");
            Assert.Contains("The ad sandbox's settings file " + file + " cannot be read", output, StringComparison.Ordinal);
            Assert.Contains(file, File.ReadAllText(Path.Combine(folder, "kelu.log")), StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void AnUnknownAdSandboxKey_IsNamedInTheLog_WithTheClosestKnownKey()
    {
        var data = Directory.CreateTempSubdirectory("kelu-testers-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, DataFolder.AppFolderName)).FullName;
            // One misspelt key is nested and one is at the top level: the log must give the first
            // with its parent, as Default:FilRate, and the second alone.
            File.WriteAllText(Path.Combine(folder, "ad-sandbox.json"), """{ "Default": { "FilRate": 0 }, "Netwroks": {} }""");

            var (code, output) = GameProcess.Run(["--frames", "1"], Environment(data));

            // Code 2 rather than 78 shows that unknown keys did not stop the start.
            Assert.True(code == 2, $"exit code {code} (no display): {output}");
            var log = File.ReadAllText(Path.Combine(folder, "kelu.log"));
            Assert.Contains("Ad sandbox: unknown setting \"Default:FilRate\" in ad-sandbox.json, ignored (the closest known setting is \"Default:FillRate\")",
                log, StringComparison.Ordinal);
            Assert.Contains("Ad sandbox: unknown setting \"Netwroks\" in ad-sandbox.json, ignored (the closest known setting is \"Networks\")",
                log, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Inside this class the name hides System.Environment. DISPLAY is null so that the runs end
    /// early even on a machine that has a screen.
    /// </summary>
    private static Dictionary<string, string?> Environment(DirectoryInfo data) =>
        new() { ["XDG_DATA_HOME"] = data.FullName, ["DISPLAY"] = null, ["KELU_SERVER_URL"] = null };
}
