using System.Numerics;
using Raylib_cs;
using KColor = Kelu.Platform.Scene.Color;

namespace Kelu.Platform.Desktop;

/// <summary>Conversions between the engine's types and frame and Raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>Mirrors z: the engine is left-handed, Raylib right-handed.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine world matrix as Raylib's model matrix (row-vector form, before the transpose for drawing).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => MirrorZ * world * MirrorZ;

    public static Color ToRaylib(KColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public static KColor Multiply(KColor a, KColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
