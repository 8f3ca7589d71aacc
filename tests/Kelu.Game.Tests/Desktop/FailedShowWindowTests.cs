using Kelu.Game.Tests.Ads;
using Kelu.Game.Art;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// In the real window, with every rewarded show failing: the automatic player loses, presses the ad
/// button, and the game-over panel is back with its restart button, the ad overlay gone.
/// </summary>
public class FailedShowWindowTests
{
    /// <summary>
    /// Frames after which the ad button was pressed (about frame 514: the loss at about 395, as the first stage turns slowly with one preset knife; the panel comes 0.6 s after the loss and the automatic player reads it for 1.2 s), the show failed half a second
    /// later and the overlay has faded out, but the automatic player has not yet pressed Restart
    /// (1.2 s after the panel came back).
    /// </summary>
    private const int Frames = 584;

    [Fact]
    public void AFailingRewardedShow_ReturnsToTheGameOverPanel_WithTheOverlayDown()
    {
        // Only AdMob fills, and its shows fail.
        var sandbox = OnlyOneFills.Settings("admob", 3, n => n.ShowFails = true);
        AdNetworkWindowRun.Run(sandbox, serverJson: null, Frames, outcome =>
        {
            // The show failed through the network's own failure event, and the game was told at once.
            var output = outcome.Output;
            Assert.Contains("Admob Error message: Sandbox show failure", output, StringComparison.Ordinal);
            Assert.Contains("Ad Request failed-> admob, Type-> Reward", output, StringComparison.Ordinal);
            Assert.Contains("No reward -> the rewarded ad could not be shown", output, StringComparison.Ordinal);
            Assert.DoesNotContain("did not open", output, StringComparison.Ordinal);

            var png = PngReader.Read(outcome.Screenshot);

            // The restart button's green low on the panel (canvas 260…820 × 1355…1525, half scale).
            foreach (var (x, y) in new[] { (200, 700), (340, 740) })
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
        });
    }
}
