/*
 * Gives the physics an upright cylinder whose radius takes the larger of the x and z scales, which
 * keeps its section round.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kelu.Platform.Physics;

/// <summary>A cylinder collider standing along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float radius = 0.5f;

    public float height = 2f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = ShapeSizes(scale);
        // The sizes hold radius first, while the shape takes height first.
        return new CylinderShape(s.Y, s.X);
    }

    /// <summary>Radius, then height.</summary>
    internal override Vector4 ShapeSizes(Vector3 scale)
    {
        var s = Abs(scale);
        return new Vector4(MinSize(radius * MathF.Max(s.X, s.Z)), MinSize(height * s.Y), 0, 0);
    }
}
