using Kelu.Platform.Loop;

namespace Kelu.AdSandbox.Tests;

/// <summary>Each engine owns its ad sandbox, as it owns its other services.</summary>
public sealed class SandboxPerEngineTests
{
    [Fact]
    public void TwoEngines_NeverShareASandbox_ThatOneOfThemWasGiven()
    {
        var given = new Engine();
        var other = new Engine();
        var sandbox = Sandbox.Attach(given, new AdSandboxSettings { Seed = 9 });

        Assert.Same(sandbox, Sandbox.For(given));
        Assert.NotSame(sandbox, Sandbox.For(other));
    }
}
