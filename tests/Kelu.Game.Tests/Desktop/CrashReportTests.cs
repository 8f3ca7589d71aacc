/*
 * Runs the built game as a child process, each time in a fresh temporary data folder, then judges
 * the run by its exit code and by what it left in that folder. One test crashes the game on
 * purpose and feeds the recording it leaves back into a second run, comparing the state that both
 * report. The other two check that an oversized log is set aside at startup and that a normal end
 * leaves no recording behind. GameProcess starts the game and collects its output, and
 * XDG_DATA_HOME is what ties a run to its folder.
 */
using Kelu.Platform.Store;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// What a crash leaves for a bug report: the game is made to throw in its frame loop (--crash-test),
/// and the log holds the run's header, the error with its stack trace, the game's state at the crash
/// and, last, where the log and the replay are and where to send them; the replay plays to that state.
/// </summary>
public class CrashReportTests
{
    /// <summary>
    /// Shared by the crashing run and the replay run: the two state digests can only match if both
    /// stop after the same number of frames.
    /// </summary>
    private const int Frames = 240;

    [Fact]
    public void ACrash_LogsTheErrorWithItsStackTrace_AndKeepsAReplayThatPlaysToTheCrash()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kelu-crash-window-");
        // A null value removes the variable from the child's environment, so a setting inherited
        // from the machine running the tests cannot steer the run.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data.FullName, ["KELU_AUTOPLAY"] = null, ["KELU_SERVER_URL"] = null };
        try
        {
            var (code, output) = GameProcess.Run(["--screen", "Main2", "--autoplay", "--seed", "5", "--crash-test", $"{Frames}"], environment);
            Assert.True(code == 70, $"exit code {code}: {output}");

            var folder = Path.Combine(data.FullName, DataFolder.AppFolderName);
            var logFile = Path.Combine(folder, "kelu.log");
            var log = File.ReadAllLines(logFile);
            Assert.Contains(log, l => l.Contains("=== Kelu " + GameVersion.Full + " on ", StringComparison.Ordinal) &&
                                      l.Contains(", .NET " + Environment.Version + ", data folder " + folder + ", first screen Main2", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains(" Screen: ", StringComparison.Ordinal) && l.Contains("; window 540 x 960", StringComparison.Ordinal));
            // FindIndex gives -1 when no line matches, so the check for an index above 0 rejects a
            // missing crash line and also one with no line before it.
            var crash = Array.FindIndex(log, l => l.Contains(
                "Crash: Kelu.Platform.Desktop.CrashTestException: a crash asked for by --crash-test after " + Frames + " frames", StringComparison.Ordinal));
            Assert.True(crash > 0, string.Join('\n', log));
            Assert.StartsWith("   at Kelu.Platform.Desktop.DesktopHost.Run()", log[crash + 1], StringComparison.Ordinal);

            // Exactly one crash replay must exist and no session recording beside it; the path
            // found here is the one replayed below.
            var replay = Assert.Single(Directory.GetFiles(folder, "kelu-crash-*.replay"));
            Assert.Empty(Directory.GetFiles(folder, "session-*.replay"));
            Assert.Matches(@"^\S+ Kelu crashed\. To report it, send kelu\.log and kelu-crash-\d{8}T\d{6}Z\.replay from " +
                           System.Text.RegularExpressions.Regex.Escape(folder) + " to " + System.Text.RegularExpressions.Regex.Escape(Kelu.CrashReport.SendTo) +
                           @", with a line on what you were doing", log[^1]);
            Assert.Contains(Path.GetFileName(replay), log[^1], StringComparison.Ordinal);
            // The executable as it is spelt in the archives.
            Assert.Contains("(the replay plays your session again: Kelu --replay FILE)", log[^1], StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(logFile));
            }

            // The replay plays the session again, without a window, to the state the game was in when it crashed.
            var state = log.Single(l => l.Contains("Crash: the game's state after frame " + Frames + ": ", StringComparison.Ordinal));
            // The digest is whatever follows the last ": ". The last one is needed because the
            // line holds earlier ones, after "Crash" for instance: "Crash: the game's state after
            // frame 240: abc" yields "abc".
            var digest = state[(state.LastIndexOf(": ", StringComparison.Ordinal) + 2)..];
            (code, output) = GameProcess.Run(["--replay", replay, "--frames", $"{Frames}"],
                new Dictionary<string, string?>(environment) { ["DISPLAY"] = null });
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains($"replay: played {Frames} of {Frames} frames; screen Main2; state {digest}", output, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void ALogLeftPastItsLimit_MovesAside_AndTheRunsLogStartsWithItsHeader()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kelu-full-log-window-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(data.FullName, DataFolder.AppFolderName)).FullName;
            var logFile = Path.Combine(folder, "kelu.log");
            // Each line is 47 characters of text, 60 of padding and a newline, 108 bytes in all;
            // 40,000 of them make 4,320,000 bytes, just over the 4,194,304 checked below.
            // Shortening the line or the count could drop the file under that size.
            var earlier = string.Concat(Enumerable.Repeat("2026-12-31T23:59:59.000Z an earlier run's line " + new string('x', 60) + "\n", 40_000));
            File.WriteAllText(logFile, earlier);
            Assert.True(new FileInfo(logFile).Length > 4 * 1024 * 1024);

            var (code, output) = GameProcess.Run(["--screen", "Main2", "--frames", "30"],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data.FullName, ["KELU_SERVER_URL"] = null });
            Assert.True(code == 0, $"exit code {code}: {output}");

            var log = File.ReadAllLines(logFile);
            // The header has to be the very first line, which shows that nothing of the earlier
            // text stayed in the new log.
            Assert.Matches(@"^\S+ === Kelu " + System.Text.RegularExpressions.Regex.Escape(GameVersion.Full) + " on ", log[0]);
            Assert.Contains(log, l => l.Contains(" Screen: ", StringComparison.Ordinal));
            // The whole earlier text must survive unchanged under the ".1" name, so the move may
            // neither trim nor append.
            Assert.Equal(earlier, File.ReadAllText(logFile + ".1"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void ACleanEnd_LeavesNeitherTheSessionsRecordingNorACrashReport()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kelu-clean-window-");
        try
        {
            var (code, output) = GameProcess.Run(["--screen", "Main2", "--frames", "30"],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data.FullName, ["KELU_SERVER_URL"] = null });
            Assert.True(code == 0, $"exit code {code}: {output}");

            var folder = Path.Combine(data.FullName, DataFolder.AppFolderName);
            // The pattern covers session recordings and crash replays alike. GetFiles throws if
            // the folder is missing, so this also needs the run to have created it.
            Assert.Empty(Directory.GetFiles(folder, "*.replay"));
            Assert.DoesNotContain("crashed", File.ReadAllText(Path.Combine(folder, "kelu.log")), StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
