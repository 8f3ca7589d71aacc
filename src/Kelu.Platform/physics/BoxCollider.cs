using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kelu.Platform.Physics;

/// <summary>A box collider: full size along the local axes, around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = ShapeSizes(scale);
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector4 ShapeSizes(Vector3 scale)
    {
        var s = Abs(size * scale);
        return new Vector4(MinSize(s.X), MinSize(s.Y), MinSize(s.Z), 0);
    }
}
