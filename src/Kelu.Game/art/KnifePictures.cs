using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>
/// Flat pictures of the knives for the knife screen, drawn from the same parts the 3D knife is built
/// of, seen from above with the tip at the top: what the player picks is what flies.
/// </summary>
internal static class KnifePictures
{
    public const int Width = 72;
    public const int Height = 240;

    // The part of knife space the picture covers (x across, z from the tip at the top to the pommel).
    private const float HalfWidth = 0.115f;
    private const float Top = -0.4f;
    private const float Bottom = 0.36f;

    private static readonly Color Outline = new(0.08f, 0.06f, 0.12f, 1f);

    public static Picture Of(string name, KnifePart[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var inverse = new Quaternion[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            inverse[i] = Quaternion.Inverse(EulerMath.FromEuler(parts[i].Euler));
        }

        var colours = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                colours[(y * Width) + x] = Sample(parts, inverse, x, y);
            }
        }

        return Picture.FromPixels("knife " + name, Width, Height, (x, y) =>
        {
            var c = colours[(y * Width) + x];
            if (c.A > 0)
            {
                return c;
            }

            // A dark rim around the knife, so that a pale blade stands out on any card.
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = x + dx;
                    var ny = y + dy;
                    if (nx >= 0 && ny >= 0 && nx < Width && ny < Height && colours[(ny * Width) + nx].A > 0)
                    {
                        return Outline;
                    }
                }
            }

            return Color.Clear;
        });
    }

    // The colour of the topmost part over this pixel's centre, shaded a little by how high it stands.
    private static Color Sample(KnifePart[] parts, Quaternion[] inverse, int x, int y)
    {
        var point = new Vector2(
            -HalfWidth + ((x + 0.5f) / Width * 2 * HalfWidth),
            Top + ((y + 0.5f) / Height * (Bottom - Top)));
        var found = Color.Clear;
        var height = float.NegativeInfinity;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            // Later parts are drawn over earlier ones at the same height, as the 3D parts overlap.
            if (p.Position.Y + (i * 1e-5f) < height || !Covers(p, inverse[i], point))
            {
                continue;
            }

            height = p.Position.Y + (i * 1e-5f);
            found = p.Color;
        }

        return found;
    }

    private static bool Covers(KnifePart p, Quaternion inverse, Vector2 point)
    {
        var local = Vector3.Transform(new Vector3(point.X - p.Position.X, 0, point.Y - p.Position.Z), inverse);
        var s = p.Scale;
        switch (p.Mesh)
        {
            case MeshKind.Sphere:
                return Sq(local.X / s.X) + Sq(local.Y / s.Y) + Sq(local.Z / s.Z) <= 0.25f;
            case MeshKind.Cylinder:
                return Sq(local.X / s.X) + Sq(local.Z / s.Z) <= 0.25f && MathF.Abs(local.Y / s.Y) <= 0.5f;
            case MeshKind.Wedge:
            {
                // Triangle in x–y: base at y = −0.5, apex at y = +0.5.
                var ly = local.Y / s.Y;
                var half = 0.5f * (0.5f - ly);
                return ly >= -0.5f && ly <= 0.5f && MathF.Abs(local.X / s.X) <= half && MathF.Abs(local.Z / s.Z) <= 0.5f;
            }
            default:
                return MathF.Abs(local.X / s.X) <= 0.5f && MathF.Abs(local.Y / s.Y) <= 0.5f && MathF.Abs(local.Z / s.Z) <= 0.5f;
        }
    }

    private static float Sq(float v) => v * v;
}
