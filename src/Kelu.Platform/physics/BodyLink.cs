using System.Numerics;
using Kelu.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kelu.Platform.Physics;

/// <summary>
/// One body of the physics world and what it stands for: a rigid body component, or (without
/// one) the colliders of an object that follow its transform.
/// </summary>
internal sealed class BodyLink(JBody body, SceneObject owner, RigidBody? component)
{
    public JBody Body { get; } = body;

    public SceneObject Owner { get; } = owner;

    /// <summary>The rigid body component, or null for a follower of the owner's transform.</summary>
    public RigidBody? Component { get; } = component;

    /// <summary>The sync pass that last found this link wanted.</summary>
    public int Stamp { get; set; }

    /// <summary>Not yet placed: the next sync puts it at its transform's pose.</summary>
    public bool Fresh { get; set; } = true;

    /// <summary>Shapes or mass changed: mass and inertia are recomputed at the next sync.</summary>
    public bool MassDirty { get; set; } = true;

    public int ShapeCount { get; set; }

    /// <summary>Smallest thickness over the body's shapes (kept with the mass, recomputed when shapes change).</summary>
    public float Thickness { get; set; }

    /// <summary>Farthest point of the body's shapes from its centre.</summary>
    public float Reach { get; set; }

    /// <summary>The owner's local pose as last written from the physics (to notice moves by game code).</summary>
    public Vector3 WrittenLocalPosition { get; set; }

    public Quaternion WrittenLocalRotation { get; set; }

    /// <summary>Moves by physics (a rigid body that is not kinematic).</summary>
    public bool IsDynamic => Component is { isKinematic: false };
}
