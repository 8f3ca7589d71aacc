using Kelu.Platform.Desktop;
using Kelu.Platform.Loop;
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

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains(GameOptions.HelpOption))
        {
            WriteHelp(Console.Out);
            return 0;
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

        var screens = new ScreenCatalog().AddAll(typeof(Program).Assembly);
        var first = host.Screen ?? FirstScreen(screens);
        if (!screens.Contains(first))
        {
            Console.Error.WriteLine($"kelu: no screen named '{first}'. Known: {string.Join(", ", screens.Names.Order(StringComparer.Ordinal))}");
            return UsageError;
        }

        if (!DesktopHost.HasDisplay)
        {
            Console.Error.WriteLine("kelu: no display to open the game window on (DISPLAY is not set). Run it on a desktop session, or under xvfb-run.");
            return 2;
        }

        Options = game;
        if (game.Seed is { } seed)
        {
            Platform.Random.GameRandom.Current = new Platform.Random.GameRandom(seed);
        }

        using var serverLink = Net.ServerBootstrap.Start(game.ServerUrl);
        if (serverLink is null)
        {
            return 78;
        }

        var engine = new Engine(screens, new ProcessShell());
        engine.LoadScreen(first);
        using var window = new DesktopHost(engine, host);
        return window.Run();
    }

    /// <summary>The game's options the program was started with (the screens read autoplay here).</summary>
    public static GameOptions Options { get; private set; } = new();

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
        writer.WriteLine("Usage: kelu [options]");
        writer.WriteLine();
        writer.WriteLine("Window:");
        HostOptions.WriteHelp(writer);
        writer.WriteLine();
        writer.WriteLine("Game:");
        GameOptions.WriteHelp(writer);
    }
}
