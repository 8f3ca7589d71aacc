/*
 * Collects the contacts found while the physics world steps and hands them to components
 * afterwards. The layer filter calls RecordTrigger and the bodies' events call OnBeginCollide and
 * OnEndCollide during the step; Deliver then reads the filled lists. Step must raise stepIndex
 * before it calls ClearContacts, because the ages of pairs are differences from it. Handlers thus
 * run after the poses are written back, not inside the engine's step. The collections have no
 * locks and rely on the world stepping on a single thread.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>Contact bookkeeping: trigger overlaps step to step, collisions that began, and their delivery.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<CollisionRecord> collisions = [];
    private readonly List<TriggerPair> newTriggers = [];
    private readonly HashSet<long> stepCollisionKeys = [];

    /// <summary>Step in which each trigger pair was last seen overlapping.</summary>
    private readonly Dictionary<long, int> triggerLastSeen = [];

    /// <summary>Step in which each shape pair last stopped touching.</summary>
    private readonly Dictionary<(ulong, ulong), int> contactEnded = [];

    private int stepIndex;

    /// <summary>
    /// A contact that breaks for at most this many steps and resumes is the same contact: a body
    /// settling on another, or resting on a trigger's edge, is reported once.
    /// </summary>
    public const int ContactGraceSteps = 3;

    internal void RecordTrigger(Collider a, Collider b)
    {
        var key = PairKey(a, b);
        var seen = triggerLastSeen.TryGetValue(key, out var last);
        if (seen && last == stepIndex)
        {
            return;
        }

        // The step is refreshed even when nothing is reported, so a lasting overlap keeps an age
        // of one step and stays silent.
        triggerLastSeen[key] = stepIndex;
        // A pair last seen in step 10 and again in step 14 was apart for 11, 12 and 13; the
        // difference of 4 makes it the same overlap. A return in step 15 gives 5 and is reported
        // anew.
        if (!seen || stepIndex - last > ContactGraceSteps + 1)
        {
            newTriggers.Add(new TriggerPair(a, b));
        }
    }

    internal bool IsTriggerRecorded(Collider a, Collider b) =>
        triggerLastSeen.TryGetValue(PairKey(a, b), out var last) && last == stepIndex;

    private static long PairKey(Collider a, Collider b)
    {
        var x = a.ColliderId;
        var y = b.ColliderId;
        // The smaller id goes in the high half, so ids (7, 3) and (3, 7) give the same key.
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void ClearContacts()
    {
        newTriggers.Clear();
        collisions.Clear();
        stepCollisionKeys.Clear();
        // Pruning every 64 steps only bounds memory: the entries dropped are already too old to
        // suppress a report.
        if (stepIndex % 64 == 0)
        {
            ForgetOldContacts();
        }
    }

    /// <summary>Drops bookkeeping of pairs apart for longer than the grace (removing while enumerating is safe here).</summary>
    private void ForgetOldContacts()
    {
        foreach (var entry in triggerLastSeen)
        {
            // The extra one is there because this value is the last step of overlap, while
            // contactEnded holds the step of the end event.
            if (stepIndex - entry.Value > ContactGraceSteps + 1)
            {
                triggerLastSeen.Remove(entry.Key);
            }
        }

        foreach (var entry in contactEnded)
        {
            if (stepIndex - entry.Value > ContactGraceSteps)
            {
                contactEnded.Remove(entry.Key);
            }
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        contactEnded[(data.Key.Key1, data.Key.Key2)] = stepIndex;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!TryGetCollider(data.Key.Key1, out var a) || !TryGetCollider(data.Key.Key2, out var b))
        {
            return;
        }

        // The event comes once for each of the two bodies: keep one.
        if (!stepCollisionKeys.Add(PairKey(a, b)))
        {
            return;
        }

        // Removing consumes the end entry, so the duplicate event must be turned away above; here
        // it would find no entry and report a resumed contact as new.
        if (contactEnded.Remove((data.Key.Key1, data.Key.Key2), out var ended) && stepIndex - ended <= ContactGraceSteps)
        {
            return;
        }

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // The key's order need not match the arbiter's bodies; a must sit on Body1 because the
        // normal and velocity below run from Body1 to Body2.
        if (a.Link?.Body != body1)
        {
            (a, b) = (b, a);
        }

        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) != 0)
            {
                count++;
            }
        }

        var points = new Vector3[count];
        Vector3 normal = Vector3.Zero;
        var n = 0;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0)
            {
                continue;
            }

            ref var contact = ref ContactAt(ref data, i);
            Vector3 p1 = body1.Position + contact.RelativePosition1;
            Vector3 p2 = body2.Position + contact.RelativePosition2;
            // The two bodies' contact points can lie apart when the shapes penetrate, so their
            // midpoint is reported.
            points[n++] = (p1 + p2) * 0.5f;
            if (normal == Vector3.Zero)
            {
                normal = contact.Normal;
            }
        }

        if (normal != Vector3.Zero)
        {
            normal = Vector3.Normalize(normal);
        }
        else
        {
            // With no usable normal, the line between the centres is used, or straight up if they
            // coincide, so the record still carries a direction.
            Vector3 d = body2.Position - body1.Position;
            normal = d == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(d);
        }

        Vector3 relative = (Vector3)body2.Velocity - body1.Velocity;
        collisions.Add(new CollisionRecord(a, b, points, normal, relative));
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private void Deliver()
    {
        // Solid contacts first: a body that in one step both strikes a solid and enters a trigger has
        // struck the solid before it got inside.
        for (var i = 0; i < collisions.Count; i++)
        {
            var record = collisions[i];
            // Checked per record, since a handler for an earlier one may have disabled or
            // destroyed either collider.
            if (!IsLive(record.A) || !IsLive(record.B))
            {
                continue;
            }

            var pointsForA = new ContactPoint[record.Points.Length];
            var pointsForB = new ContactPoint[record.Points.Length];
            for (var p = 0; p < record.Points.Length; p++)
            {
                // The stored normal points from A to B; A is pushed the other way, so its copy is
                // negated.
                pointsForA[p] = new ContactPoint(record.Points[p], -record.NormalAToB);
                pointsForB[p] = new ContactPoint(record.Points[p], record.NormalAToB);
            }

            SendCollision(record.A, new Collision { Collider = record.B, Contacts = pointsForA, RelativeVelocity = record.RelativeVelocity });
            SendCollision(record.B, new Collision { Collider = record.A, Contacts = pointsForB, RelativeVelocity = -record.RelativeVelocity });
        }

        for (var i = 0; i < newTriggers.Count; i++)
        {
            var pair = newTriggers[i];
            if (!IsLive(pair.A) || !IsLive(pair.B))
            {
                continue;
            }

            SendTrigger(pair.A, pair.B);
            SendTrigger(pair.B, pair.A);
        }
    }

    private static bool IsLive(Collider c) => c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed;

    private static void SendTrigger(Collider receiver, Collider other) =>
        Send(receiver, other, static (c, o) => c.OnTriggerContact(o));

    private static void SendCollision(Collider receiver, Collision collision) =>
        Send(receiver, collision, static (c, o) => c.OnCollisionContact(o));

    /// <summary>Hands the contact to every component of the collider's object and, if elsewhere, of its rigid body's object.</summary>
    private static void Send<T>(Collider receiver, T contact, Action<Component, T> deliver)
    {
        var obj = receiver.SceneObject;
        Send(obj, contact, deliver);
        var bodyObject = receiver.Link?.Component?.SceneObject;
        if (bodyObject is not null && bodyObject != obj)
        {
            Send(bodyObject, contact, deliver);
        }
    }

    private static void Send<T>(SceneObject obj, T contact, Action<Component, T> deliver)
    {
        var components = obj.Components;
        // The count is fixed first so that components appended by a handler miss this contact; the
        // live count in the loop guards against removals.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // A throwing handler is reported to its engine, and the remaining components still get
            // the contact.
            try
            {
                deliver(c, contact);
            }
            catch (Exception e)
            {
                c.Engine.OnError(e);
            }
        }
    }
}
