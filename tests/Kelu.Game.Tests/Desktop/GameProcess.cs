using System.Diagnostics;

namespace Kelu.Game.Tests.Desktop;

/// <summary>Runs the built game as a child process in a real window, for the window tests.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Kelu.dll");

    /// <summary>
    /// Added to a run of a fixed number of frames whose test reads the game's output, files and last
    /// picture, not the frames between: the game plays every frame in the window and draws one in 15
    /// (and the first and the last), which is most of a frame's cost under the software renderer.
    /// </summary>
    public static readonly string[] FewFramesDrawn = ["--draw-every", "15"];

    /// <summary>Skips the test without a display, unless KELU_REQUIRE_DISPLAY=1 makes that a failure (CI).</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("KELU_REQUIRE_DISPLAY") == "1",
                "KELU_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run.");
            Assert.Skip("no display: DISPLAY is not set (run under xvfb-run, or set KELU_REQUIRE_DISPLAY=1 to make this fail)");
        }
    }

    /// <summary>
    /// Runs the game in a data folder of its own (its settings and embedded server's files, against no outside
    /// server unless <paramref name="environment"/> names one), with <c>--screenshot</c> added to
    /// <paramref name="args"/>, and reads the picture. Fails the test unless the game quits cleanly.
    /// </summary>
    public static PngReader Screenshot(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int timeoutSeconds = 120) => Screenshot(args, environment, out _, timeoutSeconds);

    /// <summary>As <see cref="Screenshot(IEnumerable{string}, IReadOnlyDictionary{string, string?}?, int)"/>, with the game's output.</summary>
    public static PngReader Screenshot(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, out string output,
        int timeoutSeconds = 120)
    {
        var folder = Directory.CreateTempSubdirectory("kelu-window-").FullName;
        try
        {
            var file = Path.Combine(folder, "shot.png");
            var variables = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>())
            {
                ["XDG_DATA_HOME"] = folder,
            };
            variables.TryAdd(Kelu.Game.Net.ServerClientSettings.ServerUrlVariable, null);
            (var code, output) = Run([.. args, "--screenshot", file], variables, timeoutSeconds);
            Assert.True(code == 0, $"exit code {code}: {output}");
            return PngReader.Read(file);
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

    /// <summary>
    /// Runs the game with these arguments; <paramref name="environment"/> sets variables for it
    /// (a null value removes one). Fails the test if the game sits idle or works on far beyond its time. Given
    /// <paramref name="stopWhen"/>, the game is stopped as soon as its output so far satisfies it
    /// (the exit code is then -1).
    /// </summary>
    public static (int ExitCode, string Output) Run(
        IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120,
        Func<string, bool>? stopWhen = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        // A screen of the run's own, unless the caller chose one (or none).
        using var display = environment?.ContainsKey("DISPLAY") == true ? null : OwnDisplay();
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }

        if (stopWhen is not null)
        {
            return RunUntil(start, stopWhen, timeoutSeconds);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!WaitForExitWhileWorking(process, static () => 0, Stall, Limit(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not quit: idle for {Stall.TotalSeconds} s, or still at work after {Limit(timeoutSeconds).TotalSeconds} s");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A virtual screen for one run, where the tests run on a display and Xvfb is there to make one.</summary>
    public static PrivateDisplay? OwnDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && PrivateDisplay.Available ? PrivateDisplay.Start() : null;

    /// <summary>How long a game run may sit idle (no output, no processor time) before it counts as stuck.</summary>
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a run that keeps working may take: four times the time it is given, room for a machine
    /// busy with other work; a run that never ends still fails.
    /// </summary>
    private static TimeSpan Limit(int timeoutSeconds) => TimeSpan.FromSeconds(timeoutSeconds * 4);

    /// <summary>
    /// Waits for the process to exit for as long as it is still at work: writing output or using the
    /// processor. False once it has done neither for <paramref name="stall"/>, or is still running
    /// after <paramref name="limit"/> (a loop that never ends), so a slow machine only makes the wait longer.
    /// </summary>
    public static bool WaitForExitWhileWorking(Process process, Func<int> output, TimeSpan stall, TimeSpan limit)
    {
        var progress = new Progress(process, output);
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(200)))
        {
            if (progress.Stalled(stall) || progress.Elapsed > limit)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a process is still at work: its output grows or it uses the processor.</summary>
    private sealed class Progress(Process process, Func<int> output)
    {
        private readonly Stopwatch total = Stopwatch.StartNew();
        private readonly Stopwatch still = Stopwatch.StartNew();
        private int seen = output();
        private TimeSpan cpu = ProcessorTime(process);

        public TimeSpan Elapsed => total.Elapsed;

        /// <summary>True once neither the output nor the processor time has moved for <paramref name="stall"/>.</summary>
        public bool Stalled(TimeSpan stall)
        {
            var nowSeen = output();
            var nowCpu = ProcessorTime(process);
            if (nowSeen != seen || nowCpu != cpu)
            {
                (seen, cpu) = (nowSeen, nowCpu);
                still.Restart();
            }

            return still.Elapsed > stall;
        }

        // The processor time the process has used so far; zero once it has gone.
        private static TimeSpan ProcessorTime(Process process)
        {
            try
            {
                process.Refresh();
                return process.TotalProcessorTime;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // It has just exited (or its record is gone).
                return TimeSpan.Zero;
            }
        }
    }

    // Reads both streams line by line as they come, and stops the game once the output satisfies the condition.
    private static (int ExitCode, string Output) RunUntil(ProcessStartInfo start, Func<string, bool> stopWhen, int timeoutSeconds)
    {
        var output = new System.Text.StringBuilder();
        var stop = false;
        void OnLine(object? sender, DataReceivedEventArgs e)
        {
            lock (output)
            {
                if (e.Data is not null && !stop)
                {
                    output.AppendLine(e.Data);
                    stop = stopWhen(output.ToString());
                }
            }
        }

        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var progress = new Progress(process, () =>
        {
            lock (output)
            {
                return output.Length;
            }
        });
        while (!process.WaitForExit(250))
        {
            lock (output)
            {
                if (stop)
                {
                    break;
                }
            }

            if (progress.Stalled(Stall) || progress.Elapsed > Limit(timeoutSeconds))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the game neither got there nor quit: idle for {Stall.TotalSeconds} s, or still at work after {Limit(timeoutSeconds).TotalSeconds} s");
            }
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        lock (output)
        {
            return (stop ? -1 : process.ExitCode, output.ToString());
        }
    }
}
