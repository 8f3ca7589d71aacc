/*
 * Checks which components hear the host's pause and resume, and how often. Three PauseProbe
 * components, one enabled, one disabled and one destroyed, each list the values they are given,
 * and the lists are compared at the end.
 */
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Core;

public sealed class ApplicationPauseTests
{
    private sealed class PauseProbe : Component
    {
        public List<bool> Heard { get; } = [];

        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void PauseAndResume_ReachEnabledComponents_OnceEachChange()
    {
        var host = new HeadlessHost();
        var on = host.Engine.CreateObject("On").AddComponent<PauseProbe>();
        var off = host.Engine.CreateObject("Off").AddComponent<PauseProbe>();
        var gone = host.Engine.CreateObject("Gone").AddComponent<PauseProbe>();
        off.Enabled = false;
        host.Step();
        // Destruction completes at the end of a frame, so the Step after it is needed before
        // pausing.
        host.Engine.Destroy(gone.SceneObject);
        host.Step();

        host.SetApplicationPaused(true);
        // Repeating the current state is no change, so the enabled probe hears true only once.
        host.SetApplicationPaused(true);
        Assert.True(host.Engine.ApplicationPaused);
        host.Step();
        host.SetApplicationPaused(false);

        Assert.Equal([true, false], on.Heard);
        Assert.Empty(off.Heard);
        Assert.Empty(gone.Heard);
        Assert.False(host.Engine.ApplicationPaused);
    }
}
