using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>
/// The physics world of the engine. Every fixed step, in this order: bodies are brought in line
/// with the components (added, removed, reshaped, teleported); colliders without a rigid body are
/// driven to their transforms' poses; the world is stepped single-threaded (so the same scene
/// always gives the same result); dynamic bodies are written back to their transforms; then the
/// contacts that began in the step are delivered: trigger contacts to both objects, collision
/// contacts with points and normals to both. A pair is reported only where at least one side has
/// a rigid body (for a collision, a dynamic one), once per begin.
/// Contact handlers run after the world has stepped, so they may add, destroy and change anything.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> rigidBodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<BodyLink> links = [];
    private readonly Dictionary<SceneObject, BodyLink> followers = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly uint[] ignoreMask = new uint[32];
    private readonly LayerFilter filter;
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private World world;
    private Vector3 gravity = new(0, -9.81f, 0);
    private int stamp;
    private int rayLayerMask;
    private bool rayHitTriggers;

    public PhysicsWorld()
    {
        filter = new LayerFilter(this);
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        rayPre = RayPreFilter;
        world = CreateWorld();
    }

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    /// <summary>Number of bodies in the world (rigid bodies and followers), after the last step.</summary>
    public int BodyCount => links.Count;

    /// <summary>Makes two layers pass through each other (or meet again). The setting outlives screen changes.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            ignoreMask[layerA] |= 1u << layerB;
            ignoreMask[layerB] |= 1u << layerA;
        }
        else
        {
            ignoreMask[layerA] &= ~(1u << layerB);
            ignoreMask[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (ignoreMask[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>
    /// Casts a ray against the colliders as placed after the last step; the nearest hit within
    /// <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/> wins.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }

        var dir = direction / length;
        rayLayerMask = layerMask;
        rayHitTriggers = hitTriggers;
        var found = world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda);
        if (!found || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        hit = new RaycastHit(collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Empties the world (screen change). Layer settings and gravity stay.</summary>
    internal void Clear()
    {
        foreach (var c in colliders)
        {
            c.Link = null;
            c.Shape = null;
        }

        foreach (var rb in rigidBodies)
        {
            rb.Link = null;
        }

        rigidBodies.Clear();
        colliders.Clear();
        links.Clear();
        followers.Clear();
        shapeOwners.Clear();
        ClearContacts();
        triggerLastSeen.Clear();
        contactEnded.Clear();
        world.Dispose();
        world = CreateWorld();
    }

    internal void Register(RigidBody body)
    {
        if (!rigidBodies.Contains(body))
        {
            rigidBodies.Add(body);
        }
    }

    internal void Unregister(RigidBody body)
    {
        rigidBodies.Remove(body);
        var link = body.Link;
        if (link is null)
        {
            return;
        }

        // Its colliders find their new body at the next sync.
        foreach (var c in colliders)
        {
            if (c.Link == link)
            {
                DetachShape(c);
            }
        }

        RemoveLink(link);
        body.Link = null;
    }

    internal void Register(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }
    }

    internal void Unregister(Collider collider)
    {
        colliders.Remove(collider);
        DetachShape(collider);
    }

    internal bool IsIgnored(int layerA, int layerB) => (ignoreMask[layerA] & (1u << layerB)) != 0;

    internal bool TryGetCollider(ulong shapeId, out Collider collider) => shapeOwners.TryGetValue(shapeId, out collider!);

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
    }

    private World CreateWorld()
    {
        var w = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = false,
            BroadPhaseFilter = filter,

            // Fewer passes than the default (6, 4): contacts here are knives and a few loose
            // bodies, not tall stacks, and the solver was the larger half of a crowded step.
            SolverIterations = (4, 2),

            // Extra contact points between flat faces steady bodies coming to rest on each other; with
            // no gravity nothing here rests on anything, and building them was a sixth of a step.
            EnableAuxiliaryContactPoints = false,

            // The regular solver takes contacts in an order that changes from process to process
            // (pairs kept by a per-process hash), so a replay played in another run drifts as soon
            // as several bodies touch. The deterministic solver costs a few percent of a step.
            SolveMode = SolveMode.Deterministic,
        };
        return w;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape.ShapeId, out var c))
        {
            return false;
        }

        return (rayHitTriggers || !c.isTrigger) && (rayLayerMask & (1 << c.SceneObject.Layer)) != 0;
    }
}
