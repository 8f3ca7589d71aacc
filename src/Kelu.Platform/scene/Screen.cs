using Kelu.Platform.Loop;

namespace Kelu.Platform.Scene;

/// <summary>A screen layout: code that builds the objects of a screen when it is opened.</summary>
public abstract class Screen
{
    /// <summary>The name the screen is opened by.</summary>
    public abstract string Name { get; }

    /// <summary>Creates the screen's objects. Their components start once the whole layout is built.</summary>
    public abstract void Build(Engine engine);
}
