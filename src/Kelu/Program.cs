using Kelu.Platform.Desktop;
using Kelu.Platform.Loop;
using Kelu.Platform.Replay;
using Kelu.Platform.Scene;

namespace Kelu;

/// <summary>The game's entry point: reads the options, opens the first screen in the window.</summary>
public static class Program
{
    public const string Title = "Kelu";
    public const string GateScreenName = "Gate";
    public const string DemoScreenName = "Demo";

    /// <summary>Exit code of a bad command line.</summary>
    public const int UsageError = 64;

    /// <summary>Exit code of a replay file that cannot be read or is not one this game plays.</summary>
    public const int DataError = 65;

    /// <summary>Exit code of a settings file or server link that cannot be used.</summary>
    public const int ConfigurationError = 78;

    /// <summary>Exit code of a recording file that cannot be written.</summary>
    public const int CannotCreate = 73;

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        StartupTimes.Mark("runtime");
        if (args.Contains(GameOptions.HelpOption) || args.Contains(GameOptions.ShortHelpOption) || args.Contains(GameOptions.VersionOption))
        {
            WindowsConsole.AttachToParent();
        }

        if (args.Contains(GameOptions.HelpOption) || args.Contains(GameOptions.ShortHelpOption))
        {
            WriteHelp(Console.Out);
            return 0;
        }

        if (args.Contains(GameOptions.VersionOption))
        {
            Console.WriteLine(Title + " " + Kelu.Game.Ui.GameVersion.Full);
            return 0;
        }

        if (Platform.Store.DataFolder.OverrideProblem is { } folderProblem)
        {
            // Refused rather than resolved: a relative folder would follow whatever folder the game is started from.
            Console.Error.WriteLine("Kelu: " + folderProblem);
            return ConfigurationError;
        }

