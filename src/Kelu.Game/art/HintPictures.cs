using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>The tapping finger of the first game's hint.</summary>
internal static class HintPictures
{
    private static readonly Color Skin = Color.FromHex("#FFF4E6");
    private static readonly Color Line = Color.FromHex("#2B2140");

    /// <summary>A hand pointing up, its fingertip at the top middle of the picture.</summary>
    public static Picture Finger() => Picture.FromPixels("hint finger", 96, 128, static (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        // The finger: a capsule from the tip down into the palm; the palm: a rounded box; a thumb on its left.
        var d = MathF.Min(Capsule(p, new Vector2(48, 14), new Vector2(48, 70), 11f),
            MathF.Min(RoundBox(p, new Vector2(52, 92), new Vector2(22, 26), 12f), Capsule(p, new Vector2(24, 74), new Vector2(34, 92), 9f)));
        // The knuckles of the folded fingers, on the palm's right.
        var knuckles = MathF.Min(Capsule(p, new Vector2(62, 66), new Vector2(62, 80), 8f), Capsule(p, new Vector2(74, 70), new Vector2(74, 84), 7f));
        d = MathF.Min(d, knuckles);
        if (d > 3.5f)
        {
            return Color.Clear;
        }

        return d > -0.5f ? Line : Skin;
    });

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (t * ab)) - r;
    }

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
