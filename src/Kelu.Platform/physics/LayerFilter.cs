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
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB)
        {
            return false;
        }

        // Most pairs are two followers of a turning parent: settled from the bodies alone.
        if ((shapeA.RigidBody?.Tag as BodyLink)?.Component is null && (shapeB.RigidBody?.Tag as BodyLink)?.Component is null)
        {
            return false;
        }

        if (!physics.TryGetCollider(shapeA.ShapeId, out var a) || !physics.TryGetCollider(shapeB.ShapeId, out var b))
        {
            return false;
        }

        if (physics.IsIgnored(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return false;
        }

        if (a.isTrigger || b.isTrigger)
        {
            // The swept pass asks again about pairs already found touching in this step.
            if (!physics.IsTriggerRecorded(a, b) && Touches(shapeA, shapeB, physics.StepDuration))
            {
                physics.RecordTrigger(a, b);
            }

            return false;
        }

        return true;
    }

    /// <summary>
    /// Overlapping at the start of the step, or meeting during it as they move (so that a fast
    /// body does not fly through a thin trigger unseen).
    /// </summary>
    private static bool Touches(RigidBodyShape shapeA, RigidBodyShape shapeB, float dt)
    {
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        if (NarrowPhase.Overlap(shapeA, shapeB, orientationA, orientationB, positionA, positionB))
        {
            return true;
        }

        var velocityA = bodyA.Velocity;
        var velocityB = bodyB.Velocity;
        if ((velocityA - velocityB).LengthSquared() < 1e-12f)
        {
            return false;
        }

        return NarrowPhase.Sweep(shapeA, shapeB, orientationA, orientationB, positionA, positionB, velocityA, velocityB,
                   out _, out _, out _, out var timeOfImpact) && timeOfImpact <= dt;
    }
}
