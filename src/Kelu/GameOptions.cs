using Kelu.Platform.Desktop;

namespace Kelu;

/// <summary>
/// The game's own command-line options: <c>--seed N</c>, <c>--server-url URL</c>, <c>--autoplay</c>,
/// <c>--autoplay-lose</c>, <c>--record FILE</c> and <c>--replay FILE</c>. They are read from the
/// arguments the desktop host left; anything still unknown is an error that names it.
/// </summary>
public sealed class GameOptions
{
    /// <summary>Prints the options and quits; honoured before anything else is read.</summary>
    public const string HelpOption = "--help";

    /// <summary>The short form of <see cref="HelpOption"/>.</summary>
    public const string ShortHelpOption = "-h";

    /// <summary>Prints the game's version and quits; honoured before anything else is read.</summary>
    public const string VersionOption = "--version";

    public int? Seed { get; set; }

    public string? ServerUrl { get; set; }

    public bool Autoplay { get; set; }

    /// <summary>The automatic player loses on purpose and takes the ad offered to continue (implies <see cref="Autoplay"/>).</summary>
    public bool AutoplayLose { get; set; }

    /// <summary>The stage every run starts at, as the player counts them (1: the first).</summary>
    public int Stage { get; set; } = 1;

    /// <summary>File the session's seed and input are written to.</summary>
    public string? Record { get; set; }

    /// <summary>File of a recorded session to play back instead of reading the mouse and keyboard.</summary>
    public string? Replay { get; set; }

    /// <summary>Reads the game's options; throws <see cref="FormatException"/> naming a bad or unknown option.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        var rest = o.Table().Parse(args);
        if (rest.Count > 0)
        {
            throw new FormatException($"Unknown option '{rest[0]}' (--help lists the options).");
        }

        if (o.Record is not null && o.Replay is not null)
        {
            throw new FormatException("Options --record and --replay cannot be used together.");
        }

        return o;
    }

    /// <summary>The game's options with their help, as <c>--help</c> shows them.</summary>
    public static void WriteHelp(TextWriter writer) => new GameOptions().Table().WriteHelp(writer);

    private CommandLine Table() => new CommandLine()
        .Number("--seed", "N", int.MinValue, "seed the game's random source, so the same taps give the same game", v => Seed = v)
        .Text("--server-url", "URL", "use an outside game server instead of the embedded one", v => ServerUrl = v)
        .Flag("--autoplay", "the game plays itself", () => Autoplay = true)
        .Flag("--autoplay-lose", "the game plays itself, loses on purpose and takes the ad to continue", () =>
        {
            Autoplay = true;
            AutoplayLose = true;
        })
        .Number("--stage", "N", 1, "start every run at stage N (a look at a later stage or boss)", v => Stage = v)
        .Text("--record", "FILE", "write the session's seed and input to FILE", v => Record = v)
        .Text("--replay", "FILE", "play back a recorded session (in the window, or headless with --frames)", v => Replay = v)
        .Flag(HelpOption, "print these options (also -h)", static () => { })
        .Flag(VersionOption, "print the game's version", static () => { });
}
