using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>One primitive of a knife, in the knife's space (blade along −z from the guard at the origin).</summary>
internal readonly record struct KnifePart(string Name, MeshKind Mesh, Vector3 Position, Vector3 Scale, Color Color, Vector3 Euler = default);

/// <summary>The cut of a knife to collect: the form of its blade, guard and grip.</summary>
internal enum KnifeShape
{
    /// <summary>A straight blade of the look's width and tip length.</summary>
    Plain,

    /// <summary>The broad chef knife with a riveted grip.</summary>
    Chef,

    /// <summary>The slim dagger with a wide cross-guard and a wrapped grip.</summary>
    Dagger,

    /// <summary>A wide square blade with a hanging hole, on a riveted grip.</summary>
    Cleaver,

    /// <summary>A blade curving to one side, a knobbed guard, a banded grip.</summary>
    Curved,

    /// <summary>A leaf-shaped blade, widest in its middle, with a ridge; a wrapped grip.</summary>
    Leaf,

    /// <summary>A blade with saw teeth along its back; a ribbed grip and a square pommel.</summary>
    Saw,

    /// <summary>A double-edged blade with a long point and a guard with swept-forward spikes.</summary>
    Spiked,

    /// <summary>A blade with a fuller, a wide guard with a gem, a banded grip.</summary>
    Jewelled,
}

/// <summary>
/// The parts each cut is built of, coloured by its look. Every cut stays within the same length (tip at
/// −0.38, pommel at +0.34), so the colliders, and the physics, are those of every other knife; and
/// every cut has a "handle" part in the look's handle colour.
/// </summary>
internal static class KnifeShapes
{
    // A wedge lying flat with its apex forward (−z).
    private static readonly Vector3 Flat = new(-90f, 0, 0);

