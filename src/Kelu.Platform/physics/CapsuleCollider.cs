using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kelu.Platform.Physics;

/// <summary>
/// A capsule collider: <see cref="height"/> is the whole length including both rounded ends, along
/// the local axis given by <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;

    public float height = 2f;

    public int direction = 1;

    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = ShapeSizes(scale);
        return new CapsuleShape(s.X, s.Y);
    }

    /// <summary>Radius, then the length of the straight part.</summary>
    internal override Vector4 ShapeSizes(Vector3 scale)
    {
        if (direction is < 0 or > 2)
        {
            throw new InvalidOperationException($"Capsule direction must be 0, 1 or 2, not {direction}.");
        }

        var s = Abs(scale);
        var (axis, radial) = direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = MinSize(radius * radial);
        var length = MathF.Max(0f, MathF.Abs(height * axis) - 2 * r);
        return new Vector4(r, length, direction, 0);
    }
}
