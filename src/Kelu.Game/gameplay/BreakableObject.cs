using System.Numerics;
using Kelu.Platform.Audio;
using Kelu.Platform.Particles;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Gameplay;

/// <summary>
/// A body that bursts into a set of loose fragments: its intact child "object" goes, a
/// fragment set takes its place, and every piece is flung with a random force and torque.
/// </summary>
public sealed class BreakableObject : Component
{
    public ObjectTemplate? fragments;
    public float explosiveForce = 350f;
    public ObjectTemplate? breakParticles;

    private SceneObject? fragmentd;
    private bool broken;
    private SceneObject? frags;

    public bool IsBroken => broken;

    /// <summary>The fragment set of the burst, or null before it.</summary>
    public SceneObject? Fragments => fragmentd;

    /// <summary>Removes the intact body and its collider and body, then bursts.</summary>
    public void triggerBreak()
    {
        Engine.Destroy(Transform.Find("object")?.SceneObject);
        Engine.Destroy(GetComponent<Collider>());
        Engine.Destroy(GetComponent<RigidBody>());
        StartSequence(breakObject());
    }

    /// <summary>Removes the fragments of the burst, if any.</summary>
    public void DestroyFragments()
    {
        if (SceneObject.IsAlive(fragmentd))
        {
            Engine.Destroy(fragmentd);
        }
    }

    private IEnumerator<object?> breakObject()
    {
        if (broken)
        {
            yield break;
        }

        GetComponent<AudioSource>()?.Play();
        broken = true;
        if (breakParticles is not null)
        {
            var effect = Engine.Instantiate(breakParticles, Transform.Position, Transform.Rotation);
            var system = effect.GetComponentInChildren<ParticleSystem>(includeInactive: true);
            effect.AddComponent<AutoDestrroy>(c => c.time = system?.duration ?? 0f);
        }

        if (fragments is null)
        {
            yield break;
        }

        fragmentd = Engine.Instantiate(fragments, Transform.Position, Transform.Rotation);
        fragmentd.Transform.LocalScale = Transform.LocalScale;
        frags = fragmentd.Transform.Find("fragments")?.SceneObject;
        if (frags is null)
        {
            yield break;
        }

        var random = Engine.Random;
        foreach (var piece in frags.Transform.Children)
        {
            var body = piece.SceneObject.GetComponent<RigidBody>();
            if (body is null)
            {
                continue;
            }

            var f = explosiveForce;
            body.AddForce(new Vector3(random.Range(-f, f), random.Range(-f, f), random.Range(-f, f)));
            body.AddTorque(new Vector3(random.Range(-f, f), random.Range(-f, f), random.Range(-f, f)));
        }
    }
}
