/*
 * Lets a test see which contacts the physics step delivered to an object, in order of arrival, and
 * act from inside the delivery. The lists keep growing for the component's life, so counts cover
 * the whole run.
 */
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

/// <summary>Keeps every contact its object receives, with an optional reaction.</summary>
public sealed class ContactRecorder : Component
{
    public List<Collider> Triggers { get; } = [];

    public List<Collision> Collisions { get; } = [];

    public Action<ContactRecorder, Collider>? OnTrigger { get; set; }

    public Action<ContactRecorder, Collision>? OnCollision { get; set; }

    protected internal override void OnTriggerContact(Collider other)
    {
        // Recorded before the reaction runs, so a handler that destroys its own object still
        // leaves the contact in the list.
        Triggers.Add(other);
        OnTrigger?.Invoke(this, other);
    }

    protected internal override void OnCollisionContact(Collision collision)
    {
        Collisions.Add(collision);
        OnCollision?.Invoke(this, collision);
    }
}
