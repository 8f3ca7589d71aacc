using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Kelu.Platform.Physics;

/// <summary>
/// Decides, for every pair of shapes whose boxes overlap, whether they may touch: not when their
/// layers ignore each other, not when neither has a rigid body, and never physically when one is a
/// trigger (a trigger pair that really overlaps is recorded instead). Runs on the stepping thread.
/// </summary>
internal sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB ||
            !physics.TryGetCollider(shapeA.ShapeId, out var a) || !physics.TryGetCollider(shapeB.ShapeId, out var b))
        {
            return false;
        }

        if (physics.IsIgnored(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
        }

        if (a.Link?.Component is null && b.Link?.Component is null)
        {
            return false;
        }

        if (a.isTrigger || b.isTrigger)
        {
            var bodyA = shapeA.RigidBody;
            var bodyB = shapeB.RigidBody;
            if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
            {
                physics.RecordTrigger(a, b);
            }

            return false;
        }

        return true;
    }
}
