using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Net;

/// <summary>A screen under a given name with what the test builds on it (nothing by default).</summary>
public sealed class StandInScreen(string name, Action<Engine>? build = null) : Screen
{
    public override string Name => name;

    public override void Build(Engine engine) => build?.Invoke(engine);
}
