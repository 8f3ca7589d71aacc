using Kelu.Platform.Scene;
using Kelu.Game.Tests.Desktop;
using Kelu.Game.Art;

namespace Kelu.Game.Tests.Widgets;

/// <summary>The widgets demo in a real window: screenshots of both menus and of the Maps page, read back pixel by pixel.</summary>
public class WidgetsWindowTests
{
    private static void RequireDisplay() => Kelu.Game.Tests.Desktop.GameProcess.RequireDisplay();

    private static PngReader Screenshot(string screen)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kelu-widgets-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = Kelu.Game.Tests.Desktop.GameProcess.Run(
                ["--screen", screen, "--frames", "30", "--screenshot", file], timeoutSeconds: 60);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngReader.Read(file);
            Assert.Equal(540, png.Width);
            Assert.Equal(960, png.Height);
            return png;
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static TheoryData<string, string> Menus => new()
    {
        { "WidgetsDark", "Dark" },
        { "WidgetsLight", "Light" },
    };

    [Theory]
    [MemberData(nameof(Menus))]
    public void MenuScreenshot_ShowsTheThemesBackgroundCardsAndIcons(string screen, string theme)
    {
        RequireDisplay();
        var colours = theme == "Dark" ? WidgetsTheme.Dark : WidgetsTheme.Light;

        var png = Screenshot(screen);

        // Canvas units are two pixels each at 540 × 960.
        AssertNear(colours.Background, png.GetPixel(270, 935));
        AssertNear(colours.Bar, png.GetPixel(200, 45));
        AssertNear(colours.Surface, png.GetPixel(200, 300));
        AssertNear(colours.Surface, png.GetPixel(450, 860));
        AssertNear(WidgetsTheme.PageColour("Store"), png.GetPixel(50, 265));
        AssertNear(WidgetsTheme.PageColour("Maps"), png.GetPixel(298, 265));
        AssertNear(WidgetsTheme.PageColour("Login"), png.GetPixel(50, 875));
    }

    [Fact]
    public void MapsScreenshot_ShowsTheMapOnlyInsideItsViewport_AndTheSwitchOff()
    {
        RequireDisplay();
        var theme = WidgetsTheme.Dark;

        var png = Screenshot("WidgetsMaps");

        // Around the viewport the page shows, not the map that reaches beyond it.
        AssertNear(theme.Background, png.GetPixel(12, 400));
        AssertNear(theme.Background, png.GetPixel(528, 400));
        AssertNear(theme.Background, png.GetPixel(270, 827));

        // Inside, the map's colours: no pixel of a 20 × 20 patch is the page's own.
        var inside = 0;
        for (var y = 390; y < 410; y++)
        {
            for (var x = 80; x < 100; x++)
            {
                if (!IsNear(theme.Background, png.GetPixel(x, y)))
                {
                    inside++;
                }
            }
        }

        Assert.Equal(400, inside);

        // The switch: its off handle at the left of the track.
        AssertNear(theme.HandleOff, png.GetPixel(330, 867));
        AssertNear(theme.Track, png.GetPixel(390, 867));
    }

    private static bool IsNear(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
        MathF.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear(Color expected, Color actual) => Assert.True(IsNear(expected, actual), $"expected {expected}, got {actual}");
}
