/*
 * Gives the physics tests a common host and ready-made objects, so that their expected numbers
 * rest on the same step length and damping. Objects are positioned before their components are
 * added, and callers may adjust them further before the first step.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

/// <summary>Small builders for physics scenes on a headless host stepping one physics step per frame.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Step(50) therefore simulates one second, and per-step results can be worked out with 0.02.
    /// </summary>
    public static HeadlessHost Host() => new(frameTime: 0.02f);

    public static SceneObject Body(Engine engine, string name, Vector3 position, bool gravity = false, float radius = 0.5f)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<RigidBody>(rb =>
        {
            rb.useGravity = gravity;
            // Cleared so that spin keeps its exact value unless a test sets a drag itself.
            rb.angularDrag = 0;
        });
        obj.AddComponent<SphereCollider>(c => c.radius = radius);
        return obj;
    }

    public static SceneObject Box(Engine engine, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.isTrigger = trigger;
        });
        return obj;
    }
}
