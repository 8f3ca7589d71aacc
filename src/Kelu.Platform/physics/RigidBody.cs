using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Physics;

/// <summary>
/// Puts its object under the physics world's control. A dynamic body moves by its velocities,
/// gravity, forces and contacts, and the world writes its pose back to the transform after every
/// physics step; a kinematic one follows its transform and pushes dynamic bodies without being
/// pushed. The colliders of the object and of its descendants (down to the next rigid body) are
/// the body's shapes.
/// Drag values are per second: each step multiplies the velocity by 1 / (1 + drag × step), so a
/// drag of 5 at 0.02 s steps removes about 9 % of the angular velocity per step.
/// Forces and torques are gathered and applied at the start of the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms (must be positive).</summary>
    public float mass = 1f;

    /// <summary>Linear drag per second.</summary>
    public float drag;

    /// <summary>Angular drag per second.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;

    /// <summary>Follows its transform instead of being moved by the physics.</summary>
    public bool isKinematic;

    /// <summary>Never turns (the same as freezing rotation about all three axes).</summary>
    public bool freezeRotation;

    public RigidBodyConstraints constraints;

    /// <summary>Swept collision detection, so that a fast, thin body does not pass through others.</summary>
    public bool continuousDetection = true;

    /// <summary>World velocity, in units per second.</summary>
    public Vector3 velocity;

    /// <summary>World angular velocity, in radians per second.</summary>
    public Vector3 angularVelocity;

    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingImpulse;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;

    internal BodyLink? Link { get; set; }

    /// <summary>Constraints including <see cref="freezeRotation"/>.</summary>
    public RigidBodyConstraints EffectiveConstraints =>
        freezeRotation ? constraints | RigidBodyConstraints.FreezeRotation : constraints;

    /// <summary>
    /// Adds a rigid body to an object that has none and returns it; returns null (and adds
    /// nothing) when the object already has one.
    /// </summary>
    public static RigidBody? AddTo(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<RigidBody>() is null ? obj.AddComponent<RigidBody>() : null;
    }

    /// <summary>Adds a force (or acceleration, impulse, velocity change) through the centre of the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                PendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Adds a torque (world axes) in one of the four modes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                PendingAngularVelocityChange += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    internal bool HasPendingLinear =>
        PendingForce != Vector3.Zero || PendingAcceleration != Vector3.Zero ||
        PendingImpulse != Vector3.Zero || PendingVelocityChange != Vector3.Zero;

    internal bool HasPendingAngular =>
        PendingTorque != Vector3.Zero || PendingAngularAcceleration != Vector3.Zero ||
        PendingAngularImpulse != Vector3.Zero || PendingAngularVelocityChange != Vector3.Zero;

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingImpulse = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
    }

    protected internal override void OnEnabled() => Engine.Physics.Register(this);

    protected internal override void OnDisabled() => Engine.Physics.Unregister(this);
}
