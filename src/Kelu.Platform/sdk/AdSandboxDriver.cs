using Kelu.Platform.Scene;

namespace Kelu.Platform.Sdk;

/// <summary>Runs the sandbox exchange's due events each frame, on the main thread and in game time.</summary>
internal sealed class AdSandboxDriver : Component
{
    public AdSandbox? sandbox;

    protected internal override void EveryFrame() => sandbox?.Tick(Time.NowPrecise);
}
