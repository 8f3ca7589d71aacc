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

        Options = options;
        if (options.Seed is { } seed)
        {
            Platform.Random.GameRandom.Current = new Platform.Random.GameRandom(seed);
        }

        // The server link (the embedded server's start, most of all) is made while the window opens.
        var serverStart = Task.Run(() => Net.ServerBootstrap.Start(options.ServerUrl));
        try
        {
            var engine = new Engine(screens, new ProcessShell());
            engine.LoadScreen(first);
            using var host = new DesktopHost(engine, options);
            host.WindowOpened = () => serverStart.GetAwaiter().GetResult() is null ? 78 : 0;
            return host.Run();
        }
        finally
        {
            serverStart.GetAwaiter().GetResult()?.Dispose();
        }
    }

    /// <summary>The options the program was started with (others read the server address, seed and autoplay here).</summary>
    public static HostOptions Options { get; private set; } = new();

    /// <summary>The gate screen when the program has one, else the demo.</summary>
    public static string FirstScreen(ScreenCatalog screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        return screens.Contains(GateScreenName) ? GateScreenName : DemoScreenName;
    }
}
