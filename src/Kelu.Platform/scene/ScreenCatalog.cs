/*
 * Maps screen names, compared by exact case, to factories that Create calls on each request.
 * Screens are registered singly or by scanning an assembly, and both routes end in the same Add.
 * How a screen was registered decides whether Create returns a shared or a new instance.
 */
using System.Diagnostics;
using System.Reflection;

namespace Kelu.Platform.Scene;

/// <summary>The screens a program can open, by name.</summary>
public sealed class ScreenCatalog
{
    private readonly Dictionary<string, Func<Screen>> factories = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => factories.Keys;

    public void Add(string name, Func<Screen> factory)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(factory);
        FailOnDuplicate(name);
        factories[name] = factory;
    }

    public void Add(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        // Create returns this same instance each time, so any state the screen keeps carries over
        // between openings.
        Add(screen.Name, () => screen);
    }

    /// <summary>Adds every concrete screen type with a parameterless constructor in the assembly.</summary>
    public ScreenCatalog AddAll(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
        {
            // GetConstructor sees only public constructors here, so a screen whose parameterless
            // constructor is not public is skipped.
            if (type.IsAbstract || !typeof(Screen).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
            {
                continue;
            }

            // Name is an instance property, so one throwaway object is made to read it; the
            // constructor therefore runs during the scan and again on each Create.
            var probe = (Screen)Activator.CreateInstance(type)!;
            Add(probe.Name, () => (Screen)Activator.CreateInstance(type)!);
        }

        return this;
    }

    /// <summary>A second screen of a name would quietly replace the first: debug builds refuse it.</summary>
    [Conditional("DEBUG")]
    private void FailOnDuplicate(string name)
    {
        if (factories.ContainsKey(name))
        {
            throw new InvalidOperationException($"A screen named '{name}' is already in the catalog; screen names must be unique.");
        }
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    public Screen Create(string name) =>
        factories.TryGetValue(name, out var factory)
            ? factory()
            : throw new KeyNotFoundException($"No screen named '{name}'. Known: {string.Join(", ", factories.Keys)}");
}
