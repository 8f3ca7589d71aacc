using System.Numerics;
using Kelu.Platform.Audio;
using Kelu.Platform.Particles;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Platform.Tween;

namespace Kelu.Game.Gameplay;

/// <summary>
/// A knife: waits at the throwing position, flies along −z when thrown, and on its first
/// contact either sticks into the barrel (possibly winning the level) or bounces off a knife
/// already planted (losing it). Its tag and layer tell everybody else which state it is in.
/// </summary>
public sealed class Knife : Component
{
    /// <summary>Tag of a knife in hand or in flight.</summary>
    public const string InHandTag = "player";

    /// <summary>Tag of a stuck or bounced knife, and of the barrel's preset knives.</summary>
    public const string PlantedTag = "knife";

    /// <summary>Layer of a knife in hand or in flight; it does not collide with itself.</summary>
    public const int InHandLayer = 14;

    /// <summary>Layer of a stuck or bounced knife.</summary>
    public const int PlantedLayer = 15;

    /// <summary>Distance of a stuck knife from the barrel's axis, in its new parent's units.</summary>
    public const float StickRadius = 0.5f;

    /// <summary>Scale of the bounce's force and torque.</summary>
    public const float BounceForce = 500f;

    private static readonly Vector3 ThrowDirection = new(0, 0, -1);

    public AudioClip? hitSfx;
    public AudioClip? deflectSfx;

    /// <summary>
    /// Optional collider as wide as the guard, along the handle: what a knife thrown in beside this one
    /// touches. A bounced knife loses it and tumbles on its capsule alone.
    /// </summary>
    public Collider? guardReach;

    private float force;
    private bool threw;
    private RigidBody? body;
    private Vector3 forceDir;
    private bool reflected;
    private bool canStick = true;
    private bool continueThrew;

    /// <summary>In powered flight.</summary>
    public bool IsThrown => threw;

    /// <summary>Has bounced off a planted knife.</summary>
    public bool IsReflected => reflected;

    /// <summary>Won the level and flies on through the barrel.</summary>
    public bool IsFlyingThrough => continueThrew;

    /// <summary>Puts the knife in hand and grows it in.</summary>
    public void Spawn()
    {
        SceneObject.Tag = InHandTag;
        SceneObject.Layer = InHandLayer;
        Engine.Tweens.Scale(SceneObject, Transform.LocalScale, 0.3f)
            .SetFrom(Vector3.Zero)
            .SetEase(Ease.OutBack);
    }

    /// <summary>Throws the knife along −z with the given acceleration.</summary>
    public void Threw(float f)
    {
        force = f;
        forceDir = ThrowDirection;
        threw = true;
        body = GetComponent<RigidBody>();
        if (body is null)
        {
            body = SceneObject.AddComponent<RigidBody>();
            body.angularDrag = 5f;
            body.useGravity = false;
            body.freezeRotation = true;
            body.constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotation;
        }
    }

    protected override void PhysicsStep()
    {
        if (threw && body is not null && !body.IsDestroyed)
        {
            body.AddForce(force * forceDir, ForceMode.Acceleration);
        }
    }

    protected override void OnTriggerContact(Collider other)
    {
        if (continueThrew || SceneObject.Tag != InHandTag || other.SceneObject.Tag == InHandTag || reflected ||
            other.SceneObject.Tag != Barrel.ColliderTag || !canStick)
        {
            return;
        }

        var controller = Engine.Find(GameController.ObjectName)?.GetComponent<GameController>();
        if (controller is not null && controller.ProcessWin())
        {
            continueThrew = true;
            // Its solid colliders go (the capsule, and the guard's reach where it has one): it flies through.
            Engine.Destroy(GetComponent<CapsuleCollider>());
            Engine.Destroy(guardReach);

            return;
        }

        Stick(other.SceneObject);
    }

    protected override void OnCollisionContact(Collision collision)
    {
        var otherTag = collision.SceneObject.Tag;
        if (continueThrew || SceneObject.Tag != InHandTag || otherTag == InHandTag || reflected || otherTag != PlantedTag)
        {
            return;
        }

        SceneObject.Tag = PlantedTag;
        SceneObject.Layer = PlantedLayer;
        reflected = true;
        canStick = false;
        threw = false;
        Engine.Destroy(guardReach);
        if (body is not null && !body.IsDestroyed)
        {
            body.useGravity = true;
            body.freezeRotation = false;
            body.constraints = RigidBodyConstraints.None;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            var d = forceDir;
            var n = collision.Contacts.Count > 0 ? collision.Contacts[0].Normal : -d;
            var r = d - (2 * Vector3.Dot(d, n) * n);
            body.AddForce(BounceForce * r, ForceMode.Force);
            body.AddTorque(BounceForce * r, ForceMode.Force);
        }

        var controller = Engine.Find(GameController.ObjectName);
        controller?.GetComponent<GameFeel>()?.Loss(SceneObject);
        controller?.GetComponent<GameController>()?.OnGameOver();
        PlayOnce(deflectSfx);
    }

    /// <summary>Plants the knife in the barrel: it becomes a child of the collider's parent at the stick radius.</summary>
    private void Stick(SceneObject barrelCollider)
    {
        threw = false;
        if (body is not null && !body.IsDestroyed)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }

        SceneObject.Tag = PlantedTag;
        SceneObject.Layer = PlantedLayer;
        Transform.SetParent(barrelCollider.Transform.Parent, keepWorld: true);
        Transform.LocalPosition = PlantedPosition(Transform.LocalPosition);
        Engine.Destroy(body);
        body = null;
        var dust = Engine.Find(GameController.DustName)?.GetComponent<ParticleSystem>();
        dust?.Emit(Engine.Random.Range(5, 10));
        Engine.Find(GameController.ObjectName)?.GetComponent<GameFeel>()?.Hit(SceneObject, barrelCollider.Transform.Parent?.Find("body")?.SceneObject);
        PlayOnce(hitSfx);
    }

    /// <summary>A local position moved along its (x, z) direction to the stick radius, y kept; on the axis it stays on it.</summary>
    public static Vector3 PlantedPosition(Vector3 local)
    {
        var flat = new Vector2(local.X, local.Z);
        var length = flat.Length();
        if (length <= 1e-5f)
        {
            return new Vector3(0, local.Y, 0);
        }

        var placed = flat / length * StickRadius;
        return new Vector3(placed.X, local.Y, placed.Y);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip is not null)
        {
            GetComponent<AudioSource>()?.PlayOneShot(clip);
        }
    }
}
