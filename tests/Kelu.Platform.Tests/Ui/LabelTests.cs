using Kelu.Platform.Ui;

namespace Kelu.Tests.Ui;

public class LabelTests
{
    private static readonly ApproxTextMeasurer Measure = new(); // 10 canvas units a character at size 20 below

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
        label.fontSize /= 2;
        Assert.Equal(["other words"], label.GetLines(Measure, 70));
        label.fontSize *= 2;
        label.wrap = false;
        Assert.Equal(["other words"], label.GetLines(Measure, 70));
    }
}
