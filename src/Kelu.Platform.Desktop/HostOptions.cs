namespace Kelu.Platform.Desktop;

/// <summary>
/// The desktop host's own options: <c>--screen NAME</c>, <c>--frames N</c>, <c>--seconds N</c>, <c>--screenshot FILE</c>,
/// <c>--draw-every N</c> and <c>--bench-draw N</c>, and the window's title, which the program gives. Arguments the
/// host does not know are kept in <see cref="Unknown"/>, in order, for the program to read.
/// </summary>
public sealed class HostOptions
{
    /// <summary>Set to 1 to leave off the hook that sees a press and release within one frame.</summary>
    public const string NoTapHookVariable = "KELU_NO_TAP_HOOK";

    public HostOptions(string title) => Title = title ?? throw new ArgumentNullException(nameof(title));

    /// <summary>The window's title.</summary>
    public string Title { get; }

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; set; }

    /// <summary>
    /// Seconds to run at the display's rate before quitting, counted from the first frame; replies are not
    /// waited for, so the run sees what a player sees in that time. Null when not asked for.
    /// </summary>
    public int? Seconds { get; set; }

    /// <summary>PNG file the last frame is saved to (with <see cref="Frames"/>, or after 60 frames).</summary>
    public string? Screenshot { get; set; }

    /// <summary>The screen to open first; null lets the program choose.</summary>
    public string? Screen { get; set; }

    /// <summary>Frames to time for the drawing-cost measurement; null when not asked for.</summary>
    public int? BenchDrawFrames { get; set; }

    /// <summary>
    /// In a run of a fixed number of frames, draw one frame in this many (and the first and the last);
    /// the others run the game and read the window's input without being drawn. 1 draws every frame.
    /// </summary>
    public int DrawEvery { get; set; } = 1;

    /// <summary>Frames after which the host throws, to check what a crash leaves behind; null never.</summary>
    public int? CrashAfterFrames { get; set; }

    /// <summary>The arguments that are not the host's, in their order.</summary>
    public IReadOnlyList<string> Unknown { get; private set; } = [];

    /// <summary>Reads the host's options; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, string title)
    {
        var o = new HostOptions(title);
        o.Unknown = o.Table().Parse(args);
        return o;
    }

    /// <summary>The host's options with their help, as <c>--help</c> shows them.</summary>
    public static void WriteHelp(TextWriter writer) => new HostOptions("").Table().WriteHelp(writer);

    private CommandLine Table() => new CommandLine()
        .Text("--screen", "NAME", "open this screen first", v => Screen = v)
        .Number("--frames", "N", 1, "run N frames, then quit", v => Frames = v)
        .Number("--seconds", "N", 1, "run N seconds in real time, then quit (nothing waits for the server's replies)", v => Seconds = v)
        .Text("--screenshot", "FILE", "save the last frame as a PNG (after --frames or --seconds, else 60 frames)", v => Screenshot = v)
        .Number("--bench-draw", "N", 1, "print the CPU time per frame of drawing over N frames", v => BenchDrawFrames = v)
        .Number("--draw-every", "N", 1, "with --frames, draw one frame in N (and the first and the last); the others run undrawn", v => DrawEvery = v)
        .Number("--crash-test", "N", 1, "crash on purpose after N frames (to check the crash report: log and replay)", v => CrashAfterFrames = v);
}
