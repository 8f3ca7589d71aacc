using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Gameplay;

/// <summary>Keeps its object spinning about its own x and y axes at constant rates (degrees per second).</summary>
public sealed class Rotator : Component
{
    public float rightSpeed = 10f;
    public float upSpeed = 10f;

    protected override void EveryFrame()
    {
        var dt = Time.FrameDuration;
        var rotation = Transform.LocalRotation;
        rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, rightSpeed * dt * MathF.PI / 180f);
        rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, upSpeed * dt * MathF.PI / 180f);
        Transform.LocalRotation = rotation;
    }
}
