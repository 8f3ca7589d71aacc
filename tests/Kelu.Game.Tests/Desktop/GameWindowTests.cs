using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.Platform.Store;
using Kelu.Game.Screens;
using Kelu.Game.Tests.Ads;
using Kelu.Game.Art;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// Plays the game screen by itself in a real window with a fixed seed, saves a screenshot and
/// reads pixels back: the barrel with knives stuck in it, the HUD, the banner strip, and a
/// sandbox rewarded ad over the game, all of them AdMob's. The window is 540 × 960, so one pixel is
/// two canvas units.
/// </summary>
public class GameWindowTests
{
    /// <summary>Frames of automatic play after which several knives are stuck and the level is not yet won.</summary>
    private const int PlayFrames = 880;

    /// <summary>Frames after which the automatic player has lost, taken the ad, and the ad is counting down.</summary>
    private const int AdFrames = 774;

    private const int Seed = 3;

    /// <summary>Where the barrel's top face is drawn, in window pixels.</summary>
    private const int BarrelX = 270;
    private const int BarrelY = 243;

    /// <summary>The banner strip's gold over the game behind it.</summary>
    private static readonly Color BannerGold = new(0.92f, 0.72f, 0.12f);

    /// <summary>The sandbox ad's backdrop, and its gold-tinted frame within 18 pixels of the edges.</summary>
    private static readonly Color AdBackdrop = new(0.08f, 0.09f, 0.16f);
    private static readonly Color AdFramed = new(0.24f, 0.2f, 0.15f);
    private static readonly Color AdCloseControl = new(0.85f, 0.85f, 0.9f);

