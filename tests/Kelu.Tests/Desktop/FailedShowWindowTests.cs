using Kelu.Platform.Sdk;
using Kelu.Platform.Store;
using Kelu.Screens;

namespace Kelu.Tests.Desktop;

/// <summary>
/// In the real window, with every rewarded show failing: the automatic player loses, presses the ad
/// button, and the game-over panel is back with its restart button, the ad overlay gone.
/// </summary>
public class FailedShowWindowTests
{
    /// <summary>
    /// Frames after which the ad button was pressed (about frame 265), the show failed half a second
    /// later and the overlay has faded out, but the automatic player has not yet pressed Restart
    /// (1.2 s after the panel came back).
    /// </summary>
    private const int Frames = 345;

    [Fact]
    public void AFailingRewardedShow_ReturnsToTheGameOverPanel_WithTheOverlayDown()
    {
        GameProcess.RequireDisplay();
        var home = Directory.CreateTempSubdirectory("kelu-failed-show-");
        var passed = false;
        try
        {
            var data = Path.Combine(home.FullName, "kelu");
            Directory.CreateDirectory(data);
            var sandbox = new AdSandboxSettings { Seed = 3 }.Configure("admob", n => n.ShowFails = true);
            File.WriteAllText(Path.Combine(data, AdSandboxSettings.FileName), sandbox.ToJson());
            var store = new SettingsStore(data);
            store.SetString("email", "window@example.com");
            Assert.True(store.Save());
            var shot = Path.Combine(home.FullName, "shot.png");

            var (code, output) = GameProcess.Run(
                ["--screen", GameScreen.ScreenName, "--autoplay-lose", "--seed", "3", "--frames", $"{Frames}", "--screenshot", shot],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.FullName, ["KELU_AUTOPLAY"] = null });
            Assert.True(code == 0, $"exit code {code}: {output}");

            // The show failed through the network's own failure event, and the game was told at once.
            Assert.Contains("Admob Error message: Sandbox show failure", output, StringComparison.Ordinal);
            Assert.Contains("Ad Request failed-> admob, Type-> Reward", output, StringComparison.Ordinal);
            Assert.Contains("No reward -> the rewarded ad could not be shown", output, StringComparison.Ordinal);
            Assert.DoesNotContain("did not open", output, StringComparison.Ordinal);

            var png = PngReader.Read(shot);

            // The restart button's green at the panel's centre (canvas 400…680 × 935…1105, half scale),
            // a little darker where the resting pointer hovers it.
            foreach (var (x, y) in new[] { (200, 490), (340, 530) })
            {
                var c = png.GetPixel(x, y);
                Assert.True(c.G > 0.6f && c.G > 2.2f * c.R && c.G > 2 * c.B, $"restart button green at ({x}, {y}): {c}, the button's colour is {Palette.ButtonGreen}");
            }

            // No black overlay anywhere: the dimmed game shows round the panel.
            foreach (var (x, y) in new[] { (20, 200), (520, 700), (270, 650), (100, 40) })
            {
                var c = png.GetPixel(x, y);
                Assert.True(c.R + c.G + c.B > 0.12f, $"black at ({x}, {y}): {c}");
            }

            passed = true;
        }
        finally
        {
            if (passed)
            {
                home.Delete(recursive: true);
            }
        }
    }
}
