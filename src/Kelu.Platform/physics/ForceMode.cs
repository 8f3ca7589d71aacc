namespace Kelu.Platform.Physics;

/// <summary>How a force or torque handed to a rigid body changes its motion at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force applied over one physics step; the change of velocity is force / mass × step.</summary>
    Force,

    /// <summary>An acceleration applied over one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant impulse; the change of velocity is impulse / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
