using Kelu.Platform.Input;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Sequences;

namespace Kelu.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its steps in this order:
/// created (when the object tree it belongs to is complete), enabled (whenever it becomes
/// active and enabled), first run (once, before the object's first frame or physics step),
/// then every physics step, every frame, and contacts as they happen; disabled when it stops
/// being active; destroyed once, at the end of the frame in which it was destroyed. The
/// application's pause and resume reach enabled components whenever the host reports them.
/// Public fields are the component's set-up, filled in by screen layouts and templates.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public GameTime Time => SceneObject.Engine.Time;

    public InputState Input => SceneObject.Engine.Input;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool CreatedCalled { get; set; }

    internal bool FirstRunDone { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool DestroyedCalled { get; set; }

    internal ComponentSteps Steps { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public TimedSequence StartSequence(IEnumerator<object?> routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(TimedSequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void FirstRun()
    {
    }

    protected internal virtual void EveryFrame()
    {
    }

    protected internal virtual void PhysicsStep()
    {
    }

    protected internal virtual void OnTriggerContact(Collider other)
    {
    }

    protected internal virtual void OnCollisionContact(Collision collision)
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>
    /// The application was paused (true: the window was minimised or lost the focus) or resumed
    /// (false). Runs on enabled components when the host reports the change, between frames.
    /// </summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
