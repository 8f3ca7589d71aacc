using System.Globalization;
using System.Numerics;
using System.Text;
using Kelu.Platform.Input;

namespace Kelu.Platform.Replay;

/// <summary>
/// A recorded session: what it started from (seed, screen, the program's options, data files)
/// and the input of every frame. Stored as text, one item a line, so a session that ends in a
/// crash still leaves every frame it ran:
/// <code>
/// kelu-replay 1
/// seed -3
/// screen Main2
/// option --autoplay
/// file settings.json eyJiZXN0IjozfQ==
/// frames
/// 0.016666668 540 960 270 480 down 0 Back text:YWI=
/// </code>
/// A frame line holds the duration in seconds, the view's width and height and the pointer's x
/// and y in pixels, the pointer ("up", "down", or "tap" for a press and release between two
/// frames), how many answers from other threads the frame ran, then "paused" while the host
/// reports the application paused, the keys pressed and the typed text (Base64, after "text:").
/// File contents are Base64 too.
/// </summary>
public sealed class SessionRecording
{
    /// <summary>The first word of a replay file.</summary>
    public const string Magic = "kelu-replay";

    /// <summary>The format this program reads and writes; any other version is refused.</summary>
    public const int FormatVersion = 1;

    private const string PausedWord = "paused";

    public int Seed { get; init; }

    public string Screen { get; init; } = "";

    /// <summary>The program's options that shape the game (as given on its command line).</summary>
    public List<string> Options { get; init; } = [];

    /// <summary>Data files as they were when the session began, by file name.</summary>
    public Dictionary<string, string> Files { get; init; } = new(StringComparer.Ordinal);

    public List<RecordedFrame> Frames { get; init; } = [];

    /// <summary>Writes the header, up to and including the line that starts the frames.</summary>
    public void WriteHeader(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine($"{Magic} {FormatVersion}");
        writer.WriteLine(FormattableString.Invariant($"seed {Seed}"));
        writer.WriteLine($"screen {Screen}");
        foreach (var option in Options)
        {
            writer.WriteLine($"option {option}");
        }

        foreach (var (name, content) in Files.OrderBy(static f => f.Key, StringComparer.Ordinal))
        {
            writer.WriteLine($"file {name} {Convert.ToBase64String(Encoding.UTF8.GetBytes(content))}");
        }

        writer.WriteLine("frames");
    }

    public static void WriteFrame(TextWriter writer, RecordedFrame frame)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(frame);
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{frame.Duration:R} {frame.ViewSize.X:R} {frame.ViewSize.Y:R} ");
        line.Append(CultureInfo.InvariantCulture, $"{frame.PointerPosition.X:R} {frame.PointerPosition.Y:R} ");
        line.Append(frame.PointerState.ToString().ToLowerInvariant()).Append(' ').Append(frame.Drained.ToString(CultureInfo.InvariantCulture));
        if (frame.Paused)
        {
            line.Append(' ').Append(PausedWord);
        }
        foreach (var key in frame.Keys)
        {
            line.Append(' ').Append(key);
        }

        if (frame.Text.Length > 0)
        {
            line.Append(" text:").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(frame.Text)));
        }

        writer.WriteLine(line.ToString());
    }

    /// <summary>Reads a replay file; throws <see cref="FormatException"/> saying what is wrong (another version, a bad line).</summary>
    public static SessionRecording Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader);
    }

    public static SessionRecording Read(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var first = reader.ReadLine() ?? "";
        var magic = first.Split(' ');
        if (magic.Length != 2 || magic[0] != Magic)
        {
            throw new FormatException("This is not a Kelu replay file.");
        }

        if (!int.TryParse(magic[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version != FormatVersion)
        {
            throw new FormatException($"This replay is in format version {magic[1]}; this version of the game plays version {FormatVersion} only.");
        }

        var seed = 0;
        var screen = "";
        var options = new List<string>();
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var frames = new List<RecordedFrame>();
        var inFrames = false;
        var number = 1;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            number++;
            try
            {
                if (inFrames)
                {
                    if (line.Length > 0)
                    {
                        frames.Add(ParseFrame(line));
                    }

                    continue;
                }

                var space = line.IndexOf(' ', StringComparison.Ordinal);
                var word = space < 0 ? line : line[..space];
                var rest = space < 0 ? "" : line[(space + 1)..];
                switch (word)
                {
                    case "seed":
                        seed = int.Parse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                        break;
                    case "screen":
                        screen = rest;
                        break;
                    case "option":
                        options.Add(rest);
                        break;
                    case "file":
                        var parts = rest.Split(' ');
                        if (parts.Length != 2 || parts[0] is "" or "." or ".." || parts[0] != Path.GetFileName(parts[0]))
                        {
                            throw new FormatException("a file needs a plain name and its content");
                        }

                        files[parts[0]] = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1]));
                        break;
                    case "frames":
                        inFrames = true;
                        break;
                    default:
                        throw new FormatException($"unknown entry '{word}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                throw new FormatException($"Replay line {number}: {e.Message}", e);
            }
        }

        if (!inFrames || screen.Length == 0)
        {
            throw new FormatException("The replay file is incomplete: it has no screen or no frames.");
        }

        return new SessionRecording { Seed = seed, Screen = screen, Options = options, Files = files, Frames = frames };
    }

    private static RecordedFrame ParseFrame(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length < 7)
        {
            throw new FormatException("a frame needs duration, view size, pointer position, pointer state and answers");
        }

        var keys = new List<Key>();
        var text = "";
        var paused = false;
        for (var i = 7; i < f.Length; i++)
        {
            if (f[i] == PausedWord)
            {
                paused = true;
            }
            else if (f[i].StartsWith("text:", StringComparison.Ordinal))
            {
                text = Encoding.UTF8.GetString(Convert.FromBase64String(f[i][5..]));
            }
            else
            {
                keys.Add(Enum.TryParse<Key>(f[i], ignoreCase: false, out var key) && Enum.IsDefined(key)
                    ? key
                    : throw new FormatException($"unknown key '{f[i]}'"));
            }
        }

        var pointer = f[5] switch
        {
            "up" => RecordedPointer.Up,
            "down" => RecordedPointer.Down,
            "tap" => RecordedPointer.Tap,
            _ => throw new FormatException($"unknown pointer state '{f[5]}'"),
        };
        var duration = Number(f[0]);
        if (!(duration > 0 && duration < 10))
        {
            throw new FormatException($"a frame duration of {f[0]} s");
        }

        return new RecordedFrame(duration, new Vector2(Number(f[1]), Number(f[2])), new Vector2(Number(f[3]), Number(f[4])), pointer, keys,
            text, int.Parse(f[6], NumberStyles.None, CultureInfo.InvariantCulture), paused);
    }

    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"'{text}' is not a number");
}
