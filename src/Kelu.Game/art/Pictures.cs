using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>Pictures drawn in code: the note on the coins and in the HUD.</summary>
internal static class Pictures
{
    /// <summary>A gold coin with a dark eighth note on it.</summary>
    public static Picture Note() => Picture.FromPixels("note", 64, 64, static (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = Vector2.Distance(p, new Vector2(32, 32));
        if (d > 31)
        {
            return Color.Clear;
        }

        if (IsNoteMark(p))
        {
            return Palette.NoteInk;
        }

        return d > 27 ? Palette.GoldDark : Palette.Gold;
    });

    /// <summary>A white ring, soft at its edges (the first-time hint's pulse).</summary>
    public static Picture Ring() => Picture.FromPixels("ring", 64, 64, static (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
        var a = Math.Clamp(1f - (MathF.Abs(d - 27f) / 4f), 0f, 1f);
        return Color.White.WithAlpha(a);
    });

    private static bool IsNoteMark(Vector2 p)
    {
        // Head: a tilted ellipse low on the left.
        var h = p - new Vector2(26, 43);
        var c = MathF.Cos(-0.45f);
        var s = MathF.Sin(-0.45f);
        var hx = (h.X * c) - (h.Y * s);
        var hy = (h.X * s) + (h.Y * c);
        if ((hx * hx / 81f) + (hy * hy / 42f) <= 1f)
        {
            return true;
        }

        // Stem rising from the head's right side.
        if (p.X >= 32 && p.X <= 36 && p.Y >= 14 && p.Y <= 43)
        {
            return true;
        }

        // Flag sweeping down to the right from the top of the stem.
        if (p.X >= 36 && p.X <= 47)
        {
            var t = (p.X - 36) / 11f;
            var top = 14 + (t * 10);
            return p.Y >= top && p.Y <= top + 6;
        }

        return false;
    }
}
