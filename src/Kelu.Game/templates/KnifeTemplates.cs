using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Audio;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Game.Art;

namespace Kelu.Game.Templates;

/// <summary>
/// The knife looks. A knife points along −z: the blade runs forward from the guard at the
/// origin, the handle backward, so a stuck knife (origin on the barrel's rim) shows its handle.
/// </summary>
internal static class KnifeTemplates
{
    /// <summary>From the guard to the tip of the blade.</summary>
    public const float BladeLength = 0.38f;

    /// <summary>From the guard to the end of the handle.</summary>
    public const float HandleLength = 0.32f;

    public const float ColliderRadius = 0.04f;

    /// <summary>Heavy enough that a bounce (a fixed force) sends the knife tumbling back at a pace the eye can follow.</summary>
    public const float Mass = 3f;

    /// <summary>One template per knife to collect (<see cref="KnifeLooks.All"/>), in that order: the chef knife first, the dagger second.</summary>
    public static ObjectTemplate[] All(SoundSet sounds)
    {
        var templates = new ObjectTemplate[KnifeLooks.All.Length];
        templates[0] = Chef(sounds);
        templates[1] = Dagger(sounds);
        for (var i = 2; i < templates.Length; i++)
        {
            var look = KnifeLooks.All[i];
            templates[i] = new ObjectTemplate("Knife " + look.Name, engine =>
            {
                var root = Root(engine, "Knife", sounds);
                BuildLook(root, look);
                return root;
            });
        }

        return templates;
    }

    /// <summary>A collected knife's parts, cut as its look says; the same size and colliders as the others.</summary>
    public static void BuildLook(SceneObject root, KnifeLooks.Look look) => KnifeShapes.Build(root, KnifeShapes.PartsOf(look));

    /// <summary>A broad steel blade with a red handle.</summary>
    public static ObjectTemplate Chef(SoundSet sounds) => new("Knife Chef", engine =>
    {
        var root = Root(engine, "Knife", sounds);
        BuildChefLook(root);
        return root;
    });

    /// <summary>A slim dagger with a black handle and gold guard.</summary>
    public static ObjectTemplate Dagger(SoundSet sounds) => new("Knife Dagger", engine =>
    {
        var root = Root(engine, "Knife", sounds);
        BuildDaggerLook(root);
        return root;
    });

    /// <summary>
    /// The chef knife's parts under <paramref name="root"/>. The blade runs a little past the origin,
    /// so a planted knife shows a strip of steel at the rim before its guard: it reads as a knife, not a stick.
    /// </summary>
    public static void BuildChefLook(SceneObject root) => BuildLook(root, KnifeLooks.All[0]);

    /// <summary>The slim dagger of the barrel's preset knives: gold cross-guard and pommel, black wrapped grip.</summary>
    public static void BuildDaggerLook(SceneObject root) => BuildLook(root, KnifeLooks.All[1]);

    /// <summary>Width of the guard's reach: a knife whose blade passes within it touches this one.</summary>
    public const float GuardReach = 0.16f;

    /// <summary>
    /// The solid capsule along the knife from tip to pommel, and a thin slab as wide as the guard along
    /// the handle. A planted knife shows its guard and handle: a knife thrown in beside it touches the
    /// guard long before the thin handle, and must bounce, as the eye expects.
    /// </summary>
    public static CapsuleCollider AddCapsule(SceneObject knife) => AddColliders(knife).Capsule;

    /// <summary>The capsule and the guard's reach (see <see cref="AddCapsule"/>).</summary>
    public static (CapsuleCollider Capsule, BoxCollider Reach) AddColliders(SceneObject knife)
    {
        var reach = knife.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(GuardReach, 0.04f, HandleLength + 0.04f);
            c.center = new Vector3(0, 0, (HandleLength - 0.04f) / 2);
        });
        var capsule = knife.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = ColliderRadius;
            c.height = BladeLength + HandleLength;
            c.direction = 2;
            c.center = new Vector3(0, 0, (HandleLength - BladeLength) / 2);
        });
        return (capsule, reach);
    }

    private static SceneObject Root(Engine engine, string name, SoundSet sounds)
    {
        var root = engine.CreateObject(name);
        root.AddComponent<AudioSource>();
        var knife = root.AddComponent<Knife>(k =>
        {
            k.hitSfx = sounds.Hit;
            k.deflectSfx = sounds.Deflect;
        });
        knife.guardReach = AddColliders(root).Reach;
        // The flight settings, so the knife waits in hand without falling and flies straight when thrown.
        root.AddComponent<RigidBody>(b =>
        {
            b.mass = Mass;
            b.angularDrag = 5f;
            b.useGravity = false;
            b.freezeRotation = true;
            b.constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotation;
        });
        return root;
    }
}
