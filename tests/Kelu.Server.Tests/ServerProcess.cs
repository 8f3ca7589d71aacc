using System.Diagnostics;
using System.Text;
using Kelu.Server.Config;

namespace Kelu.Server.Tests;

/// <summary>The standalone server as its own process (the program beside the tests), on 127.0.0.1 at a free port.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private const string ListeningLine = "Now listening on: ";

    private readonly Process process;
    private readonly StringBuilder output = new();

    private ServerProcess(Process process) => this.process = process;

    /// <summary>The base URL, ending in "/", once the server listens.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Everything the process wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>
    /// The settings of a server with the secret, key and initialisation vector of <paramref name="install"/> and its SQLite
    /// file, with <paramref name="more"/> laid over them.
    /// </summary>
    public static Dictionary<string, string> SettingsOf(InstallSecrets install, params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string>
        {
            ["Secret"] = install.Secret,
            ["Key"] = Convert.ToBase64String(install.Key),
            ["Iv"] = Convert.ToBase64String(install.Iv),
            ["Store:Sqlite"] = install.DatabasePath,
        };
        foreach (var (k, v) in more)
        {
            settings[k] = v;
        }

        return settings;
    }

    /// <summary>
    /// Starts the server with <paramref name="settings"/> (configuration keys, passed as KELU_* variables, not on
    /// the command line, where a secret would show) from <paramref name="workingFolder"/>, the program in
    /// <paramref name="programFolder"/> (by default the one beside the tests) with <paramref name="arguments"/>
    /// (by default a free port on 127.0.0.1).
    /// </summary>
    public static ServerProcess Launch(IDictionary<string, string> settings, string? workingFolder = null, string? programFolder = null,
        IEnumerable<string>? arguments = null)
    {
        // Started with every signal at its default, as from an operator's terminal: a test run started as a
        // background job hands its children SIGINT and SIGHUP ignored, which the server would then keep.
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "dotnet" : "env")
        {
            WorkingDirectory = workingFolder ?? AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add("--default-signal");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(Path.Combine(programFolder ?? AppContext.BaseDirectory, "Kelu.Server.dll"));
        foreach (var a in arguments ?? ["--urls", "http://127.0.0.1:0"])
        {
            start.ArgumentList.Add(a);
        }
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("KELU_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
        }

        foreach (var (key, value) in settings)
        {
            start.Environment["KELU_" + key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        var server = new ServerProcess(new Process { StartInfo = start });
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Starts the server and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(IDictionary<string, string> settings, string? workingFolder = null)
    {
        var server = Launch(settings, workingFolder);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (server.BaseUrl.Length == 0)
        {
            if (server.process.HasExited || DateTime.UtcNow > deadline)
            {
                await server.DisposeAsync();
                throw new InvalidOperationException("The server did not start:\n" + server.Output);
            }
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
        return server;
    }

    /// <summary>Waits for the process to end by itself; its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    /// <summary>Sends the process a signal by name ("HUP", "TERM"), as kill(1) does.</summary>
    public async Task SignalAsync(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await kill.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The lines written so far, blank ones left out.</summary>
    public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Ends the process at once (SIGKILL), as a crash or kill -9 would.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync(TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await KillAsync();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }

        var at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
        if (at >= 0 && BaseUrl.Length == 0)
        {
            BaseUrl = line[(at + ListeningLine.Length)..].Trim().TrimEnd('/') + "/";
        }
    }
}
