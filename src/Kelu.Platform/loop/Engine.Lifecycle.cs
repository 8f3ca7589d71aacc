/*
 * Drives components from creation to destruction and calls their handlers in a fixed order:
 * created, enabled, first run, per-step calls, disabled, destroyed. Flags on the component
 * (CreatedCalled, EnabledCalled, FirstRunDone, DestroyedCalled) record which handlers have been
 * called, so repeated requests do nothing. Components added during a build wait in pendingCreated
 * until FlushCreated, and first runs wait in pendingFirstRun. Destruction is queued, carried out
 * by ProcessDestruction, and ends in Compact, which drops dead entries from the lists. An
 * exception from a handler goes to OnError, and the surrounding work goes on.
 */
using Kelu.Platform.Scene;

namespace Kelu.Platform.Loop;

/// <summary>Component lifecycle bookkeeping: created, enabled, first run, disabled, destroyed.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// Registers the component in the lists its Steps flags ask for before calling Create, so one
    /// added from inside OnCreated lands behind its creator and runs after it.
    /// </summary>
    internal void OnComponentAdded(Component component)
    {
        if ((component.Steps & ComponentSteps.EveryFrame) != 0)
        {
            frameComponents.Add(component);
        }

        if ((component.Steps & ComponentSteps.PhysicsStep) != 0)
        {
            physicsComponents.Add(component);
        }

        if ((component.Steps & ComponentSteps.ApplicationPause) != 0)
        {
            pauseComponents.Add(component);
        }

        pendingFirstRun.Add(component);
        // While a build is open, OnCreated is held back; FlushCreated calls it later.
        if (buildDepth > 0)
        {
            pendingCreated.Add(component);
        }
        else
        {
            Create(component);
        }
    }

    internal void OnComponentEnabledChanged(Component component) => UpdateEnabledState(component);

    internal void OnObjectActiveChanged(SceneObject obj, bool active)
    {
        if (!active)
        {
            // Sequences end before the components hear OnDisabled, so one started by those
            // handlers is not stopped here.
            Sequences.StopOwnedBy(obj);
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            UpdateEnabledState(components[i]);
        }
    }

    private void FlushCreated()
    {
        while (pendingCreated.Count > 0)
        {
            // OnCreated may queue further components, so the batch is copied and the queue emptied
            // first; the outer loop then picks up the newcomers.
            var batch = pendingCreated.ToArray();
            pendingCreated.Clear();
            foreach (var c in batch)
            {
                Create(c);
            }
        }
    }

    private void Create(Component component)
    {
        if (component.CreatedCalled || component.IsDestroyed)
        {
            return;
        }

        // Set before the handler runs, so a throwing OnCreated is not retried and a nested call
        // returns at once. The enabled state is still updated after a failure.
        component.CreatedCalled = true;
        Run(component.OnCreated);
        UpdateEnabledState(component);
    }

    private void UpdateEnabledState(Component component)
    {
        // Compares the state the component should have with the one it was last told. Disabling a
        // component whose object is already inactive gives false against false, so no handler
        // runs. EnabledCalled changes before the handler, which keeps a nested call from reporting
        // the same change twice.
        var should = component.CreatedCalled && !component.DestroyedCalled && component.Enabled &&
                     !component.IsDestroyed && component.SceneObject.ActiveInHierarchy;
        if (should == component.EnabledCalled)
        {
            return;
        }

        component.EnabledCalled = should;
        Run(should ? component.OnEnabled : component.OnDisabled);
    }

    private static bool IsRunnable(Component c) => c.FirstRunDone && c.EnabledCalled && !c.IsDestroyed;

    private void RunPendingFirstRuns()
    {
        if (pendingFirstRun.Count == 0)
        {
            return;
        }

        // First runs may create more components; those get theirs in the same pass.
        for (var i = 0; i < pendingFirstRun.Count; i++)
        {
            // The loop reads Count afresh on each turn because a first run may append to this
            // list, which would make a foreach throw.
            var c = pendingFirstRun[i];
            if (c.FirstRunDone || c.IsDestroyed)
            {
                continue;
            }

            // A disabled component stays in the list and gets its first run in a later pass, once
            // enabled. FirstRunDone is set before the call, so a failing first run is not
            // repeated.
            if (c.EnabledCalled)
            {
                c.FirstRunDone = true;
                Run(c.FirstRun);
            }
        }

        pendingFirstRun.RemoveAll(static c => c.FirstRunDone || c.IsDestroyed);
    }

    private void PhysicsTick()
    {
        RunPendingFirstRuns();
        // The count is fixed before the loop, so a component added by a PhysicsStep handler waits
        // for the next tick. First runs come before this, since IsRunnable requires them.
        var count = physicsComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = physicsComponents[i];
            if (IsRunnable(c))
            {
                try
                {
                    c.PhysicsStep();
                }
                catch (Exception e)
                {
                    OnError(e);
                }
            }
        }

        // The simulation advances after the components' steps, so it sees what they changed in
        // this tick, and it still advances when one of them threw.
        try
        {
            Physics.Step(GameTime.PhysicsStep);
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }

    private void RunEveryFrame()
    {
        // Components added during this pass lie beyond the fixed count and start on a later one.
        var count = frameComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = frameComponents[i];
            if (IsRunnable(c))
            {
                try
                {
                    c.EveryFrame();
                }
                catch (Exception e)
                {
                    OnError(e);
                }
            }
        }
    }

    /// <summary>
    /// The host reports that the application was paused (minimised, focus lost) or resumed: every
    /// enabled component that overrides <see cref="Component.OnApplicationPause"/> hears it now,
    /// in the order the components were added. Reporting the state it already has does nothing.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == ApplicationPaused)
        {
            return;
        }

        // Stored before the handlers run, so they read the new state and a nested report of the
        // same state returns early.
        ApplicationPaused = paused;
        using var scope = Enter();
        // A copy, because handlers may add components. The enabled test is made just before each
        // call, so a component disabled by an earlier handler is skipped. FirstRunDone is not
        // required, so a pause can arrive before the first run.
        foreach (var c in pauseComponents.ToArray())
        {
            if (c.EnabledCalled && !c.IsDestroyed)
            {
                Run(() => c.OnApplicationPause(paused));
            }
        }
    }

    /// <summary>
    /// Flags the object and all its descendants without calling a handler; RemoveTree does the
    /// actual removal.
    /// </summary>
    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private void ProcessDestruction()
    {
        if (destroyComponents.Count == 0 && destroyObjects.Count == 0)
        {
            // Nothing is queued, but a removal made elsewhere may have left dead entries in the
            // lists.
            if (needsCompaction)
            {
                Compact();
            }

            return;
        }

        // Handlers may destroy more; keep going until nothing is left.
        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var components = destroyComponents.ToArray();
                destroyComponents.Clear();
                foreach (var c in components)
                {
                    Run(() =>
                    {
                        // Handlers run while the component is still attached to its object; it is
                        // detached afterwards.
                        FinishComponent(c);
                        c.SceneObject.RemoveComponentInternal(c);
                    });
                }
            }

            if (destroyObjects.Count > 0)
            {
                var roots = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var root in roots)
                {
                    // A root may already have gone with an ancestor earlier in the batch: if a
                    // parent and its child are both queued, removing the parent also sets Removed
                    // on the child.
                    if (!root.Removed)
                    {
                        // One failing removal must not leave the rest of the batch half destroyed.
                        Run(() =>
                        {
                            RemoveTree(root);
                            root.Transform.DetachFromParentSilently();
                        });
                    }
                }
            }
        }

        Compact();
    }

    /// <summary>
    /// Finishes an object's own components before those of its children. Both lists are copied
    /// because handlers may change them while the tree is walked.
    /// </summary>
    private void RemoveTree(SceneObject obj)
    {
        Sequences.StopOwnedBy(obj);
        foreach (var c in obj.Components.ToArray())
        {
            // Set before OnDisabled runs, so UpdateEnabledState cannot enable the component again
            // from within that handler.
            c.IsDestroyed = true;
            FinishComponent(c);
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            RemoveTree(child.SceneObject);
        }

        obj.Removed = true;
        obj.IsDestroyed = true;
        needsCompaction = true;
    }

    /// <summary>
    /// The DestroyedCalled test makes this callable twice: a component queued by itself and also
    /// reached through its object hears OnDestroyed once.
    /// </summary>
    private void FinishComponent(Component c)
    {
        if (c.DestroyedCalled)
        {
            return;
        }

        Sequences.StopAll(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Run(c.OnDisabled);
        }

        c.DestroyedCalled = true;
        c.IsDestroyed = true;
        needsCompaction = true;
        // A component destroyed before its OnCreated gets no OnDestroyed either, so the two calls
        // stay paired.
        if (c.CreatedCalled)
        {
            Run(c.OnDestroyed);
        }
    }

    /// <summary>
    /// Tests DestroyedCalled rather than IsDestroyed, so a component that is marked but not yet
    /// finished keeps its place. RemoveAll preserves the order of those that remain.
    /// </summary>
    private void Compact()
    {
        needsCompaction = false;
        objects.RemoveAll(static o => o.Removed);
        frameComponents.RemoveAll(static c => c.DestroyedCalled);
        physicsComponents.RemoveAll(static c => c.DestroyedCalled);
        pauseComponents.RemoveAll(static c => c.DestroyedCalled);
        pendingFirstRun.RemoveAll(static c => c.DestroyedCalled);
    }

    /// <summary>Destroys every object of the screen now (screen change), calling their steps.</summary>
    private void ClearScreen()
    {
        // Roots are gathered first because handlers may alter the object list during teardown;
        // children are reached through RemoveTree.
        var roots = new List<SceneObject>();
        foreach (var obj in objects)
        {
            if (!obj.Removed && obj.Transform.Parent is null)
            {
                roots.Add(obj);
            }
        }

        foreach (var root in roots)
        {
            // Marks the whole tree first, so a handler that looks at any object in it already sees
            // it as destroyed.
            MarkDestroyed(root);
            RemoveTree(root);
        }

        // The queues are emptied only after the trees are gone, which also discards requests that
        // the teardown handlers made.
        destroyObjects.Clear();
        destroyComponents.Clear();
        pendingCreated.Clear();
        Sequences.StopEverything();
        Tweens.Clear();
        Physics.Clear();
        Ui.Clear();
        Compact();
        objects.Clear();
        physicsAccumulator = 0;
    }

    /// <summary>
    /// Sends an exception to OnError instead of the caller, so a failing OnDisabled does not
    /// prevent the OnDestroyed that follows it.
    /// </summary>
    private void Run(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            OnError(e);
        }
    }
}
