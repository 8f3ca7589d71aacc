namespace Kelu.Platform.Scene;

/// <summary>
/// Draws a primitive mesh at the object's world placement. The mesh is the unit primitive
/// centred at the origin, so the object's world scale is its size. A colour with alpha
/// below 1 draws the object as transparent, after the opaque ones.
/// </summary>
public class MeshLook : Component
{
    public MeshKind mesh = MeshKind.Box;

    public Color color = Color.White;

    /// <summary>An optional picture laid over the mesh, tinted by <see cref="color"/>.</summary>
    public Picture? picture;

    /// <summary>Drawn without light and shade (flat colour), e.g. for glowing bits.</summary>
    public bool unlit;

    /// <summary>The material drawn over the colour (wood, metal, a blade).</summary>
    public Surface surface = Surface.Plain;

    /// <summary>
    /// The material's own numbers: for wood, the staves around, the grain's fineness, the end-grain rings and
    /// a seed that moves the pattern; for metal and blades, the shine, the wear and the seed (x, y, z, w).
    /// </summary>
    public System.Numerics.Vector4 surfaceDetail;

    public bool IsTransparent => color.A < 0.999f;
}
