using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>The fixed step: sync components to bodies, step, write back, deliver contacts.</summary>
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        stepIndex++;
        StepDuration = dt;
        ClearContacts();
        Sync(dt);
        world.Step(dt, false);
        WriteBack();
        Deliver();
    }

    /// <summary>
    /// A collider without a rigid body that moves farther than this in one step has been put
    /// there, not moved: it jumps instead of sweeping through everything on the way.
    /// </summary>
    public const float TeleportDistance = 2f;

    /// <summary>
    /// A body sweeps (continuous detection) only in steps where it moves farther than this
    /// fraction of its thinnest shape: slower, it cannot pass through anything between two steps,
    /// and sweeping would only cost time (a sweeping body's box grows with its speed, and every
    /// change of its velocity moves it in the broad phase).
    /// </summary>
    private const float SweepFraction = 0.25f;

    /// <summary>Duration of the step being run (for the contact filter).</summary>
    internal float StepDuration { get; private set; } = 0.02f;

    private void Sync(float dt)
    {
        stamp++;

        // Rigid bodies first, so that colliders can find theirs.
        for (var i = 0; i < rigidBodies.Count; i++)
        {
            var rb = rigidBodies[i];
            if (!rb.IsActiveAndEnabled)
            {
                continue;
            }

            rb.Link ??= AddLink(rb.SceneObject, rb);
            rb.Link.Stamp = stamp;
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
            {
                DetachShape(c);
                continue;
            }

            var owner = FindOwner(c);
            BodyLink link;
            if (owner is not null)
            {
                link = owner.Link!;
            }
            else
            {
                if (!followers.TryGetValue(c.SceneObject, out var follower))
                {
                    follower = AddLink(c.SceneObject, null);
                    followers.Add(c.SceneObject, follower);
                }

                link = follower;
                link.Stamp = stamp;
            }

            var key = ComputeKey(c, link);
            if (c.Link != link || c.Shape is null || c.Key != key)
            {
                DetachShape(c);
                AttachShape(c, link, key);
            }
        }

        // Followers left without colliders, and bodies of components gone since the last step.
        for (var i = links.Count - 1; i >= 0; i--)
        {
            var link = links[i];
            if (link.Stamp != stamp)
            {
                RemoveLinkAt(i);
            }
        }

        for (var i = 0; i < links.Count; i++)
        {
            PrepareBody(links[i], dt);
        }
    }

    /// <summary>The nearest active rigid body on the collider's object or its ancestors.</summary>
    private RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody rb && rb.Link is { } l && l.Stamp == stamp)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The shape's sizes and placement in the body's frame, from local values only (so that a body
    /// moving through the world never looks like a changed shape).
    /// </summary>
    private static ShapeKey ComputeKey(Collider c, BodyLink link)
    {
        var sizes = c.ShapeSizes(c.Transform.LossyScale);
        var offset = c.center;
        var rotation = c.ShapeRotation;
        var bodyTransform = link.Owner.Transform;
        var t = c.Transform;
        if (t == bodyTransform)
        {
            offset *= t.LossyScale;
        }
        else
        {
            for (; t is not null && t != bodyTransform; t = t.Parent)
            {
                offset = Vector3.Transform(offset * t.LocalScale, t.LocalRotation) + t.LocalPosition;
                rotation = t.LocalRotation * rotation;
            }

            offset *= bodyTransform.LossyScale;
        }

        return new ShapeKey(sizes, offset, Quaternion.Normalize(rotation));
    }

    private void AttachShape(Collider c, BodyLink link, ShapeKey key)
    {
        var core = c.CreateShape(c.Transform.LossyScale);
        RigidBodyShape shape = core;
        var hasRotation = MathF.Abs(key.Rotation.W) < 1f - 1e-7f;
        if (key.Offset != Vector3.Zero || hasRotation)
        {
            JQuaternion q = key.Rotation;
            shape = new TransformedShape(core, key.Offset, JMatrix.CreateFromQuaternion(q));
        }

        core.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        Vector3 extent = box.Max - box.Min;
        c.Thickness = MathF.Min(extent.X, MathF.Min(extent.Y, extent.Z));
        c.Reach = key.Offset.Length() + extent.Length() * 0.5f;
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        link.ShapeCount++;
        link.MassDirty = true;
        shapeOwners[shape.ShapeId] = c;
        c.Shape = shape;
        c.Link = link;
        c.Key = key;
    }

    private void DetachShape(Collider c)
    {
        var shape = c.Shape;
        var link = c.Link;
        c.Shape = null;
        c.Link = null;
        if (shape is null || link is null)
        {
            return;
        }

        shapeOwners.Remove(shape.ShapeId);
        if (link.Body.IsValid && link.Body.World == world)
        {
            link.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        link.ShapeCount--;
        link.MassDirty = true;
    }

    private BodyLink AddLink(SceneObject owner, RigidBody? component)
    {
        var body = world.CreateRigidBody();
        body.Damping = (0f, 0f);
        body.BeginCollide += beginCollide;
        body.EndCollide += endCollide;
        var link = new BodyLink(body, owner, component) { Stamp = stamp };
        body.Tag = link;
        links.Add(link);
        return link;
    }

    private void RemoveLink(BodyLink link)
    {
        var index = links.IndexOf(link);
        if (index >= 0)
        {
            RemoveLinkAt(index);
        }
    }

    private void RemoveLinkAt(int index)
    {
        var link = links[index];
        links.RemoveAt(index);
        if (link.Component is null)
        {
            followers.Remove(link.Owner);
        }
        else if (link.Component.Link == link)
        {
            link.Component.Link = null;
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Link == link)
            {
                DetachShape(colliders[i]);
            }
        }

        link.Body.BeginCollide -= beginCollide;
        link.Body.EndCollide -= endCollide;
        if (link.Body.IsValid && link.Body.World == world)
        {
            world.Remove(link.Body);
        }
    }

    private void PrepareBody(BodyLink link, float dt)
    {
        var body = link.Body;
        var rb = link.Component;
        var transform = link.Owner.Transform;
        if (!link.IsDynamic)
        {
            body.MotionType = MotionType.Kinematic;
            body.EnableCcd = false;
            DriveToTransform(link, transform, dt);
            rb?.ClearPending();
            return;
        }

        body.MotionType = MotionType.Dynamic;
        if (link.MassDirty)
        {
            body.SetMassInertia(MathF.Max(rb!.mass, 1e-6f));
            MeasureShapes(link);
            link.MassDirty = false;
        }
        else if (body.Mass != rb!.mass && rb.mass > 0)
        {
            body.SetMassInertia(rb.mass);
        }

        body.AffectedByGravity = false;
        body.AllowedMotion = ToMotionAxes(rb.EffectiveConstraints);

        if (link.Fresh)
        {
            body.Position = transform.Position;
            body.Orientation = transform.Rotation;
            link.Fresh = false;
        }
        else if (transform.LocalPosition != link.WrittenLocalPosition || transform.LocalRotation != link.WrittenLocalRotation)
        {
            // Game code moved the object: the body jumps there, keeping its velocity.
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (Vector3.DistanceSquared(position, body.Position) > 1e-10f ||
                MathF.Abs(Quaternion.Dot(rotation, body.Orientation)) < 1f - 1e-7f)
            {
                body.Position = position;
                body.Orientation = rotation;
            }
        }

        // Gravity is applied here, with the forces, so that it acts from the very first step.
        var v = rb.useGravity ? rb.velocity + gravity * dt : rb.velocity;
        var w = rb.angularVelocity;
        if (rb.HasPendingLinear)
        {
            var inverseMass = 1f / MathF.Max(rb.mass, 1e-6f);
            v += rb.PendingForce * (inverseMass * dt) + rb.PendingAcceleration * dt +
                 rb.PendingImpulse * inverseMass + rb.PendingVelocityChange;
        }

        if (rb.HasPendingAngular)
        {
            // The world inverse inertia already has the frozen rotation axes taken out.
            JVector torque = rb.PendingTorque * dt + rb.PendingAngularImpulse;
            Vector3 fromTorque = JVector.Transform(torque, body.Data.InverseInertiaWorld);
            w += fromTorque + rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
        }

        rb.ClearPending();
        if (rb.drag > 0)
        {
            v *= 1f / (1f + rb.drag * dt);
        }

        if (rb.angularDrag > 0)
        {
            w *= 1f / (1f + rb.angularDrag * dt);
        }

        (v, w) = ApplyConstraints(rb.EffectiveConstraints, v, w);
        rb.velocity = v;
        rb.angularVelocity = w;

        // Before the velocities: setting them on a sweeping body updates its box in the broad phase.
        var travel = (v.Length() + w.Length() * link.Reach) * dt;
        body.EnableCcd = rb.continuousDetection && travel > SweepFraction * link.Thickness;
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    /// <summary>The thinnest shape and the farthest reach of a body's shapes.</summary>
    private void MeasureShapes(BodyLink link)
    {
        var shapes = link.Body.Shapes;
        var thickness = float.PositiveInfinity;
        var reach = 0f;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapeOwners.TryGetValue(shapes[i].ShapeId, out var c))
            {
                thickness = MathF.Min(thickness, c.Thickness);
                reach = MathF.Max(reach, c.Reach);
            }
        }

        link.Thickness = float.IsPositiveInfinity(thickness) ? 0f : thickness;
        link.Reach = reach;
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches its transform's pose at the end of the step.</summary>
    private static void DriveToTransform(BodyLink link, Transform transform, float dt)
    {
        var body = link.Body;
        var position = transform.Position;
        var rotation = transform.Rotation;
        Vector3 current = body.Position;
        Quaternion orientation = body.Orientation;
        if (link.Fresh || Vector3.DistanceSquared(position, current) > TeleportDistance * TeleportDistance)
        {
            // Placed for the first time, or put somewhere else by game code: no sweeping push on the way.
            body.Position = position;
            body.Orientation = rotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            link.Fresh = false;
            return;
        }

        body.Velocity = (position - current) / dt;
        var delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(orientation));
        if (delta.W < 0)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-9f)
        {
            body.AngularVelocity = JVector.Zero;
            return;
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        body.AngularVelocity = axis / sinHalf * (angle / dt);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidBodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidBodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidBodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidBodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    private static (Vector3 V, Vector3 W) ApplyConstraints(RigidBodyConstraints c, Vector3 v, Vector3 w)
    {
        if ((c & RigidBodyConstraints.FreezePositionX) != 0)
        {
            v.X = 0;
        }

        if ((c & RigidBodyConstraints.FreezePositionY) != 0)
        {
            v.Y = 0;
        }

        if ((c & RigidBodyConstraints.FreezePositionZ) != 0)
        {
            v.Z = 0;
        }

        if ((c & RigidBodyConstraints.FreezeRotationX) != 0)
        {
            w.X = 0;
        }

        if ((c & RigidBodyConstraints.FreezeRotationY) != 0)
        {
            w.Y = 0;
        }

        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0)
        {
            w.Z = 0;
        }

        return (v, w);
    }

    private void WriteBack()
    {
        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (!link.IsDynamic)
            {
                continue;
            }

            var body = link.Body;
            var rb = link.Component!;
            var transform = link.Owner.Transform;
            transform.SetPositionAndRotation(body.Position, body.Orientation);
            link.WrittenLocalPosition = transform.LocalPosition;
            link.WrittenLocalRotation = transform.LocalRotation;
            rb.velocity = body.Velocity;
            rb.angularVelocity = body.AngularVelocity;
        }
    }
}
