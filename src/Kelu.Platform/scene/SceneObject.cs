using System.Numerics;
using Kelu.Platform.Loop;

namespace Kelu.Platform.Scene;

/// <summary>
/// A named object of the current screen: tag, physics layer, active flag, transform and
/// components. Destroying it takes effect at the end of the frame; after that
/// <see cref="Exists"/> is false and the object is gone from the screen.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            field = value;
        }
    }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Marked for destruction (takes effect at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once destruction has taken effect.</summary>
    public bool Exists => !Removed;

    internal bool Removed { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Whether a reference still points at a live object (null-safe).</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && obj.Exists;

    public T AddComponent<T>(Action<T>? setUp = null) where T : Component, new()
    {
        var component = new T();
        AttachComponent(component, c => setUp?.Invoke((T)c));
        return component;
    }

    public Component AddComponent(Component component, Action<Component>? setUp = null)
    {
        ArgumentNullException.ThrowIfNull(component);
        AttachComponent(component, setUp);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Sets the object's own active flag; components follow with enabled/disabled steps.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sends a message by name to every component of this object.</summary>
    public void SendMessage(string message)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed)
            {
                MessageDispatcher.Deliver(components[i], message);
            }
        }
    }

    /// <summary>Sends a message by name to this object's and all its descendants' components (active ones).</summary>
    public void BroadcastMessage(string message)
    {
        if (!activeInHierarchy)
        {
            return;
        }

        SendMessage(message);
        var children = Transform.Children.ToArray();
        foreach (var child in children)
        {
            child.SceneObject.BroadcastMessage(message);
        }
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = Engine.CreateObject(name, Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    private void AttachComponent(Component component, Action<Component>? setUp)
    {
        if (Removed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        component.SceneObject = this;
        component.Steps = ComponentStepCache.For(component.GetType());
        components.Add(component);
        setUp?.Invoke(component);
        Engine.OnComponentAdded(component);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        Engine.OnObjectActiveChanged(this, now);
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }
}
