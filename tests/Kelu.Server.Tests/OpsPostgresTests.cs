/*
 * Checks that state written through one server process takes effect in a second one on the same
 * database: settings, console sessions, sign-outs and counts of failed sign-ins.
 * TwoServerProcesses.RunAsync hands each test the two running servers, and the test writes through
 * a and reads through b. Settings reach b only after its next check for changes, so that test
 * waits before it reads; the sign-out test reads at once.
 */
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database; runs only when KELU_TEST_PG holds a connection string.</summary>
public class OpsPostgresTests
{
    [Fact]
    public Task AChangeMadeThroughOneServerProcess_IsSeenByTheOther_WithinTheCheckInterval() => TwoServerProcesses.RunAsync(async (install, a, b) =>
    {
        // The state on b is read before the change, so the later assertions show a change and not
        // a value that was there from the start.
        using var toB = new ApiClient(b.BaseUrl, install.Secret, install.Key, install.Iv);
        Assert.Equal("no", (await toB.SendAsync<LoadData>("game_info", "")).mantain);
        Assert.Contains("admob", (await toB.SendAsync<AdData>("game_ads", "")).units.Where(u => u.enabled).Select(u => u.name));
        using var ops = new OpsHttp(a.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);

        var maintenance = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "admission"),
            ("revision", await ops.RevisionAsync()), ("Values[admission.maintenance]", "true"),
            ("Values[admission.maintenance_text]", "Moving to a bigger barrel."), ("Values[admission.min_version]", "8"), ("Values[admission.download_url]", ""));
        // The other process checks for changes once a second: a request after that sees them.
        var seen = TimeSpan.FromSeconds(1.5);
        await Task.Delay(seen, TestContext.Current.CancellationToken);
        var onB = await toB.SendAsync<LoadData>("game_info", "");
        // No enabled value is posted for the network, and the unit comes back disabled on b along
        // with its new app value.
        var network = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "network-admob"),
            ("revision", await ops.RevisionAsync()), ("Values[network.admob.app]", "admob-live-app"));
        await Task.Delay(seen, TestContext.Current.CancellationToken);
        var adsOnB = await toB.SendAsync<AdData>("game_ads", "");

        Assert.Equal("/ops/settings?saved=2", maintenance.Location);
        Assert.Equal(("yes", "Moving to a bigger barrel."), (onB.mantain, onB.info));
        Assert.Equal("/ops/settings?saved=2", network.Location);
        var admob = Assert.Single(adsOnB.units, u => u.name == "admob");
        Assert.Equal((false, "admob-live-app"), (admob.enabled, admob.app));
        // The session made on one process is good on the other: both read the key ring from the database.
        using var onOther = new OpsHttp(b.BaseUrl, ops.Cookies);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await onOther.GetAsync("ops/audit")).Status);
    });

    [Fact]
    public Task SignOutAndFailedSignIns_ReachEveryProcessOnTheDatabase() => TwoServerProcesses.RunAsync(async (_, a, b) =>
    {
        using var onA = new OpsHttp(a.BaseUrl);
        await onA.SignInAsync(ServerHarness.OpsToken);
        // Both clients use one cookie container, so b is asked with the session that a issued.
        using var onB = new OpsHttp(b.BaseUrl, onA.Cookies);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await onB.GetAsync("ops/settings")).Status);

        await onA.PostAsync("ops/signout", "ops", []);
        var afterSignOut = (await new OpsHttp(b.BaseUrl, onA.Cookies).GetAsync("ops/settings")).Status;
        // Five wrong tokens through A, then B makes the same address wait.
        using var guesser = new OpsHttp(a.BaseUrl);
        // The five failures use up the address's limit on a. The right token sent to b must then
        // get 429, which it can only do if the count is shared.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await guesser.SignInAsync("wrong-token-" + i)).Status);
        }

        var onOther = await new OpsHttp(b.BaseUrl).SignInAsync(ServerHarness.OpsToken);

        // The status was taken before the wrong tokens were sent, so the redirect comes from the
        // sign-out and not from the sign-in limit.
        Assert.Equal(System.Net.HttpStatusCode.Redirect, afterSignOut);
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, onOther.Status);
    });
}