    [Fact]
    public void PlayScreenshot_ShowsTheBarrelWithKnivesStuckRoundIt_TheHud_AndTheBannerBelowTheKnifeIcons()
    {
        var png = Shoot("--screen", GameScreen.ScreenName, "--autoplay", "--seed", $"{Seed}", "--frames", $"{PlayFrames}");

        // The barrel's top face: wood almost everywhere within 100 pixels of its centre (not yet burst).
        var wood = 0;
        var disc = 0;
        ForEachPixel(png, (x, y, c) =>
        {
            if (Distance(x, y) < 100)
            {
                disc++;
                wood += IsWood(c) ? 1 : 0;
            }
        });
        Assert.True(wood > disc * 0.8, $"{wood} of {disc} pixels on the barrel's face are wood");

        // Knives stuck in the barrel: red handles stick out past the rim, in several directions.
        var handles = new int[12];
        ForEachPixel(png, (x, y, c) =>
        {
            var d = Distance(x, y);
            if (d is >= 130 and <= 230 && IsHandleRed(c))
            {
                var angle = (MathF.Atan2(y - BarrelY, x - BarrelX) * 180f / MathF.PI) + 360f;
                handles[(int)(angle % 360f) / 30]++;
            }
        });
        var directions = handles.Count(n => n >= 20);
        Assert.True(directions >= 3, $"handle pixels round the rim by 30° sector: {string.Join(", ", handles)}");

        // The knife icons at the bottom left: the first (lowest) still there, blade over handle,
        // just above the banner strip; the top one gone after several throws.
        AssertNear(Palette.Steel, png.GetPixel(50, 821));
        AssertNear(Palette.HandleRed, png.GetPixel(50, 850));
        AssertNear(BannerGold, png.GetPixel(50, 892), 0.05f);
        Assert.False(IsNear(Palette.Steel, png.GetPixel(50, 446)), $"top knife icon still shown: {png.GetPixel(50, 446)}");

        // The score at the top right: the gold note and a white number beside it.
        var gold = CountIn(png, 380, 35, 430, 85, c => c.R > 0.8f && c.G > 0.6f && c.B < 0.35f);
        Assert.True(gold > 300, $"{gold} gold pixels where the score's note is");
        var white = CountIn(png, 440, 30, 520, 90, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(white > 40, $"{white} white pixels where the score's number is");

        // The banner strip at the bottom centre (480 × 75 pixels): gold above and below its caption
        // and at both ends, the game on either side of it.
        foreach (var (x, y) in new[] { (270, 890), (270, 956), (40, 922), (500, 922) })
        {
            AssertNear(BannerGold, png.GetPixel(x, y), 0.05f);
        }

        foreach (var (x, y) in new[] { (15, 922), (525, 922), (270, 878) })
        {
            var c = png.GetPixel(x, y);
            Assert.False(IsNear(BannerGold, c, 0.2f), $"banner colour outside the strip at ({x}, {y}): {c}");
        }

        foreach (var (x, y) in new[] { (15, 922), (525, 922) })
        {
            var c = png.GetPixel(x, y);
            Assert.True(c.B > c.R && c.B > c.G && c.R < 0.5f, $"the game's purple background beside the strip at ({x}, {y}): {c}");
        }

        var caption = CountIn(png, 40, 905, 500, 940, c => c.R < 0.3f && c.G < 0.3f);
        Assert.True(caption > 100, $"{caption} dark caption pixels on the banner strip");
    }

    [Fact]
    public void LosingOnPurpose_AndTakingTheAd_ShowsTheMarkedSandboxAdOverTheWholeGame()
    {
        var png = Shoot("--screen", GameScreen.ScreenName, "--autoplay-lose", "--seed", $"{Seed}", "--frames", $"{AdFrames}");

        // The backdrop at every edge of the window.
        foreach (var (x, y) in new[] { (5, 5), (534, 5), (5, 954), (534, 954), (5, 480), (534, 480) })
        {
            AssertNear(AdBackdrop, png.GetPixel(x, y), 0.04f);
        }

        // Inside the frame the panel is one colour except for its texts and close control: nothing of the game shows.
        var samples = 0;
        var panel = 0;
        for (var y = 24; y < 936; y += 8)
        {
            for (var x = 24; x < 516; x += 8)
            {
                samples++;
                panel += IsNear(AdFramed, png.GetPixel(x, y), 0.04f) ? 1 : 0;
            }
        }

        Assert.True(panel > samples * 0.85, $"{panel} of {samples} samples inside the frame are the ad panel");

        // The HUD's first knife icon and the barrel are covered.
        Assert.False(IsNear(Palette.Steel, png.GetPixel(50, 821)), "knife icon visible through the ad");
        Assert.False(IsWood(png.GetPixel(200, 240)), "barrel visible through the ad");

        // The "SANDBOX AD" marking in gold across the middle, and the countdown in white below it.
        var marking = CountIn(png, 130, 320, 410, 370, c => c.R > 0.9f && c.G > 0.65f && c.B < 0.35f);
        Assert.True(marking > 400, $"{marking} gold pixels where the marking is");
        var countdown = CountIn(png, 150, 545, 390, 595, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(countdown > 200, $"{countdown} white pixels where the countdown is");

        // The close control at the top right.
        AssertNear(AdCloseControl, png.GetPixel(400, 35));
        AssertNear(AdCloseControl, png.GetPixel(510, 70));
    }

    // The game's ads are AdMob's: in the data folder's sandbox settings no other network fills.
    private static PngReader Shoot(params string[] args)
    {
        RequireDisplay();
        var data = Directory.CreateTempSubdirectory("kelu-game-window-");
        var file = Path.Combine(data.FullName, "shot.png");
        var passed = false;
        try
        {
            var sandbox = OnlyOneFills.Settings("admob", Seed);
            Directory.CreateDirectory(Path.Combine(data.FullName, DataFolder.AppFolderName));
            File.WriteAllText(Path.Combine(data.FullName, "kelu", AdSandboxSettings.FileName), sandbox.ToJson());
            var (code, output) = RunGame(data.FullName, [.. args, "--screenshot", file, .. GameProcess.FewFramesDrawn]);
            Assert.True(code == 0, $"exit code {code}: {output}");
            var png = PngReader.Read(file);
            Assert.Equal(540, png.Width);
            Assert.Equal(960, png.Height);
            passed = true;
            return png;
        }
        finally
        {
            if (passed)
            {
                data.Delete(recursive: true);
            }
        }
    }

    private static void RequireDisplay() => GameProcess.RequireDisplay();

    /// <summary>Runs the built game with its data (embedded server, settings, ad sandbox) in <paramref name="dataHome"/>.</summary>
    private static (int ExitCode, string Output) RunGame(string dataHome, string[] args) =>
        GameProcess.Run(args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["KELU_AUTOPLAY"] = null });

    private static float Distance(int x, int y) => MathF.Sqrt(((x - BarrelX) * (x - BarrelX)) + ((y - BarrelY) * (y - BarrelY)));

    /// <summary>Lit wood: orange to light tan.</summary>
    private static bool IsWood(Color c) => c.R >= 0.7f && c.G >= 0.5f * c.R && c.G <= 0.9f * c.R && c.B < 0.7f * c.R;

    /// <summary>A red knife handle, lit or in shade.</summary>
    private static bool IsHandleRed(Color c) => c.R > 0.4f && c.G < 0.45f * c.R && c.B < 0.45f * c.R;

    private static void ForEachPixel(PngReader png, Action<int, int, Color> visit)
    {
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                visit(x, y, png.GetPixel(x, y));
            }
        }
    }

    private static int CountIn(PngReader png, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += test(png.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    private static bool IsNear(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
        MathF.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear(Color expected, Color actual, float tolerance = 0.03f) =>
        Assert.True(IsNear(expected, actual, tolerance), $"expected {expected}, got {actual}");
}
