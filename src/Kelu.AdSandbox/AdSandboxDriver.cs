using Kelu.Platform.Scene;

namespace Kelu.AdSandbox;

/// <summary>Runs the sandbox exchange's due events each frame, on the main thread and in game time.</summary>
internal sealed class AdSandboxDriver : Component
{
    public Sandbox? sandbox;

    protected override void EveryFrame() => sandbox?.Tick(Time.NowPrecise);
}
