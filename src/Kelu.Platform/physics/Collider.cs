using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>A collision shape on a scene object; solid or a trigger.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
