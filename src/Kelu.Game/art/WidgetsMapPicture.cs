/*
 * Computes the map pixel by pixel from sine waves, with no image file involved. Distance from the
 * centre picks sea, shore or land, land then gets its details, and the grid goes over everything.
 * Each theme's picture is drawn on first request and reused afterwards.
 */
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>
/// The map of the Maps page, drawn in code: an island of grass and forest with sand shores in a
/// sea, a river, two roads and a faint grid. Made once per theme and shared.
/// </summary>
internal static class WidgetsMapPicture
{
    private const int Width = 400;
    private const int Height = 375;

    private static readonly Lazy<Picture> Light = new(() => Draw("MapLight", night: false));
    private static readonly Lazy<Picture> Dark = new(() => Draw("MapDark", night: true));

    /// <summary>
    /// Records compare by value, so a theme equal to Dark gets the dark map and any other gets the
    /// light one.
    /// </summary>
    public static Picture For(WidgetsTheme theme) => theme == WidgetsTheme.Dark ? Dark.Value : Light.Value;

    private static Picture Draw(string name, bool night)
    {
        var sea = Color.FromHex(night ? "#173A5E" : "#7CC6F2");
        var deep = Color.FromHex(night ? "#0E2741" : "#4FA3DB");
        var sand = Color.FromHex(night ? "#8C7A55" : "#F1DDA0");
        var grass = Color.FromHex(night ? "#2E5C3A" : "#8BD17C");
        var forest = Color.FromHex(night ? "#1F4229" : "#4E9F55");
        var rock = Color.FromHex(night ? "#5A5F6B" : "#B5B1A8");
        var road = Color.FromHex(night ? "#A38D64" : "#D9B77A");
        var grid = Color.Black.WithAlpha(night ? 0.18f : 0.08f);
        return Picture.FromPixels(name, Width, Height, (x, y) =>
        {
            var u = (x / (float)Width) - 0.5f;
            var v = (y / (float)Height) - 0.5f;
            // The waves make the shoreline wobble. At the centre coast is 0.40, so sand starts at
            // 0.375, shallow sea at 0.40 and deep sea at 0.48.
            var coast = 0.36f + (0.05f * MathF.Sin(u * 17)) + (0.04f * MathF.Cos(v * 13)) + (0.025f * MathF.Sin((u + v) * 31));
            var r = MathF.Sqrt((u * u * 1.1f) + (v * v));
            Color c;
            if (r > coast + 0.08f)
            {
                c = deep;
            }
            else if (r > coast)
            {
                c = sea;
            }
            else if (r > coast - 0.025f)
            {
                c = sand;
            }
            else
            {
                var patch = MathF.Sin(u * 23) * MathF.Cos(v * 19) + (0.5f * MathF.Sin((u - v) * 41));
                c = patch > 0.55f ? forest : grass;
                if (u > 0.12f && v < -0.1f && patch < -0.6f)
                {
                    c = rock;
                }

                // Order matters from here: the river overwrites rock, and roads overwrite the
                // river, so they appear to cross it.
                var river = MathF.Abs(v - (0.18f * MathF.Sin(u * 9)) - 0.05f);
                if (river < 0.012f && u < 0.2f)
                {
                    c = sea;
                }

                if (MathF.Abs(u - (0.04f * MathF.Sin(v * 11))) < 0.005f || MathF.Abs(v + 0.2f - (0.3f * u)) < 0.005f)
                {
                    c = road;
                }
            }

            if (x % 25 == 0 || y % 25 == 0)
            {
                // Blends towards opaque black by the grid's alpha, 0.18 or 0.08, which keeps the
                // pixel itself opaque.
                c = Color.Lerp(c, grid.WithAlpha(1), grid.A);
            }

            return c;
        });
    }
}
