using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>
/// The material of a barrel's look: how many staves go round it, how fine its grain is, how close its
/// end-grain rings lie, and how its metal bands shine and wear; each boss has its own, and a barrel the
/// table does not name gets one made from its name, so no two looks share the same wood.
/// </summary>
internal sealed record BarrelMaterial(float Staves, float Grain, float Rings, float Shine, float Wear)
{
    /// <summary>The stages' own oak.</summary>
    public static readonly BarrelMaterial Oak = new(16, 7f, 7f, 0.5f, 0.15f);

    private static readonly Dictionary<string, BarrelMaterial> Named = new(StringComparer.Ordinal)
    {
        ["Barrel"] = Oak,
        // Few broad staves under heavy, worn iron.
        ["Iron Keg"] = new(10, 4f, 5f, 0.9f, 0.45f),
        // Many narrow charred staves, dense grain, bright bands.
        ["Ember Drum"] = new(22, 12f, 11f, 1f, 0.1f),
        // Knotty staves, wide rings, dull bands.
        ["Thorn Cask"] = new(13, 5f, 4f, 0.3f, 0.6f),
        // Fine smooth staves, tight rings, polished bands.
        ["Night Tun"] = new(28, 14f, 13f, 1f, 0f),
    };

    /// <summary>A number for the pattern's placement, the same for the same name in every run.</summary>
    public float Seed { get; init; }

    public static BarrelMaterial For(string lookName)
    {
        ArgumentNullException.ThrowIfNull(lookName);
        var seed = 0u;
        foreach (var ch in lookName)
        {
            seed = (seed * 31u) + ch;
        }

        if (Named.TryGetValue(lookName, out var known))
        {
            return known with { Seed = seed % 997 };
        }

        return new BarrelMaterial(10 + (seed % 19), 4f + (seed / 19 % 11), 4f + (seed / 209 % 10), 0.2f + (seed / 2090 % 9 * 0.1f), seed / 18810 % 7 * 0.1f)
        {
            Seed = seed % 997,
        };
    }

    /// <summary>The wood's numbers as the host's shader reads them.</summary>
    public Vector4 WoodDetail => new(Staves, Grain, Rings, Seed);

    /// <summary>The bands' numbers as the host's shader reads them.</summary>
    public Vector4 MetalDetail => new(Shine, Wear, 0f, Seed);

    /// <summary>Gives a part of the barrel its wood.</summary>
    public void Wood(SceneObject part) => Set(part, Surface.Wood, WoodDetail);

    /// <summary>Gives a part of the barrel its metal.</summary>
    public void Metal(SceneObject part) => Set(part, Surface.Metal, MetalDetail);

    private static void Set(SceneObject part, Surface surface, Vector4 detail)
    {
        var look = part.GetComponent<MeshLook>()!;
        look.surface = surface;
        look.surfaceDetail = detail;
    }
}
