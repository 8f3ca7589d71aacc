/*
 * Checks how HostOptions.Parse turns a command line into typed options: values given after a space
 * or an equals sign, input it must refuse, and what stays unset when nothing is given. The tests
 * call the parser directly and start no game, so they need no display.
 */
using Kelu.Platform.Desktop;

namespace Kelu.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption_InBothForms()
    {
        // The -3 shows that a value may begin with a dash without being read as the next option,
        // and --other that an unrecognised option is collected in Unknown instead of throwing.
        var o = HostOptions.Parse(["--frames", "60", "--screenshot=/tmp/a.png", "--seed", "-3", "--screen", "Demo",
            "--server-url=http://127.0.0.1:5000/", "--autoplay", "--bench-draw", "100", "--other"]);
        Assert.Equal(60, o.Frames);
        Assert.Equal("/tmp/a.png", o.Screenshot);
        Assert.Equal(-3, o.Seed);
        Assert.Equal("Demo", o.Screen);
        Assert.Equal("http://127.0.0.1:5000/", o.ServerUrl);
        Assert.True(o.Autoplay);
        Assert.Equal(100, o.BenchDrawFrames);
        Assert.Equal(["--other"], o.Unknown);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screen")]
    public void Parse_RejectsMissingOrBadValues_WithTheOptionNamed(params string[] args)
    {
        // Zero frames is refused just as a missing value is; args[0] is the option the message
        // must name.
        var e = Assert.Throws<FormatException>(() => HostOptions.Parse(args));
        Assert.Contains(args[0], e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--autoplay" }, true, false)]
    [InlineData(new[] { "--autoplay-lose" }, true, true)]
    public void Parse_AutoplayLose_AlsoTurnsOnTheAutomaticPlayer(string[] args, bool autoplay, bool lose)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(lose, o.AutoplayLose);
    }

    [Fact]
    public void Parse_WithNothing_LeavesEverythingUnset()
    {
        var o = HostOptions.Parse([]);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Screen);
        Assert.False(o.Autoplay);
        Assert.False(o.AutoplayLose);
    }
}
