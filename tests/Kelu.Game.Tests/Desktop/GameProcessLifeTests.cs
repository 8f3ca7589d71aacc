/*
 * Tests how the game's process behaves towards the system around it: the size it gives its window
 * and the way it ends on a signal. The size rule is checked first as plain arithmetic and then in
 * a real run on a small virtual screen. The signal test starts the process itself instead of going
 * through GameProcess.Run, because it needs the process id while the game is still running. Both
 * window tests use a temporary data folder and remove it afterwards.
 */
using System.Diagnostics;
using Kelu.Game.Net;
using Kelu.Platform.Desktop;
using Kelu.Platform.Store;

namespace Kelu.Game.Tests.Desktop;

/// <summary>The game as a process: it stops cleanly on Ctrl+C and SIGTERM, and its window fits a small screen.</summary>
public sealed class GameProcessLifeTests
{
    /// <summary>
    /// The rows show 40 pixels of height kept free and the 9:16 shape held: 768 - 40 = 728, and 728
    /// * 9 / 16 = 409.5, rounded to 410. On the narrow 400 x 2000 area the width decides, giving
    /// 400 * 16 / 9 = 711. A roomy area does not enlarge the window, and an area of 0 x 0 leaves
    /// the wanted size as it is.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(1366, 768, 410, 728)]
    [InlineData(1024, 600, 315, 560)]
    [InlineData(400, 2000, 400, 711)]
    [InlineData(0, 0, 540, 960)]
    public void TheWindow_KeepsItsShape_AndShrinksToFitTheWorkArea(int workWidth, int workHeight, int width, int height) =>
        Assert.Equal((width, height), WindowFit.Fit(540, 960, workWidth, workHeight));

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignal_StopsTheGameCleanly_KeepingItsSettings(string signal)
    {
        GameProcess.RequireDisplay();
        var folder = Directory.CreateTempSubdirectory("kelu-signal-").FullName;
        try
        {
            // Saved before the game starts, in the folder it will use through XDG_DATA_HOME, so
            // the value has to survive the game's own loading and shutdown.
            var before = new SettingsStore(Path.Combine(folder, DataFolder.AppFolderName));
            before.SetInt("best.stage", 7);
            Assert.True(before.Save());

            // Started with every signal at its default, as from a player's terminal: a test run started as a
            // background job hands its children SIGINT ignored, which a program (this game too) then keeps.
            var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The env program replaces itself with the command it is given, so the process id
            // obtained below belongs to the game's own dotnet process and the signal reaches it
            // directly.
            start.ArgumentList.Add("--default-signal");
            start.ArgumentList.Add("dotnet");
            start.ArgumentList.Add(GameProcess.GameDll);
            start.ArgumentList.Add("--screen");
            start.ArgumentList.Add("Main2");
            start.Environment["XDG_DATA_HOME"] = folder;
            start.Environment.Remove(ServerClientSettings.ServerUrlVariable);
            // Declared before the process so that it is disposed after it: the screen must outlast
            // the game.
            using var display = GameProcess.OwnDisplay();
            if (display is not null)
            {
                start.Environment["DISPLAY"] = display.Name;
            }

            using var game = Process.Start(start)!;
            // The two output handlers run on other threads while the test searches the lines,
            // hence a concurrent queue. The null that marks the end of a stream is stored as an
            // empty line.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            game.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
            game.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                // Up and playing: the embedded server has answered and the banner is up.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                // Stops waiting early if the game exits, so that the assertion below reports its
                // output at once instead of after the full minute.
                while (!output.Any(l => l.Contains("Banner showing", StringComparison.Ordinal)) && DateTime.UtcNow < deadline && !game.HasExited)
                {
                    Thread.Sleep(100);
                }

                Assert.False(game.HasExited, "the game ended by itself: " + string.Join('\n', output));
                using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                {
                    kill.WaitForExit();
                }

                // The game winds down (window, settings, embedded server) at the machine's pace: the wait
                // lasts while it is still at work, and fails once it sits idle without having exited.
                Assert.True(GameProcess.WaitForExitWhileWorking(game, () => output.Count, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(120)),
                    $"SIG{signal} did not stop the game: " + string.Join('\n', output));
                // The timed wait can return before the last lines are delivered; this overload
                // also waits for both redirected streams to end, so the later search for
                // "Unhandled" sees the complete output.
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: " + string.Join('\n', output));
            }
            finally
            {
                // Reached with the game still running only when something above failed; it is
                // killed so that it does not linger and hold the folder.
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                }
            }

            // A new store reads the file again from disk; the earlier object would only give back
            // its own value.
            var after = new SettingsStore(Path.Combine(folder, DataFolder.AppFolderName));
            Assert.Equal(7, after.GetInt("best.stage"));
            Assert.DoesNotContain(output, l => l.Contains("Unhandled", StringComparison.Ordinal));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void OnA768PixelScreen_TheWindowFitsIt()
    {
        GameProcess.RequireDisplay();
        if (!PrivateDisplay.Available)
        {
            Assert.Skip("Xvfb is not installed");
        }

        // The screen is lower than the window's usual 960 pixels, so the game has to shrink it.
        using var screen = PrivateDisplay.Start("1024x768x24");
        var folder = Directory.CreateTempSubdirectory("kelu-fit-").FullName;
        try
        {
            var file = Path.Combine(folder, "shot.png");
            // Naming DISPLAY here keeps GameProcess.Run from making its own screen, which would
            // replace the small one under test.
            var (code, output) = GameProcess.Run(
                ["--screen", "Main2", "--frames", "30", "--screenshot", file],
                new Dictionary<string, string?>
                {
                    ["DISPLAY"] = screen.Name,
                    ["XDG_DATA_HOME"] = folder,
                    [ServerClientSettings.ServerUrlVariable] = null,
                },
                timeoutSeconds: 180);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngReader.Read(file);
            Assert.True(png.Height <= 768 - WindowFit.DecorationHeight, $"window {png.Width} x {png.Height} on a 768-pixel screen");
            // Compared to two decimals because whole pixels cannot hold the ratio exactly: 410 /
            // 728 is about 0.563 against 0.5625, and both round to 0.56.
            Assert.Equal(540f / 960f, png.Width / (float)png.Height, 2);
        }
        finally
        {
            try
            {
                // A failed delete is ignored, since an IOException thrown here would hide the
                // test's own result.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
