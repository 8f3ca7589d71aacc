namespace Kelu.Platform.Scene;

/// <summary>The primitive meshes a look can draw: unit size, centred at the origin.</summary>
public enum MeshKind
{
    /// <summary>A 1 × 1 × 1 cube.</summary>
    Box,

    /// <summary>Diameter 1, height 1, along local y.</summary>
    Cylinder,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Diameter 1, total height 2 (rounded ends included), along local y.</summary>
    Capsule,

    /// <summary>A 1 × 1 square in the local x–y plane, facing −z (toward the default camera).</summary>
    Quad,

    /// <summary>A triangular prism: triangle in the x–y plane (base at y = −0.5, apex at y = +0.5), depth 1 along z.</summary>
    Wedge,

    /// <summary>Base diameter 1 at y = −0.5, tip at y = +0.5.</summary>
    Cone,
}
