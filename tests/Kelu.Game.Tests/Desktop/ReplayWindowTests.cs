/*
 * Runs the built game as a separate process to check its session recordings. One test records an
 * automatic session, replays it in a window and again without a display, and compares screenshots,
 * the save file and the reported frame count. The other hands the game files it must refuse and
 * checks the exit code and message.
 */
using Kelu.Platform.Store;

namespace Kelu.Game.Tests.Desktop;

/// <summary>Records a session of the game in a real window and plays it back.</summary>
public class ReplayWindowTests
{
    /// <summary>
    /// Sets the length of the recording and of the replay without a display, and is also the count
    /// expected in the output of both.
    /// </summary>
    private const int Frames = 300;

    [Fact]
    public void ARecordedSession_ReplaysToTheSameFinalScreenshot_WithoutTouchingTheSave()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kelu-replay-window-");
        var recording = Path.Combine(data.FullName, "session.kelureplay");
        var recordedShot = Path.Combine(data.FullName, "recorded.png");
        var replayedShot = Path.Combine(data.FullName, "replayed.png");
        // Both window runs share this data folder, so a replay that wrote to the save would change
        // the very file compared below.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data.FullName, ["KELU_AUTOPLAY"] = null };
        try
        {
            var (code, output) = GameProcess.Run(["--screen", "Main2", "--autoplay", "--seed", "3", "--frames", $"{Frames}",
                "--screenshot", recordedShot, "--record", recording, .. GameProcess.FewFramesDrawn], environment);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains($"recording: {Frames} frames written", output, StringComparison.Ordinal);
            var save = Path.Combine(data.FullName, DataFolder.AppFolderName, SettingsStore.FileName);
            // Read between the two runs; null stands for no save file, so the later comparison
            // also fails if the replay creates one.
            var saved = File.Exists(save) ? File.ReadAllText(save) : null;

            (code, output) = GameProcess.Run(["--replay", recording, "--screenshot", replayedShot], environment);
            Assert.True(code == 0, $"exit code {code}: {output}");

            var recorded = PngReader.Read(recordedShot);
            var replayed = PngReader.Read(replayedShot);
            // The loops below use the recorded size to read both images, so the sizes must match
            // first.
            Assert.Equal((recorded.Width, recorded.Height), (replayed.Width, replayed.Height));
            var differing = 0;
            for (var y = 0; y < recorded.Height; y++)
            {
                for (var x = 0; x < recorded.Width; x++)
                {
                    // Pixels are compared without tolerance, and counted so that a failure tells
                    // how many differ.
                    differing += recorded.GetPixel(x, y) == replayed.GetPixel(x, y) ? 0 : 1;
                }
            }

            Assert.Equal(0, differing);
            Assert.Equal(saved, File.Exists(save) ? File.ReadAllText(save) : null);

            // Without a window: the same frames, and a fingerprint of the state to compare runs by.
            (code, output) = GameProcess.Run(["--replay", recording, "--frames", $"{Frames}"],
                new Dictionary<string, string?>(environment) { ["DISPLAY"] = null });
            Assert.True(code == 0, $"exit code {code}: {output}");
            // The expected text stops before the fingerprint, so its value is not checked here.
            Assert.Contains($"replay: played {Frames} of {Frames} frames; screen Main2; state ", output, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first case has a replay header with version 99, the second has no such header; both must
    /// exit with 65, and the message tells them apart.
    /// </summary>
    [Theory]
    [InlineData("kelu-replay 99\nseed 1\nscreen Main2\nframes\n", "format version 99")]
    [InlineData("GIF89a", "not a Kelu replay")]
    public void AReplayOfAnotherVersion_IsRefusedWithAClearMessage(string content, string expected)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kelu-foreign-{Guid.NewGuid():N}.kelureplay");
        File.WriteAllText(file, content);
        try
        {
            var (code, output) = GameProcess.Run(["--replay", file], timeoutSeconds: 60);

            Assert.Equal(65, code);
            Assert.Contains(expected, output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
