using System.Globalization;

namespace Kelu.Platform.Desktop;

/// <summary>
/// The game's command-line options: <c>--frames N</c>, <c>--screenshot FILE</c>, <c>--seed N</c>,
/// <c>--screen NAME</c>, <c>--server-url URL</c>, <c>--autoplay</c>, <c>--autoplay-lose</c>, <c>--bench-draw N</c>.
/// Both "--name value" and "--name=value" are accepted; unknown options are kept in
/// <see cref="Unknown"/> for other parts of the program.
/// </summary>
public sealed class HostOptions
{
    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG file the last frame is saved to (with <see cref="Frames"/>, or after 60 frames).</summary>
    public string? Screenshot { get; set; }

    public int? Seed { get; set; }

    public string? Screen { get; set; }

    public string? ServerUrl { get; set; }

    public bool Autoplay { get; set; }

    /// <summary>The automatic player loses on purpose and takes the ad offered to continue (implies <see cref="Autoplay"/>).</summary>
    public bool AutoplayLose { get; set; }

    /// <summary>Frames to time for the drawing-cost measurement; null when not asked for.</summary>
    public int? BenchDrawFrames { get; set; }

    public List<string> Unknown { get; } = [];

    /// <summary>Reads the options; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"Option {name} needs a value.");
                }

                return args[++i];
            }

            int Number(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                {
                    throw new FormatException($"Option {name} needs a whole number of at least {min}, not '{text}'.");
                }

                return n;
            }

            switch (name)
            {
                case "--frames":
                    o.Frames = Number(1);
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--seed":
                    o.Seed = Number(int.MinValue);
                    break;
                case "--screen":
                    o.Screen = Value();
                    break;
                case "--server-url":
                    o.ServerUrl = Value();
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--autoplay-lose":
                    o.Autoplay = true;
                    o.AutoplayLose = true;
                    break;
                case "--bench-draw":
                    o.BenchDrawFrames = Number(1);
                    break;
                default:
                    o.Unknown.Add(arg);
                    break;
            }
        }

        return o;
    }
}
