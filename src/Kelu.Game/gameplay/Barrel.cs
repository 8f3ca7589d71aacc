using System.Numerics;
using Kelu.Platform.Audio;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Platform.Tween;

namespace Kelu.Game.Gameplay;

/// <summary>
/// The turning target. Applies a level layout when spawned (which preset knives and notes are
/// present, the rotation speed rules), turns every physics step, bursts when the level is won
/// and cleans up its fragments and level instance when it goes.
/// </summary>
public sealed class Barrel : Component
{
    /// <summary>The tag of the object carrying the barrel's collider.</summary>
    public const string ColliderTag = "barrel";

    public SceneObject? barrel;
    public SceneObject[] knives = [];
    public SceneObject[] notes = [];
    public SceneObject[] breakableObjects = [];
    public SceneObject? noteTop;
    public float speed;
    public float explosiveForce;

    private bool rotate = true;
    private Level? curLevel;
    private SpinPattern pattern;

    public bool IsTurning => rotate;

    /// <summary>The barrel's speed pattern (stops, reversals at random moments) over its speed rule.</summary>
    public SpinPattern Pattern => pattern;

    /// <summary>How fast the barrel turns now (degrees a second): the rule's speed through the pattern.</summary>
    public float AngularVelocity => speed * pattern.Factor;

    public Level? CurrentLevel => curLevel;

    /// <summary>Grows the barrel in and applies the layout.</summary>
    public void Spawn(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.knives.Length < knives.Length || level.notes.Length < notes.Length)
        {
            throw new ArgumentException(
                $"Layout '{level.SceneObject.Name}' has {level.knives.Length} knife and {level.notes.Length} note entries; " +
                $"the barrel has {knives.Length} knife and {notes.Length} note slots.", nameof(level));
        }

        Engine.Tweens.Scale(SceneObject, Transform.LocalScale, 0.3f)
            .SetFrom(new Vector3(0.5f))
            .SetEase(Ease.OutBack);
        curLevel = level;
        speed = level.baseSpeed;
        // The game's random source is drawn from only for a level with a pattern, so plain levels play as before.
        var patterned = level.stopEvery > 0f || level.reverseMin > 0f;
        pattern = SpinPattern.For(level, patterned ? (uint)Engine.Random.Range(1, int.MaxValue) : 1u);
        for (var i = 0; i < knives.Length; i++)
        {
            knives[i].SetActive(level.knives[i]);
        }

        for (var i = 0; i < notes.Length; i++)
        {
            notes[i].SetActive(level.notes[i]);
        }
    }

    /// <summary>Stops the barrel, bursts its body, flings the loose parts and collects the top note.</summary>
    public void Break()
    {
        rotate = false;
        barrel?.GetComponent<BreakableObject>()?.triggerBreak();
        var random = Engine.Random;
        foreach (var obj in breakableObjects)
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<RigidBody>() is not null)
            {
                continue;
            }

            var body = obj.AddComponent<RigidBody>();
            body.angularDrag = 5f;
            var f = explosiveForce;
            body.AddForce(new Vector3(random.Range(-f, f), random.Range(-f, f), random.Range(-f, f)));
            body.AddTorque(new Vector3(random.Range(-f, f), random.Range(-f, f), random.Range(-f, f)));
        }

        noteTop?.GetComponent<Note>()?.Collect();
        GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Removes the burst's fragments and the level instance; safe to run twice.</summary>
    public void CleanUp()
    {
        barrel?.GetComponent<BreakableObject>()?.DestroyFragments();
        if (curLevel is not null && SceneObject.IsAlive(curLevel.SceneObject))
        {
            Engine.Destroy(curLevel.SceneObject);
        }
    }

    protected override void PhysicsStep()
    {
        if (!rotate || curLevel is null)
        {
            return;
        }

        var dt = Time.PhysicsStepDuration;
        var axis = Transform.Up;
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(axis, speed * pattern.Factor * dt * (MathF.PI / 180f));
        speed += curLevel.acceleration * dt;
        if ((curLevel.acceleration < 0 && speed < curLevel.limitMin) ||
            (curLevel.acceleration > 0 && speed > curLevel.limitMax))
        {
            curLevel.acceleration = -curLevel.acceleration;
        }

        pattern.Step(dt);
    }

    /// <summary>
    /// Where the barrel will have turned (degrees from now) at the start of each of the coming physics
    /// steps of <paramref name="dt"/> seconds, by its speed rule and its pattern: what a player who has
    /// watched it expects. Nothing of the barrel changes.
    /// </summary>
    public void Predict(Span<float> turned, float dt)
    {
        if (curLevel is null)
        {
            turned.Clear();
            return;
        }

        var s = speed;
        var acceleration = curLevel.acceleration;
        var p = pattern;
        var angle = 0f;
        for (var i = 0; i < turned.Length; i++)
        {
            turned[i] = angle;
            angle += s * p.Factor * dt;
            s += acceleration * dt;
            if ((acceleration < 0 && s < curLevel.limitMin) || (acceleration > 0 && s > curLevel.limitMax))
            {
                acceleration = -acceleration;
            }

            p.Step(dt);
        }
    }

    protected override void OnDestroyed() => CleanUp();
}
