/*
 * Gives the lifecycle and sequence tests a component whose log shows which engine callbacks
 * arrived and in what order. Repeating steps are logged once and counted after that, which keeps
 * the log short enough to compare whole.
 */
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Core;

/// <summary>A component that records the steps the engine called on it, in order.</summary>
internal sealed class Probe : Component
{
    public List<string> Log { get; } = [];

    public int Frames { get; private set; }

    public int PhysicsSteps { get; private set; }

    public Action? OnFrame { get; set; }

    protected internal override void OnCreated() => Log.Add("created");

    protected internal override void OnEnabled() => Log.Add("enabled");

    protected internal override void FirstRun() => Log.Add("first");

    protected internal override void EveryFrame()
    {
        if (Frames == 0)
        {
            Log.Add("frame");
        }

        // Counted before the callback runs, so OnFrame sees a number that includes the current
        // frame.
        Frames++;
        OnFrame?.Invoke();
    }

    protected internal override void PhysicsStep()
    {
        if (PhysicsSteps == 0)
        {
            Log.Add("physics");
        }

        PhysicsSteps++;
    }

    protected internal override void OnDisabled() => Log.Add("disabled");

    protected internal override void OnDestroyed() => Log.Add("destroyed");

    /// <summary>
    /// Public because messages sent by name reach only public methods.
    /// </summary>
    public void OnPing() => Log.Add("ping");
}
