using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Widgets;

/// <summary>Counts how often its object became active.</summary>
internal sealed class ActivationCounter : Component
{
    public int Count { get; private set; }

    protected internal override void OnEnabled() => Count++;
}
