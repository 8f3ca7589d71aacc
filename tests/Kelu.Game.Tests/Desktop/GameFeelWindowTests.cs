namespace Kelu.Game.Tests.Desktop;

/// <summary>A loss in a real window: the red flash over the game, and the game-over panel asking for an address before the ad.</summary>
public sealed class GameFeelWindowTests
{
    private static PngReader Shoot(int frames, string play = "--autoplay-lose")
    {
        GameProcess.RequireDisplay();
        return GameProcess.Screenshot(["--screen", "Main2", play, "--seed", "3", "--frames", $"{frames}", .. GameProcess.FewFramesDrawn], timeoutSeconds: 180);
    }

    [Fact]
    public void JustAfterAKnifeGoesIn_APuffRisesAtTheRim()
    {
        // Frame 190 of the seeded automatic play is a few frames after a knife stuck at the front (frame 186).
        var png = Shoot(190, "--autoplay");
        var puff = 0;
        for (var y = 352; y < 402; y++)
        {
            for (var x = 215; x < 325; x++)
            {
                var c = png.GetPixel(x, y);
                puff += c.R > 0.85f && c.G > 0.78f && c.B > 0.62f && c.B < 0.9f ? 1 : 0;
            }
        }

        Assert.True(puff > 150, $"{puff} puff-coloured pixels at the rim");
    }

    [Fact]
    public void JustAfterTheBounce_TheScreenFlashesRed()
    {
        // The bounce is at about frame 395 (the first stage turns slowly, with one preset knife); the flash comes 0.15 s later.
        var png = Shoot(405);
        var red = 0;
        for (var y = 500; y < 600; y += 10)
        {
            for (var x = 100; x < 440; x += 10)
            {
                var c = png.GetPixel(x, y);
                red += c.R > c.B + 0.15f && c.R > c.G + 0.15f ? 1 : 0;
            }
        }

        Assert.True(red > 250, $"{red} of 340 background samples are red");
    }

    [Fact]
    public void WithNoAddressStored_TheGameOverPanelShowsTheAddressField_AndTheRestartButton()
    {
        // The panel comes 0.6 s after the loss; the automatic player types its address 1.2 s later.
        var png = Shoot(484);
        var field = png.GetPixel(400, 428);
        Assert.True(field.R > 0.95f && field.G > 0.95f && field.B > 0.95f, $"field pixel {field}");
        var restart = png.GetPixel(150, 720);
        Assert.True(MathF.Abs(restart.G - Kelu.Game.Art.Palette.ButtonGreen.G) < 0.05f && restart.R < 0.4f, $"restart pixel {restart}");
    }
}