    /// <summary>The parts of a knife to collect.</summary>
    public static KnifePart[] PartsOf(KnifeLooks.Look look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var (b, e, g, h, p) = (look.Blade, look.Edge, look.Guard, look.Handle, look.Pommel);
        return look.Shape switch
        {
            KnifeShape.Chef =>
            [
                new("blade", MeshKind.Box, new(0, 0, -0.125f), new(0.075f, 0.016f, 0.39f), b),
                new("edge", MeshKind.Box, new(0.03f, 0.001f, -0.125f), new(0.018f, 0.017f, 0.39f), e),
                new("tip", MeshKind.Wedge, new(0, 0, -0.35f), new(0.075f, 0.06f, 0.016f), b, Flat),
                new("guard", MeshKind.Box, new(0, 0, 0.085f), new(0.13f, 0.04f, 0.03f), g),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.055f, 0.035f, 0.2f), h),
                new("rivet 1", MeshKind.Sphere, new(0, 0.018f, 0.16f), new(0.016f), e),
                new("rivet 2", MeshKind.Sphere, new(0, 0.018f, 0.24f), new(0.016f), e),
                new("pommel", MeshKind.Sphere, new(0, 0, 0.305f), new(0.065f), p),
            ],
            KnifeShape.Dagger =>
            [
                new("blade", MeshKind.Box, new(0, 0, -0.125f), new(0.05f, 0.014f, 0.39f), b),
                new("fuller", MeshKind.Box, new(0, 0.002f, -0.1f), new(0.012f, 0.014f, 0.3f), e),
                new("tip", MeshKind.Wedge, new(0, 0, -0.34f), new(0.05f, 0.08f, 0.014f), b, Flat),
                new("guard", MeshKind.Box, new(0, 0, 0.085f), new(0.17f, 0.035f, 0.035f), g),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.045f, 0.035f, 0.2f), h),
                new("wrap 1", MeshKind.Box, new(0, 0, 0.15f), new(0.05f, 0.038f, 0.015f), Palette.GoldDark),
                new("wrap 2", MeshKind.Box, new(0, 0, 0.25f), new(0.05f, 0.038f, 0.015f), Palette.GoldDark),
                new("pommel", MeshKind.Sphere, new(0, 0, 0.31f), new(0.07f), p),
            ],
            KnifeShape.Cleaver =>
            [
                new("blade", MeshKind.Box, new(0.02f, 0, -0.15f), new(0.14f, 0.014f, 0.42f), b),
                new("edge", MeshKind.Box, new(0.082f, 0.001f, -0.15f), new(0.02f, 0.015f, 0.42f), e),
                new("spine", MeshKind.Box, new(-0.046f, 0.002f, -0.15f), new(0.012f, 0.016f, 0.42f), e),
                new("hole", MeshKind.Cylinder, new(-0.01f, 0, -0.31f), new(0.035f, 0.02f, 0.035f), g),
                new("guard", MeshKind.Box, new(0, 0, 0.075f), new(0.06f, 0.04f, 0.03f), g),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.055f, 0.04f, 0.22f), h),
                new("rivet 1", MeshKind.Sphere, new(0, 0.02f, 0.14f), new(0.018f), e),
                new("rivet 2", MeshKind.Sphere, new(0, 0.02f, 0.2f), new(0.018f), e),
                new("rivet 3", MeshKind.Sphere, new(0, 0.02f, 0.26f), new(0.018f), e),
                new("pommel", MeshKind.Box, new(0, 0, 0.315f), new(0.06f, 0.042f, 0.02f), p),
            ],
            KnifeShape.Curved =>
            [
                new("blade 1", MeshKind.Box, new(0, 0, -0.02f), new(0.06f, 0.014f, 0.14f), b),
                new("blade 2", MeshKind.Box, new(0.012f, 0, -0.14f), new(0.058f, 0.014f, 0.12f), b, new(0, -8f, 0)),
                new("blade 3", MeshKind.Box, new(0.034f, 0, -0.24f), new(0.054f, 0.014f, 0.1f), b, new(0, -18f, 0)),
                new("tip", MeshKind.Wedge, new(0.056f, 0, -0.315f), new(0.05f, 0.08f, 0.014f), b, new(-90f, -28f, 0)),
                new("edge", MeshKind.Box, new(-0.024f, 0.002f, -0.08f), new(0.01f, 0.016f, 0.22f), e),
                new("guard", MeshKind.Box, new(0, 0, 0.075f), new(0.15f, 0.035f, 0.03f), g),
                new("guard end", MeshKind.Sphere, new(0.075f, 0, 0.075f), new(0.035f), g),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.045f, 0.035f, 0.21f), h),
                new("band", MeshKind.Box, new(0, 0, 0.2f), new(0.05f, 0.038f, 0.02f), g),
                new("pommel", MeshKind.Sphere, new(0, 0, 0.31f), new(0.06f), p),
            ],
            KnifeShape.Leaf =>
            [
                new("blade front", MeshKind.Wedge, new(0, 0, -0.25f), new(0.11f, 0.26f, 0.014f), b, Flat),
                new("blade back", MeshKind.Wedge, new(0, 0, -0.02f), new(0.11f, 0.2f, 0.014f), b, new(90f, 0, 0)),
                new("ridge", MeshKind.Box, new(0, 0.004f, -0.15f), new(0.012f, 0.016f, 0.42f), e),
                new("guard", MeshKind.Box, new(0, 0, 0.085f), new(0.1f, 0.04f, 0.03f), g),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.045f, 0.035f, 0.2f), h),
                new("wrap 1", MeshKind.Box, new(0, 0, 0.13f), new(0.05f, 0.038f, 0.012f), g),
                new("wrap 2", MeshKind.Box, new(0, 0, 0.18f), new(0.05f, 0.038f, 0.012f), g),
                new("wrap 3", MeshKind.Box, new(0, 0, 0.23f), new(0.05f, 0.038f, 0.012f), g),
                new("pommel", MeshKind.Sphere, new(0, 0, 0.31f), new(0.065f), p),
            ],
            KnifeShape.Saw =>
            [
                new("blade", MeshKind.Box, new(0.008f, 0, -0.125f), new(0.07f, 0.014f, 0.39f), b),
                new("edge", MeshKind.Box, new(0.036f, 0.001f, -0.125f), new(0.014f, 0.015f, 0.39f), e),
                new("tip", MeshKind.Wedge, new(0.008f, 0, -0.35f), new(0.07f, 0.06f, 0.014f), b, Flat),
                new("tooth 1", MeshKind.Wedge, new(-0.033f, 0, -0.02f), new(0.04f, 0.03f, 0.012f), e, new(-90f, 90f, 0)),
                new("tooth 2", MeshKind.Wedge, new(-0.033f, 0, -0.08f), new(0.04f, 0.03f, 0.012f), e, new(-90f, 90f, 0)),
                new("tooth 3", MeshKind.Wedge, new(-0.033f, 0, -0.14f), new(0.04f, 0.03f, 0.012f), e, new(-90f, 90f, 0)),
                new("tooth 4", MeshKind.Wedge, new(-0.033f, 0, -0.2f), new(0.04f, 0.03f, 0.012f), e, new(-90f, 90f, 0)),
                new("tooth 5", MeshKind.Wedge, new(-0.033f, 0, -0.26f), new(0.04f, 0.03f, 0.012f), e, new(-90f, 90f, 0)),
                new("guard", MeshKind.Box, new(0, 0, 0.085f), new(0.12f, 0.04f, 0.03f), g),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.058f, 0.04f, 0.2f), h),
                new("grip 1", MeshKind.Box, new(0, 0, 0.15f), new(0.062f, 0.042f, 0.012f), g),
                new("grip 2", MeshKind.Box, new(0, 0, 0.2f), new(0.062f, 0.042f, 0.012f), g),
                new("grip 3", MeshKind.Box, new(0, 0, 0.25f), new(0.062f, 0.042f, 0.012f), g),
                new("pommel", MeshKind.Box, new(0, 0, 0.31f), new(0.07f, 0.045f, 0.025f), p),
            ],
            KnifeShape.Spiked =>
            [
                new("blade", MeshKind.Box, new(0, 0, -0.11f), new(0.08f, 0.016f, 0.36f), b),
                new("edge left", MeshKind.Box, new(-0.038f, 0.001f, -0.11f), new(0.012f, 0.017f, 0.36f), e),
                new("edge right", MeshKind.Box, new(0.038f, 0.001f, -0.11f), new(0.012f, 0.017f, 0.36f), e),
                new("tip", MeshKind.Wedge, new(0, 0, -0.33f), new(0.088f, 0.1f, 0.016f), e, Flat),
                new("core", MeshKind.Wedge, new(0, 0.002f, -0.325f), new(0.05f, 0.07f, 0.017f), b, Flat),
                new("guard", MeshKind.Box, new(0, 0, 0.085f), new(0.16f, 0.035f, 0.035f), g),
                new("spike left", MeshKind.Wedge, new(-0.09f, 0, 0.08f), new(0.03f, 0.05f, 0.02f), g, new(-90f, 60f, 0)),
                new("spike right", MeshKind.Wedge, new(0.09f, 0, 0.08f), new(0.03f, 0.05f, 0.02f), g, new(-90f, -60f, 0)),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.045f, 0.035f, 0.2f), h),
                new("pommel", MeshKind.Sphere, new(0, 0, 0.31f), new(0.065f), p),
            ],
            KnifeShape.Jewelled =>
            [
                new("blade", MeshKind.Box, new(0, 0, -0.125f), new(0.07f, 0.016f, 0.39f), b),
                new("fuller", MeshKind.Box, new(0, 0.002f, -0.11f), new(0.016f, 0.016f, 0.3f), e),
                new("tip", MeshKind.Wedge, new(0, 0, -0.35f), new(0.07f, 0.07f, 0.016f), b, Flat),
                new("guard", MeshKind.Box, new(0, 0, 0.085f), new(0.19f, 0.04f, 0.04f), g),
                new("gem", MeshKind.Sphere, new(0, 0.02f, 0.085f), new(0.035f), Color.FromHex("#D7263D")),
                new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.05f, 0.038f, 0.2f), h),
                new("band", MeshKind.Box, new(0, 0, 0.2f), new(0.055f, 0.04f, 0.02f), g),
                new("pommel", MeshKind.Sphere, new(0, 0, 0.31f), new(0.075f), p),
            ],
            _ => Plain(look),
        };
    }

    /// <summary>Builds the parts as children of <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, KnifePart[] parts)
    {
        foreach (var part in parts)
        {
            var obj = Shapes.Add(root, part.Name, part.Mesh, part.Position, part.Scale, part.Color, part.Euler == default ? null : part.Euler);
            var look = obj.GetComponent<MeshLook>()!;
            (look.surface, look.surfaceDetail) = SurfaceOf(part.Name);
        }
    }

    // Steel parts shine: a blade's bevel and running highlight (each part of a blade a little behind the
    // one before, by its name), the guard's and pommel's polish; the grip stays as it is.
    private static (Surface, System.Numerics.Vector4) SurfaceOf(string name)
    {
        var offset = (name.Length % 5) * 0.04f;
        string[] steel = ["blade", "edge", "tip", "spine", "ridge", "tooth", "fuller"];
        if (steel.Any(s => name.StartsWith(s, StringComparison.Ordinal)))
        {
            return (Surface.Blade, new(name.StartsWith("edge", StringComparison.Ordinal) ? 1f : 0.6f, 0f, 0f, offset));
        }

        return name.StartsWith("guard", StringComparison.Ordinal) || name.StartsWith("pommel", StringComparison.Ordinal) || name.StartsWith("spike", StringComparison.Ordinal)
            ? (Surface.Metal, new(0.8f, 0.1f, 0f, offset))
            : (Surface.Plain, default);
    }

    // A straight blade of the look's width, its tip as long as the look says; the same length as the others.
    private static KnifePart[] Plain(KnifeLooks.Look look)
    {
        var w = look.BladeWidth;
        var tip = look.TipLength;
        var bladeLength = 0.39f + 0.06f - tip;
        var parts = new List<KnifePart>
        {
            new("blade", MeshKind.Box, new(0, 0, 0.07f - (bladeLength / 2)), new(w, 0.016f, bladeLength), look.Blade),
            new("edge", MeshKind.Box, new(w * 0.4f, 0.001f, 0.07f - (bladeLength / 2)), new(w * 0.24f, 0.017f, bladeLength), look.Edge),
        };
        if (tip > 0.02f)
        {
            parts.Add(new("tip", MeshKind.Wedge, new(0, 0, 0.07f - bladeLength - (tip / 2)), new(w, tip, 0.016f), look.Blade, Flat));
        }

        parts.Add(new("guard", MeshKind.Box, new(0, 0, 0.085f), new(MathF.Max(0.13f, w + 0.05f), 0.04f, 0.03f), look.Guard));
        parts.Add(new("handle", MeshKind.Box, new(0, 0, 0.2f), new(0.05f, 0.035f, 0.2f), look.Handle));
        parts.Add(new("pommel", MeshKind.Sphere, new(0, 0, 0.305f), new(0.065f), look.Pommel));
        return [.. parts];
    }
}
