using System.Diagnostics;

namespace Kelu.Tests.Desktop;

/// <summary>Runs the built game as a child process in a real window, for the window tests.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Kelu.dll");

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
    /// (a null value removes one). Fails the test if the game does not quit in time. Given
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

        if (stopWhen is not null)
        {
            return RunUntil(start, stopWhen, timeoutSeconds);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not quit within {timeoutSeconds} s");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Waits for the process to exit for as long as it is still at work: writing output or using the
    /// processor. False once it has done neither for <paramref name="stall"/>, or is still running
    /// after <paramref name="limit"/> (a loop that never ends), so a slow machine only makes the wait longer.
    /// </summary>
    public static bool WaitForExitWhileWorking(Process process, Func<int> outputLines, TimeSpan stall, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(outputLines);
        var total = Stopwatch.StartNew();
        var still = Stopwatch.StartNew();
        var lines = outputLines();
        var cpu = ProcessorTime(process);
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(200)))
        {
            var nowLines = outputLines();
            var nowCpu = ProcessorTime(process);
            if (nowLines != lines || nowCpu != cpu)
            {
                (lines, cpu) = (nowLines, nowCpu);
                still.Restart();
            }
            else if (still.Elapsed > stall)
            {
                return false;
            }

            if (total.Elapsed > limit)
            {
                return false;
            }
        }

        return true;
    }

    // The processor time the process has used so far; zero once it has gone.
    private static TimeSpan ProcessorTime(Process process)
    {
        try
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
        catch (InvalidOperationException)
        {
            return TimeSpan.Zero;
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
        var clock = Stopwatch.StartNew();
        while (!process.WaitForExit(250))
        {
            lock (output)
            {
                if (stop)
                {
                    break;
                }
            }

            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the game neither got there nor quit within {timeoutSeconds} s");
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
