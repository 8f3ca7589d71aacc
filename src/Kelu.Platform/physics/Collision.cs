using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>A collision contact as seen from one side: the other collider and the contact points.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];
}
