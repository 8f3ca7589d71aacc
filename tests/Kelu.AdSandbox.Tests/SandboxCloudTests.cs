/*
 * Follows one rewarded ad from the sandbox to a locally hosted ad cloud and on to the app's
 * callback. The sandbox reports through its CloudLink while the host steps, and the cloud then
 * sends the callback and adds the view to its report. The link has to be set before the ad is
 * loaded, so that serving is reported as well as showing and completion.
 */
using Kelu.AdCloud;
using Kelu.Platform.Loop;

namespace Kelu.AdSandbox.Tests;

/// <summary>The SDK stand-ins tell the networks' cloud what they served, showed and had watched, over loopback HTTP.</summary>
public sealed class SandboxCloudTests
{
    [Fact]
    public async Task AWatchedRewardedAd_IsServedShownAndCompletedAtItsNetwork_WhichCallsTheAppBackWithItsCustomData()
    {
        var host = new HeadlessHost();
        var settings = new AdSandboxSettings().Configure("admob", n =>
        {
            n.LoadLatency = 0;
            n.AdSeconds = 0.5f;
            n.CloseAfterEnd = 0;
        });
        var sandbox = Sandbox.Attach(host.Engine, settings);
        var options = new CloudOptions();
        await using var cloud = await CloudHost.StartAsync(options, TestContext.Current.CancellationToken);
        // The cloud's own liveness answer stands in for the app's callback endpoint.
        options.CallbackUrl = cloud.BaseUrl + "health";
        using var link = new CloudLink(Task.FromResult<string?>(cloud.BaseUrl));
        sandbox.CloudLink = link;

        SandboxAd? ad = null;
        sandbox.Load("admob", "AdMob", SandboxAdKind.Rewarded, "unit-r", a => ad = a, _ => { });
        host.Step(2);
        Assert.NotNull(ad);
        // Set before the show, so that the callback can carry the token back.
        ad.UserId = "dev-1";
        ad.CustomData = "token-1";
        var earned = false;
        sandbox.Show(ad, new SandboxShowHandlers { Earned = () => earned = true });
        host.Step(120);
        // The HTTP reports run outside the host's steps. The ad's own reports must finish first,
        // since flushing earlier could find no callback queued yet.
        await ad.Cloud;
        await cloud.Callbacks.FlushAsync();

        Assert.True(earned);
        var sent = Assert.Single(cloud.Callbacks.Sent);
        Assert.Equal(("admob", "token-1", 200), (sent.Network, sent.CustomData, sent.Status));
        var today = DateOnly.FromDateTime(TimeProvider.System.GetUtcNow().UtcDateTime);
        var row = Assert.Single(cloud.Views.Report(today, today, "admob"));
        Assert.Equal(("unit-r", "rewarded", 1L, ad.RevenueMicros), (row.Unit, row.Format, row.Impressions, row.RevenueMicros));
        Assert.True(ad.RevenueMicros > 0);
    }
}
