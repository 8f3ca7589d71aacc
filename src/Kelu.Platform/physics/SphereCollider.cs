using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kelu.Platform.Physics;

/// <summary>A sphere collider; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ShapeSizes(scale).X);

    internal override Vector4 ShapeSizes(Vector3 scale)
    {
        var s = Abs(scale);
        return new Vector4(MinSize(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))), 0, 0, 0);
    }
}
