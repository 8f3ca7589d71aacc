/*
 * Checks how the command line is split between the desktop host and the game, and how the finished
 * program answers it. HostOptions.Parse takes the options it knows and leaves the rest in Unknown,
 * which GameOptions.Parse then reads, so the parser tests chain the two in that order or call the
 * game's parser alone. The remaining tests start the real program through GameProcess.Run and
 * compare its exit code and output.
 */
using Kelu.Platform.Desktop;

namespace Kelu.Game.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void TheHostReadsItsOptions_AndHandsTheRestToTheGame_InBothForms()
    {
        // Mixes "--name value" with "--name=value". The host does not know --seed, yet it has to
        // pass on "-3" right behind it and keep the order, or the game could not pair them again.
        var host = HostOptions.Parse(["--frames", "60", "--screenshot=/tmp/a.png", "--seed", "-3", "--screen", "Demo",
            "--server-url=http://127.0.0.1:5000/", "--autoplay", "--bench-draw", "100", "--draw-every", "15", "--record", "/tmp/r.kelureplay"], "Title");

        Assert.Equal("Title", host.Title);
        Assert.Equal(60, host.Frames);
        Assert.Equal("/tmp/a.png", host.Screenshot);
        Assert.Equal("Demo", host.Screen);
        Assert.Equal(100, host.BenchDrawFrames);
        Assert.Equal(15, host.DrawEvery);
        Assert.Equal(1, HostOptions.Parse([], "Title").DrawEvery);
        Assert.Equal(["--seed", "-3", "--server-url=http://127.0.0.1:5000/", "--autoplay", "--record", "/tmp/r.kelureplay"], host.Unknown);

        var game = GameOptions.Parse(host.Unknown);
        Assert.Equal(-3, game.Seed);
        Assert.Equal("http://127.0.0.1:5000/", game.ServerUrl);
        Assert.True(game.Autoplay);
        Assert.False(game.AutoplayLose);
        Assert.Equal("/tmp/r.kelureplay", game.Record);
        Assert.Null(game.Replay);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screen")]
    [InlineData("--seed", "1.5")]
    [InlineData("--replay")]
    [InlineData("--autoplay=yes")]
    [InlineData("--nonsense")]
    [InlineData("--Frames", "3")]
    [InlineData("stray")]
    public void BadOrUnknownOptions_AreRefused_WithTheOptionNamed(params string[] args)
    {
        // Either parser may refuse: "--frames 0" fails in the host, while "--replay" without a
        // value passes through Unknown and fails in the game. Names are case-sensitive, so
        // "--Frames" counts as unknown.
        var e = Assert.Throws<FormatException>(() => GameOptions.Parse(HostOptions.Parse(args, "Title").Unknown));
        // Cuts off an attached value, so for "--autoplay=yes" the message has to contain
        // "--autoplay".
        Assert.Contains(args[0].Split('=')[0], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RecordAndReplay_TogetherAreRefused()
    {
        var e = Assert.Throws<FormatException>(() => GameOptions.Parse(["--record", "a", "--replay", "b"]));
        Assert.Contains("--record", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--autoplay" }, true, false)]
    [InlineData(new[] { "--autoplay-lose" }, true, true)]
    [InlineData(new string[0], false, false)]
    public void AutoplayLose_AlsoTurnsOnTheAutomaticPlayer(string[] args, bool autoplay, bool lose)
    {
        var o = GameOptions.Parse(args);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(lose, o.AutoplayLose);
        Assert.Null(o.Seed);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_ListsEveryOptionOfTheHostAndTheGame_AndTheEnvironmentVariables_AndQuits(string help)
    {
        // The one-frame limit ends the run soon even if the help option were to stop quitting the
        // program.
        var (code, output) = GameProcess.Run(["--frames", "1", help], timeoutSeconds: 60);

        Assert.Equal(0, code);
        // The space after "--autoplay " matters: without it, "--autoplay-lose" alone would satisfy
        // the check.
        foreach (var option in new[] { "--screen NAME", "--frames N", "--screenshot FILE", "--draw-every N", "--bench-draw N", "--seed N",
                     "--server-url URL", "--autoplay ", "--autoplay-lose", "--stage N", "--record FILE", "--replay FILE", "--help", "--version" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }

        foreach (var variable in new[] { "KELU_SERVER_URL", "KELU_SECRET", "KELU_KEY", "KELU_IV", "KELU_CDN_KEY", "KELU_CDN_IV", "KELU_APP",
                     "KELU_VERSION", "KELU_ADS__TESTMODE", "KELU_AUTOPLAY", "KELU_NO_TAP_HOOK", "KELU_DATAFOLDER", "XDG_DATA_HOME", "DISPLAY" })
        {
            // Requires each variable at the start of an entry, not just somewhere in the text. A
            // line "  A, B" becomes "  A" and "  B" on lines of their own, so names sharing a line
            // are found too.
            Assert.Contains("\n  " + variable, output.ReplaceLineEndings("\n").Replace(", ", "\n  ", StringComparison.Ordinal), StringComparison.Ordinal);
        }

        // The path is worked out in the test process, so the program must resolve the same data
        // folder from the environment it is given.
        Assert.Contains(Kelu.Platform.Store.DataFolder.Path, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_PrintsTheStampedVersion_AndQuits()
    {
        var (code, output) = GameProcess.Run(["--version", "--frames", "1"], timeoutSeconds: 60);

        Assert.Equal(0, code);
        Assert.Equal("Kelu " + Kelu.Game.Ui.GameVersion.Full, output.Trim());
        Assert.StartsWith("Kelu 0.0.0-dev", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("kelu-data")]
    [InlineData("./data/kelu")]
    public void ARelativeDataFolder_StopsTheGame_WithOneLineNamingIt(string relative)
    {
        var (code, output) = GameProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["KELU_DATAFOLDER"] = relative }, timeoutSeconds: 60);

        Assert.Equal(78, code);
        // The whole trimmed output is compared, so any additional line from the program fails the
        // test.
        Assert.Equal("Kelu: KELU_DATAFOLDER is '" + relative + "', a relative path: give an absolute path, or unset it to keep the data in the platform's data folder.",
            output.Trim());
    }

    [Fact]
    public void TheHelp_NamesTheExecutableAsItIsSpelt()
    {
        var (code, output) = GameProcess.Run(["--help"], timeoutSeconds: 60);

        Assert.Equal(0, code);
        Assert.StartsWith("Usage: Kelu [options]", output, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownOption_StopsTheGame_WithItsName()
    {
        // A valid option comes first, so the message has to name the one that was refused. The
        // exit code differs from the one for a relative data folder.
        var (code, output) = GameProcess.Run(["--frames", "1", "--no-such-option"], timeoutSeconds: 60);

        Assert.Equal(64, code);
        Assert.Contains("'--no-such-option'", output, StringComparison.Ordinal);
    }
}
