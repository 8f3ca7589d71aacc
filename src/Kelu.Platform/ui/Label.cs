using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// Text in the element's rectangle. "\n" breaks a line; with <see cref="wrap"/> long lines
/// also break between words to fit the width. The font size is in canvas units (the height
/// of a line before spacing). Labels do not catch the pointer.
/// </summary>
public class Label : Component
{
    public string text = "";

    public Color color = Color.White;

    public float fontSize = 48f;

    public TextAlign alignment = TextAlign.MiddleCenter;

    public bool wrap;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;

    // The lines of the last call, kept while text, width, size, wrapping and measurer stay the same, so that
    // drawing an unchanged label every frame allocates nothing.
    private List<string>? lastLines;
    private string? lastText;
    private float lastWidth;
    private float lastSize;
    private bool lastWrap;
    private ITextMeasurer? lastMeasurer;

    /// <summary>The lines to draw for a given width (canvas units).</summary>
    public IReadOnlyList<string> GetLines(ITextMeasurer measurer, float width)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        if (lastLines is null || !ReferenceEquals(lastText, text) || lastWidth != width || lastSize != fontSize
            || lastWrap != wrap || !ReferenceEquals(lastMeasurer, measurer))
        {
            lastLines = BreakLines(measurer, width);
            (lastText, lastWidth, lastSize, lastWrap, lastMeasurer) = (text, width, fontSize, wrap, measurer);
        }

        return lastLines;
    }

    private List<string> BreakLines(ITextMeasurer measurer, float width)
    {
        var lines = new List<string>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || measurer.Measure(raw, fontSize) <= width)
            {
                lines.Add(raw);
                continue;
            }

            var current = "";
            foreach (var word in raw.Split(' '))
            {
                // A line is never much wider than the label, so each word's measure costs little.
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measurer.Measure(candidate, fontSize) > width)
                {
                    lines.Add(current);
                    candidate = word;
                }

                current = candidate;
                if (current.Length > 1 && measurer.Measure(current, fontSize) > width)
                {
                    // A single word wider than the line is cut by characters, one line's worth at a time.
                    var start = 0;
                    while (true)
                    {
                        var take = LongestFit(measurer, current, start, width);
                        if (take == current.Length - start)
                        {
                            break;
                        }

                        lines.Add(current.Substring(start, take));
                        start += take;
                    }

                    current = current[start..];
                }
            }

            lines.Add(current);
        }

        return lines;
    }

    /// <summary>
    /// How many characters of <paramref name="word"/> from <paramref name="start"/> fit the width (at least one):
    /// lengths double until one does not fit, then halve towards the longest that does, so that the text
    /// measured stays within a few lines' worth however long the word is.
    /// </summary>
    private int LongestFit(ITextMeasurer measurer, string word, int start, float width)
    {
        var left = word.Length - start;
        var fits = 1;
        var tooLong = -1;
        for (var n = 2; ; n *= 2)
        {
            var length = Math.Min(n, left);
            if (measurer.Measure(word.Substring(start, length), fontSize) > width)
            {
                tooLong = length;
                break;
            }

            fits = length;
            if (length == left)
            {
                return left;
            }
        }

        while (tooLong - fits > 1)
        {
            var middle = fits + ((tooLong - fits) / 2);
            if (measurer.Measure(word.Substring(start, middle), fontSize) > width)
            {
                tooLong = middle;
            }
            else
            {
                fits = middle;
            }
        }

        return fits;
    }
}
