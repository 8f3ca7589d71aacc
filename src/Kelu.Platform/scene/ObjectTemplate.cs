using Kelu.Platform.Loop;

namespace Kelu.Platform.Scene;

/// <summary>
/// Code that builds an object tree: its components, their fields, colliders and looks.
/// Instances are created with <see cref="Engine.Instantiate(ObjectTemplate)"/>; the builder
/// returns the root of the tree and may place it (the template's own placement).
/// </summary>
public sealed class ObjectTemplate(string name, Func<Engine, SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(Engine engine) => build(engine);

    public override string ToString() => Name;
}