        HostOptions host;
        GameOptions game;
        try
        {
            host = HostOptions.Parse(args, Title);
            game = GameOptions.Parse(host.Unknown);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"kelu: {e.Message}");
            return UsageError;
        }

        var screens = Kelu.Game.Screens.StatePreviewScreen.AddTo(
            Kelu.Game.Screens.WidgetsPagePreviewScreen.AddTo(new ScreenCatalog().AddAll(typeof(Kelu.Game.Screens.GameScreen).Assembly)));
        SessionRecording? replay = null;
        if (game.Replay is { } replayFile)
        {
            try
            {
                replay = SessionRecording.Load(replayFile);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"kelu: cannot play the replay {replayFile}: {e.Message}");
                return DataError;
            }
        }

        var first = replay?.Screen ?? host.Screen ?? FirstScreen(screens);
        if (!screens.Contains(first))
        {
            Console.Error.WriteLine($"kelu: no screen named '{first}'. Known: {string.Join(", ", screens.Names.Order(StringComparer.Ordinal))}");
            return UsageError;
        }

        WriteLogHeader(first);
        if (first == Kelu.Game.Screens.AdTestPreviewScreen.ScreenName && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ServerBootstrap.TestModeVariable)))
        {
            // The ad test panel is there only in test mode: the screen that opens it asks the embedded server for it.
            Environment.SetEnvironmentVariable(ServerBootstrap.TestModeVariable, "true");
        }

        if (replay is null && !CheckTestersFiles())
        {
            return ConfigurationError;
        }

        // A replay with a frame count and no picture to take runs without a window.
        var headless = replay is not null && host.Frames is not null && host.Screenshot is null;
        if (!headless && !DesktopHost.HasDisplay)
        {
            Console.Error.WriteLine("kelu: no display to open the game window on (DISPLAY is not set). Run it on a desktop session, or under xvfb-run.");
            return 2;
        }

        CrashReport report;
        string? scratch = null;
        if (game.Record is { } path)
        {
            try
            {
                report = CrashReport.ForRecording(Sessions.StartRecording(path, first, game), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"kelu: cannot write the recording {path}: {e.Message}");
                return CannotCreate;
            }
        }
        else if (replay is not null)
        {
            report = CrashReport.Unrecorded();
            try
            {
                scratch = Sessions.PrepareReplay(replay, out game);
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Console.Error.WriteLine($"kelu: cannot play the replay {game.Replay}: {e.Message}");
                return DataError;
            }
        }
        else
        {
            report = CrashReport.RecordSession(first, game);
        }

        // An error that escapes another thread ends the process: it is reported on its way out.
        UnhandledExceptionEventHandler lastWords = (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
            {
                report.WriteFromAnotherThread(error);
            }
        };
        AppDomain.CurrentDomain.UnhandledException += lastWords;
        try
        {
            var code = Play(host, game, screens, first, replay, report, headless);
            report.Finish();
            return code;
        }
        catch (Exception e)
        {
            return report.Write(e);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= lastWords;
            if (scratch is not null)
            {
                Sessions.RemoveScratch(scratch);
            }
        }
    }

    /// <summary>
    /// Reads the testers' ad-sandbox.json before anything starts: a file that cannot be read stops the game
    /// with its path; a key the settings do not have is named in the log with the closest known key.
    /// (server.json is read, and checked alike, as the embedded server starts.)
    /// </summary>
    private static bool CheckTestersFiles()
    {
        try
        {
            foreach (var (key, closest) in Kelu.AdSandbox.AdSandboxSettings.Check(Platform.Store.DataFolder.Path))
            {
                Platform.Log.PlatformLog.Write("Ad sandbox: unknown setting \"" + key + "\" in " + Kelu.AdSandbox.AdSandboxSettings.FileName +
                                               ", ignored" + (closest is null ? "" : " (the closest known setting is \"" + closest + "\")"));
            }

            return true;
        }
        catch (InvalidDataException e)
        {
            Platform.Log.PlatformLog.Write("kelu: " + e.Message);
            return false;
        }
    }

    /// <summary>The log's first lines of a run: the game's version, the system, .NET, the data folder and the first screen.</summary>
    private static void WriteLogHeader(string first)
    {
        Platform.Log.PlatformLog.Write("=== " + Title + " " + Kelu.Game.Ui.GameVersion.Full + " on " +
            System.Runtime.InteropServices.RuntimeInformation.OSDescription + " (" +
            System.Runtime.InteropServices.RuntimeInformation.OSArchitecture + "), .NET " + Environment.Version +
            ", data folder " + Platform.Store.DataFolder.Path + ", first screen " + first);
    }

    private static int Play(HostOptions host, GameOptions game, ScreenCatalog screens, string first, SessionRecording? replay,
        CrashReport report, bool headless)
    {
        var recorder = report.Recorder;
        // The server link (the embedded server's start, most of all) is made while the window opens.
        // A replay always plays against a fresh embedded server in its scratch folder.
        var serverUrl = replay is null ? game.ServerUrl : null;
        var serverStart = Task.Run(() => ServerBootstrap.Start(serverUrl));
        try
        {
            var engine = new Engine(screens, new ProcessShell());
            report.Engine = engine;
            engine.Services.Set(new Game.Gameplay.AutoplayChoice(game.Autoplay, game.AutoplayLose, game.Stage - 1));
            if (game.Seed is { } seed)
            {
                engine.Random = new Platform.Random.GameRandom(seed);
            }

            using var stop = StopOnSignals(engine);
            if (replay is null)
            {
                // The SDK stand-ins report to the networks' cloud once it is up (the embedded one starts with the server).
                AdSandbox.Sandbox.For(engine).CloudLink = new AdSandbox.CloudLink(CloudUrlAsync(serverStart));
            }

            engine.LoadScreen(first);
            StartupTimes.Mark("first screen built");
            var player = replay is null ? null : new SessionPlayer(replay);
            if (headless)
            {
                if (Join(serverStart) is not { } link)
                {
                    return ConfigurationError;
                }

                engine.Services.Set(link.Settings);

                player!.Run(engine, host.Frames!.Value);
                Console.WriteLine($"replay: played {player.FramesPlayed} of {player.FrameCount} frames; screen {engine.CurrentScreen?.Name}; state {SceneDigest.Of(engine)}");
                return 0;
            }

            int code;
            using (var window = new DesktopHost(engine, host) { Recorder = recorder, Player = player })
            {
                var linkFailed = false;
                window.WindowOpened = () =>
                {
                    if (!serverStart.IsCompleted && player is null)
                    {
                        // The first frames go ahead while the embedded server starts; requests wait for it, and
                        // a server that cannot start ends the game as it would have before the first frame.
                        engine.Services.Set(new Game.Net.ServerLinkStart(serverStart.ContinueWith(
                            t => t.IsCompletedSuccessfully ? Join(t)?.Settings : null, TaskScheduler.Default)));
                        _ = serverStart.ContinueWith(t =>
                        {
                            if (!t.IsCompletedSuccessfully || Join(t) is null)
                            {
                                linkFailed = true;
                                engine.MainThread.Post(engine.Quit);
                                return;
                            }

                            Platform.Log.PlatformLog.Write("Start-up: the server link was made " +
                                StartupTimes.Now.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) +
                                " ms after the process started, beside the first frames");
                        }, TaskScheduler.Default);
                        return 0;
                    }

                    if (Join(serverStart) is not { } serverLink)
                    {
                        return ConfigurationError;
                    }

                    engine.Services.Set(serverLink.Settings);
                    StartupTimes.Mark("server link");
                    return 0;
                };
                code = window.Run();
                if (Volatile.Read(ref linkFailed))
                {
                    code = ConfigurationError;
                }
            }

            // Whatever was set and not yet saved is kept; the embedded server closes as the link is disposed.
            engine.Settings.Save();
            if (recorder is not null && game.Record is not null)
            {
                Console.WriteLine($"recording: {recorder.FramesWritten} frames written to {game.Record}");
            }

            return code;
        }
        finally
        {
            Join(serverStart)?.Dispose();
        }
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the game the way its close button does: the frame loop ends, the window,
    /// the settings store and the embedded server close. A second signal while that is under way ends
    /// the process at once.
    /// </summary>
    public static IDisposable StopOnSignals(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var asked = 0;
        void Handle(System.Runtime.InteropServices.PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) == 0)
            {
                context.Cancel = true;
                engine.MainThread.Post(engine.Quit);
            }
        }

        var registrations = new[]
        {
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Handle),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Handle),
        };
        return new Registrations(registrations);
    }

    private sealed class Registrations(IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items)
            {
                item.Dispose();
            }
        }
    }


    /// <summary>Waits for the server link on this thread: the window lives on it, so the wait cannot be an await.</summary>
    // The embedded networks' cloud's URL once the server link is made; null without one.
    private static async Task<string?> CloudUrlAsync(Task<ServerBootstrap?> start)
    {
        try
        {
            return (await start.ConfigureAwait(false))?.CloudUrl;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static ServerBootstrap? Join(Task<ServerBootstrap?> start)
    {
#pragma warning disable RS0030 // start-up and shutdown on the window's thread, which must not change
        return start.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>The gate screen when the program has one, else the demo.</summary>
    public static string FirstScreen(ScreenCatalog screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        return screens.Contains(GateScreenName) ? GateScreenName : DemoScreenName;
    }

    /// <summary>What <c>--help</c> prints: the window's options, then the game's.</summary>
    public static void WriteHelp(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine("Usage: " + Title + " [options]");
        writer.WriteLine();
        writer.WriteLine("Window:");
        HostOptions.WriteHelp(writer);
        writer.WriteLine();
        writer.WriteLine("Game:");
        GameOptions.WriteHelp(writer);
        writer.WriteLine();
        writer.WriteLine("Environment:");
        foreach (var (name, help) in EnvironmentVariables)
        {
            writer.WriteLine($"  {name.PadRight(EnvironmentVariables.Max(v => v.Name.Length))}  {help}");
        }

        writer.WriteLine();
        writer.WriteLine("Files: the data folder " + Platform.Store.DataFolder.Path + " holds the settings (settings.json), the log");
        writer.WriteLine("(kelu.log), the testers' ad-sandbox.json and server.json, and the embedded server's database and keys.");
    }

    /// <summary>The environment variables the game reads, as <c>--help</c> lists them.</summary>
    public static readonly (string Name, string Help)[] EnvironmentVariables =
    [
        (Kelu.Game.Net.ServerClientSettings.ServerUrlVariable, "an outside game server's base URL (as --server-url)"),
        (Kelu.Game.Net.ServerClientSettings.SecretVariable, "with an outside server: its secret (13 letters and digits)"),
        (Kelu.Game.Net.ServerClientSettings.KeyVariable + ", " + Kelu.Game.Net.ServerClientSettings.IvVariable,
            "with an outside server: its AES key and initialisation vector (16 bytes, Base64 or 32 hex digits)"),
        (Kelu.Game.Net.ServerClientSettings.CdnKeyVariable + ", " + Kelu.Game.Net.ServerClientSettings.CdnIvVariable,
            "with an outside server: its CDN key and vector (default: KELU_KEY and KELU_IV)"),
        (Kelu.Game.Net.ServerClientSettings.AppVariable, "the application code sent to the server (default Kelu)"),
        (Kelu.Game.Net.ServerClientSettings.VersionVariable, "the client version sent to the server (default 8)"),
        ("KELU_ADMISSION__*, KELU_ADS__*", "the embedded server's settings, as in server.json (KELU_ADS__PERDAY=3)"),
        (ServerBootstrap.TestModeVariable, "true turns on the testers' ad panel and log overlay gesture"),
        ("KELU_AUTOPLAY", "1: the game plays itself (as --autoplay)"),
        (HostOptions.NoTapHookVariable, "1: no hook for a press and release within one frame (quick touchpad taps)"),
        (Platform.Store.DataFolder.OverrideVariable, "an absolute path: keep the data there instead of the platform's data folder (a relative path is refused)"),
        ("XDG_DATA_HOME", "Linux: the data folder is $XDG_DATA_HOME/kelu (else ~/.local/share/kelu)"),
        ("DISPLAY", "Linux: the X display the window opens on"),
    ];
}
