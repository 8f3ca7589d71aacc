using Kelu.Platform.Desktop;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu;

/// <summary>The game's entry point: reads the options, opens the first screen in the window.</summary>
public static class Program
{
    public const string GateScreenName = "Gate";
    public const string DemoScreenName = "Demo";

    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"kelu: {e.Message}");
            return 64;
        }

        var screens = Kelu.Screens.WidgetsPagePreviewScreen.AddTo(new ScreenCatalog().AddAll(typeof(Program).Assembly));
        var first = options.Screen ?? FirstScreen(screens);
        if (!screens.Contains(first))
        {
            Console.Error.WriteLine($"kelu: no screen named '{first}'. Known: {string.Join(", ", screens.Names.Order(StringComparer.Ordinal))}");
            return 64;
        }

        if (!DesktopHost.HasDisplay)
        {
            Console.Error.WriteLine("kelu: no display to open the game window on (DISPLAY is not set). Run it on a desktop session, or under xvfb-run.");
            return 2;
        }

        // The server link (the embedded server's start, most of all) is made while the window opens.
        var serverStart = Task.Run(() => Net.ServerBootstrap.Start(options.ServerUrl));
        try
        {
            var engine = new Engine(screens, new ProcessShell());
            engine.Services.Set(options);
            if (options.Seed is { } seed)
            {
                engine.Random = new Platform.Random.GameRandom(seed);
            }

            using var stop = StopOnSignals(engine);
            engine.LoadScreen(first);
            int code;
            using (var host = new DesktopHost(engine, options))
            {
                host.WindowOpened = () =>
                {
                    if (serverStart.GetAwaiter().GetResult() is not { } serverLink)
                    {
                        return 78;
                    }

                    engine.Services.Set(serverLink.Settings);
                    return 0;
                };
                code = host.Run();
            }

            // Whatever was set and not yet saved is kept; the embedded server closes as the link is disposed.
            engine.Settings.Save();
            return code;
        }
        finally
        {
            serverStart.GetAwaiter().GetResult()?.Dispose();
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

    /// <summary>The gate screen when the program has one, else the demo.</summary>
    public static string FirstScreen(ScreenCatalog screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        return screens.Contains(GateScreenName) ? GateScreenName : DemoScreenName;
    }
}
