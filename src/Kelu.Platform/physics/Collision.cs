using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>
/// A collision that began in the last physics step, as seen from one side: the other collider,
/// its rigid body (if any) and the contact points, whose normals point towards the receiving side.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's rigid body, or null for a collider without one.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The velocity of the other side relative to the receiving side when the contact began.</summary>
    public Vector3 RelativeVelocity { get; init; }

    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];

    public ContactPoint GetContact(int index) => Contacts[index];
}
