/*
 * Finds by reflection which optional steps a component type overrides and caches the answer as
 * flags per type. SceneObject stores the flags on a component while attaching it, before its
 * set-up runs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kelu.Platform.Scene;

/// <summary>Which of the optional steps a component type overrides, so the loop walks only those.</summary>
[Flags]
internal enum ComponentSteps
{
    None = 0,
    EveryFrame = 1,
    PhysicsStep = 2,
    ApplicationPause = 4,
}

internal static class ComponentStepCache
{
    private static readonly ConcurrentDictionary<Type, ComponentSteps> Cache = new();

    public static ComponentSteps For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var steps = ComponentSteps.None;
        if (Overrides(t, nameof(Component.EveryFrame)))
        {
            steps |= ComponentSteps.EveryFrame;
        }

        if (Overrides(t, nameof(Component.PhysicsStep)))
        {
            steps |= ComponentSteps.PhysicsStep;
        }

        // The parameter list must match the step's signature, or the lookup finds no method and
        // the flag stays unset.
        if (Overrides(t, nameof(Component.OnApplicationPause), [typeof(bool)]))
        {
            steps |= ComponentSteps.ApplicationPause;
        }

        return steps;
    });

    private static bool Overrides(Type type, string name, Type[]? parameters = null)
    {
        // NonPublic is needed because the steps are protected internal. An override inherited from
        // an intermediate base class counts too, since its declaring type is not Component.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters ?? Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
