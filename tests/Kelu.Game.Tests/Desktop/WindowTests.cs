/*
 * Drives the built game through its command line and judges it by exit code, output and screenshot
 * pixels. The demo screen is checked for layout and camera aim, an unknown screen name for a
 * refusal that lists a known one, and the quick-tap hook for its warning. Tests that open a window
 * call RequireDisplay first; the refusal test does not.
 */
using Kelu.Platform.Scene;
using Kelu.Game.Screens;

namespace Kelu.Game.Tests.Desktop;

/// <summary>Starts the built game in a real window, saves a screenshot and reads pixels back.</summary>
public class WindowTests
{
    private static (int ExitCode, string Output) RunGame(params string[] args) => GameProcess.Run(args, timeoutSeconds: 60);

    private static void RequireDisplay() => GameProcess.RequireDisplay();

    [Fact]
    public void DemoScreenshot_ShowsTheHeaderWhereItWasLaidOut_AndTheSceneWhereTheCameraLooks()
    {
        RequireDisplay();
        // A fresh name for each run keeps runs that share the temporary folder from reading each
        // other's screenshot.
        var file = Path.Combine(Path.GetTempPath(), $"kelu-window-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = RunGame("--screen", DemoScreen.ScreenName, "--frames", "60", "--screenshot", file);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngReader.Read(file);
            Assert.Equal(540, png.Width);
            Assert.Equal(960, png.Height);

            // The header bar spans the top 150 canvas units: 75 pixels at the default half scale.
            AssertNear(DemoScreen.HeaderColor, png.GetPixel(12, 37));
            // The two samples lie 12 pixels in from the left and right edges and above row 75, so
            // a header that is too narrow or shifted fails.
            AssertNear(DemoScreen.HeaderColor, png.GetPixel(527, 60));

            // The camera looks at the red box in the middle of the window: lit, but red.
            var centre = png.GetPixel(270, 480);
            // Lighting changes the brightness, so the test is on ratios: with red at 0.6, green
            // and blue must stay below 0.24. The 0.35 floor rules out a nearly black pixel.
            Assert.True(centre.R > 0.35f && centre.R > centre.G * 2.5f && centre.R > centre.B * 2.5f, $"centre pixel {centre}");

            // Just below the header is the camera's background colour.
            AssertNear(new Color(0.16f, 0.2f, 0.28f), png.GetPixel(270, 85));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void UnknownScreen_IsRefusedWithTheKnownNames()
    {
        var (code, output) = RunGame("--screen", "NoSuchScreen", "--frames", "1");
        Assert.NotEqual(0, code);
        Assert.Contains("NoSuchScreen", output, StringComparison.Ordinal);
        Assert.Contains(DemoScreen.ScreenName, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("1", "hook switched off by KELU_NO_TAP_HOOK=1")]
    public void QuickTapHook_InstallsInTheWindow_UnlessSwitchedOff(string? switchOff, string expected)
    {
        RequireDisplay();
        var (code, output) = GameProcess.Run(["--screen", DemoScreen.ScreenName, "--frames", "2"],
            new Dictionary<string, string?> { ["KELU_NO_TAP_HOOK"] = switchOff }, timeoutSeconds: 60);

        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains(expected, output, StringComparison.Ordinal);
        var missed = output.Contains("very quick taps may be missed", StringComparison.Ordinal);
        // The warning must appear exactly when the hook is switched off: missed has to be false
        // for null and true for "1".
        Assert.True(missed == (switchOff is not null), output);
    }

    /// <summary>
    /// Each colour channel is compared by itself and alpha is ignored; 0.03 allows a difference of
    /// about 7 steps out of 255.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance = 0.03f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
}
