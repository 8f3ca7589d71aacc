using Kelu.Platform.Scene;
using Kelu.Game.Screens;
using Kelu.Game.Tests.Desktop;
using Kelu.Game.Art;

namespace Kelu.Game.Tests.Panels;

/// <summary>The game in a real window: the main menu with its status strip, and the open ad test panel in test mode.</summary>
public sealed class PanelsWindowTests
{
    private static void RequireDisplay() => Kelu.Game.Tests.Desktop.GameProcess.RequireDisplay();

    /// <summary>Runs the game on a screen with its own data folder (the embedded server's files and the settings) and reads the screenshot.</summary>
    private static PngReader Screenshot(string screen, bool testMode) =>
        Kelu.Game.Tests.Desktop.GameProcess.Screenshot(
            ["--screen", screen, "--frames", "300", .. Kelu.Game.Tests.Desktop.GameProcess.FewFramesDrawn],
            new Dictionary<string, string?> { [ServerBootstrap.TestModeVariable] = testMode ? "true" : "false" },
            timeoutSeconds: 60);

    [Fact]
    public void MainMenuScreenshot_ShowsTheStatusStrip_WithTheViewsLeftAndTheLowRatingIcon()
    {
        RequireDisplay();
        var png = Screenshot(GameScreen.ScreenName, testMode: false);

        // The embedded server's configuration rates 0: the low icon, left in the strip (canvas 65…215 × 52…148, half scale).
        AssertNear(GameScreen.RatingLow, png.GetPixel(37, 30));
        AssertNear(GameScreen.RatingLow, png.GetPixel(100, 70));

        // The views-left number is drawn in the title colour right of the middle of the strip.
        Assert.True(CountNear(png, Palette.Title, 300, 30, 420, 75) > 20, "no views-left number in the strip");

        // Outside test mode the corner control of the test panel is not there.
        Assert.Equal(0, CountNear(png, Palette.ButtonGold, 370, 800, 470, 840));
    }

    [Fact]
    public void TestModeScreenshot_ShowsTheOpenTestPanel()
    {
        RequireDisplay();
        var png = Screenshot(AdTestPreviewScreen.ScreenName, testMode: true);

        // The banner row's buttons: load (canvas 400…700 × 330…430) and show (720…1020).
        AssertNear(Palette.ButtonGreen, png.GetPixel(210, 172));
        AssertNear(Palette.ButtonGold, png.GetPixel(370, 172));

        // The close button (canvas 560…980 × 1595…1725).
        AssertNear(Palette.ButtonBlue, png.GetPixel(290, 805));

        // The panel's backdrop darkens the menu beneath it.
        var dark = png.GetPixel(8, 480);
        Assert.True(dark.R < 0.12f && dark.G < 0.12f && dark.B < 0.15f, $"backdrop pixel {dark}");

        // The captions name the network in white, e.g. "[ 0 ] admob".
        Assert.True(CountNear(png, Color.White, 190, 125, 320, 155) > 20, "no banner caption");
    }

    private static int CountNear(PngReader png, Color expected, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (IsNear(expected, png.GetPixel(x, y), 0.06f))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static bool IsNear(Color expected, Color actual, float tolerance) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
        MathF.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear(Color expected, Color actual, float tolerance = 0.03f) =>
        Assert.True(IsNear(expected, actual, tolerance), $"expected {expected}, got {actual}");
}
