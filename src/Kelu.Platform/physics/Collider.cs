using System.Numerics;
using Jitter2.Collision.Shapes;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>
/// A collision shape on a scene object, solid or a trigger. A collider belongs to the nearest
/// rigid body on its own object or its ancestors; a collider with none is part of a kinematic
/// body of its object that follows the object's transform every step (it pushes dynamic bodies
/// and is hit as it moves, but never meets another collider without a rigid body).
/// Sizes are in the object's local units: the object's world scale scales them.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps as trigger contacts instead of colliding.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    private static int nextId;

    internal int ColliderId { get; } = Interlocked.Increment(ref nextId);

    internal BodyLink? Link { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    internal ShapeKey Key { get; set; }

    /// <summary>Smallest extent of the built shape (how far it may move in a step without passing through something).</summary>
    internal float Thickness { get; set; }

    /// <summary>Distance from the body's centre to the farthest point of the shape.</summary>
    internal float Reach { get; set; }

    /// <summary>The rigid body this collider belongs to, or null.</summary>
    public RigidBody? AttachedRigidBody => Link?.Component;

    /// <summary>
    /// Builds the shape in the collider's own frame, centred at its origin, for the object's world
    /// scale; reports the sizes so that a change is noticed.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The sizes that define the shape at a scale (compared step to step).</summary>
    internal abstract Vector4 ShapeSizes(Vector3 scale);

    /// <summary>Extra rotation of the shape inside the collider's frame (capsule axis).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal static float MinSize(float value) => MathF.Max(MathF.Abs(value), 1e-4f);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    protected internal override void OnEnabled() => Engine.Physics.Register(this);

    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);
}
