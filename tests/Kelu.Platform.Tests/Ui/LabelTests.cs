/*
 * Checks how Label splits text into lines, that it reuses the result while its inputs stay the
 * same, and that wrapping cost grows linearly with length. The font size formula cancels
 * ApproxTextMeasurer.CharWidth, so widths in the tests read as ten units a character. The
 * long-text test passes a CountingMeasurer to the label to total the characters measured, then
 * checks the lines with the plain shared measurer.
 */
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

public class LabelTests
{
    private static readonly ApproxTextMeasurer Measure = new(); // 10 canvas units a character at size 20 below

    /// <summary>
    /// A line may fill the width exactly: "line of" is 7 characters, 70 units, and stays whole at
    /// 70. A word wider than the line is cut, so 50 units take five letters at a time. With wrap
    /// off the width is ignored.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo", false, 1000, new[] { "one", "two" })]
    [InlineData("a long line of words", false, 50, new[] { "a long line of words" })]
    [InlineData("a long line of words", true, 70, new[] { "a long", "line of", "words" })]
    [InlineData("abcdefghijkl", true, 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("fits\nhere too", true, 1000, new[] { "fits", "here too" })]
    public void Lines_BreakAtNewlinesAndWrapToTheWidth(string text, bool wrap, float width, string[] expected)
    {
        var label = new Label { text = text, wrap = wrap, fontSize = 20f / ApproxTextMeasurer.CharWidth * 0.5f };
        Assert.Equal(expected, label.GetLines(Measure, width));
    }

    [Fact]
    public void Lines_AreKeptWhileNothingChanges_AndFollowEveryChange()
    {
        var label = new Label { text = "a long line", wrap = true, fontSize = 20f / ApproxTextMeasurer.CharWidth * 0.5f };
        var first = label.GetLines(Measure, 1000);

        Assert.Same(first, label.GetLines(Measure, 1000));
        Assert.Equal(["a long", "line"], label.GetLines(Measure, 70));
        label.text = "other words";
        Assert.Equal(["other", "words"], label.GetLines(Measure, 70));
        // Half the size makes "other words" 11 × 5 = 55 units, which fits in 70. Doubling it again
        // brings back 110, so the last assertion can pass only if turning wrap off was noticed.
        label.fontSize /= 2;
        Assert.Equal(["other words"], label.GetLines(Measure, 70));
        label.fontSize *= 2;
        label.wrap = false;
        Assert.Equal(["other words"], label.GetLines(Measure, 70));
    }

    public static TheoryData<string, string> LongTexts => new()
    {
        // what the text is, the text
        { "one word", new string('w', 100_000) },
        { "short words", string.Concat(Enumerable.Repeat("knife ", 100_000 / 6)) },
        { "long words between short ones", string.Concat(Enumerable.Repeat(new string('x', 997) + " ab ", 100)) },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Wrapping_AHundredThousandCharacters_MeasuresEachAFewTimesOnly_AndEveryLineFits(string kind, string text)
    {
        var counting = new CountingMeasurer();
        var label = new Label { text = text, wrap = true, fontSize = 20f / ApproxTextMeasurer.CharWidth * 0.5f };

        var lines = label.GetLines(counting, 300); // 30 characters a line

        // Linear: a bounded number of measured characters per character of text, whatever its words.
        Assert.True(counting.Characters <= 40L * text.Length, $"{kind}: {counting.Characters} characters measured for {text.Length}");
        Assert.All(lines, l => Assert.InRange(Measure.Measure(l, label.fontSize), 0f, 300f));
        // Spaces at a break may be dropped, so both sides are compared without them; a lost,
        // repeated or reordered letter still shows.
        Assert.Equal(text.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
        // A line holds at most 30 characters and may swallow a space at its break, hence 31 for
        // the fewest lines.
        Assert.InRange(lines.Count, text.Length / 31, (text.Length / 20) + 2);
    }

    // The approximate measure, counting the characters it is asked to measure.
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public long Characters { get; private set; }

        public float Measure(string text, float fontSize)
        {
            Characters += text?.Length ?? 0;
            // A quadratic or worse wrap would run for minutes: stop it as soon as it is plainly not linear.
            Assert.True(Characters <= 100_000_000, "the wrap measures far too much text");
            // The class name is needed: inside this type, plain Measure means the method itself.
            return LabelTests.Measure.Measure(text ?? "", fontSize);
        }
    }
}
