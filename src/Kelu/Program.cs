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

            engine.LoadScreen(first);
            using var host = new DesktopHost(engine, options);
            host.WindowOpened = () =>
            {
                if (serverStart.GetAwaiter().GetResult() is not { } serverLink)
                {
                    return 78;
                }

                engine.Services.Set(serverLink.Settings);
                return 0;
            };
            return host.Run();
        }
        finally
        {
            serverStart.GetAwaiter().GetResult()?.Dispose();
        }
    }

    /// <summary>The gate screen when the program has one, else the demo.</summary>
    public static string FirstScreen(ScreenCatalog screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        return screens.Contains(GateScreenName) ? GateScreenName : DemoScreenName;
    }
}
