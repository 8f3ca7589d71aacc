/*
 * Exercises the console's sign-in, roles and session endings over HTTP, with each OpsHttp acting
 * as one browser that has its own cookies and, where a test needs it, its own loopback source
 * address. AdminAsync signs in with the harness token, and OperatorAsync uses that admin to add a
 * named operator and signs them in. Outcomes are read from the status and redirect target: a
 * redirect to /ops is a successful sign-in, 401 a wrong one and 429 one refused by the limits. The
 * waits of those limits pass by advancing the harness clock, not by sleeping.
 */
using System.Net;
using Kelu.Server.Ops;

namespace Kelu.Server.Tests;

/// <summary>Named operators, their roles and sessions, and the sign-in limits, over plain HTTP against a real server.</summary>
public class OpsSessionTests
{
    private const string BobPassword = "bobs-long-password";

    /// <summary>
    /// Returns the answer unasserted because callers expect both outcomes: a redirect when the
    /// operator is added, 422 when the name or password is refused.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body, string? Location)> AddOperatorAsync(OpsHttp admin, string name, string role,
        string password) =>
        admin.PostAsync("ops/operators?handler=add", "ops/operators", ("newName", name), ("newRole", role), ("password", password));

    // An operator added by the admin and signed in (with their name typed as signInName, if given).
    private static async Task<OpsHttp> OperatorAsync(ServerHarness h, OpsHttp admin, string name, string role, string password,
        string? signInName = null)
    {
        // Both steps are asserted, so a test that goes on has a working session for the new
        // operator. A signInName in another case, such as "bob" for "Bob", also shows that sign-in
        // ignores case. The caller disposes the client.
        Assert.Equal(HttpStatusCode.Redirect, (await AddOperatorAsync(admin, name, role, password)).Status);
        var op = new OpsHttp(h.Server.BaseUrl);
        Assert.Equal("/ops", (await op.SignInAsync(password, signInName ?? name)).Location);
        return op;
    }

    private static async Task<OpsHttp> AdminAsync(ServerHarness h)
    {
        var admin = new OpsHttp(h.Server.BaseUrl);
        Assert.Equal("/ops", (await admin.SignInAsync(ServerHarness.OpsToken, "Root")).Location);
        return admin;
    }

    [Fact]
    public async Task ACookieCopiedBeforeSignOut_OpensNothingAfterIt()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        // The copy lives in a container of its own, so whatever sign-out does to the first
        // client's cookies, the second client keeps sending the session as it was.
        var copy = new CookieContainer();
        copy.Add(ops.Cookies.GetAllCookies());
        using var thief = new OpsHttp(h.Server.BaseUrl, copy);
        // Shows that the copied session works before sign-out; without this, the redirects below
        // could just mean a bad copy.
        Assert.Equal(HttpStatusCode.OK, (await thief.GetAsync("ops/settings")).Status);

        var signedOut = await ops.PostAsync("ops/signout", "ops", []);

        Assert.Equal((HttpStatusCode.Redirect, "/ops/signin"), (signedOut.Status, signedOut.Location));
        Assert.Equal(HttpStatusCode.Redirect, (await thief.GetAsync("ops/settings")).Status);
        // The export is a handler that returns data rather than a page, so it is checked
        // separately from the settings page.
        Assert.Equal(HttpStatusCode.Redirect, (await thief.GetAsync("ops/accounts?handler=export&kind=credits&period=today")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await ops.GetAsync("ops")).Status);
    }

    [Theory]
    [InlineData("disable", "disabled operator")]
    [InlineData("reset", "set a new password")]
    public async Task DisablingAnOperatorOrSettingANewPassword_EndsTheirSessions(string handler, string audited)
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var admin = await AdminAsync(h);
        using var bob = await OperatorAsync(h, admin, "Bob", OpsSignIn.Viewer, BobPassword, "bob");
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync("ops/accounts")).Status);

        // The target is written "bob" although the operator was added as "Bob", so the change has
        // to find the name in any case.
        var change = await admin.PostAsync("ops/operators?handler=" + handler, "ops/operators", ("target", "bob"), ("password", "a-new-password-for-bob"));

        // The body is passed as the message, so a failure shows the page that explains the
        // refusal.
        Assert.True(change.Status == HttpStatusCode.Redirect, change.Body);
        // Bob's client still holds the same cookie as in the successful request above, so the
        // redirect shows that the server itself has ended the session.
        Assert.Equal(HttpStatusCode.Redirect, (await bob.GetAsync("ops/accounts")).Status);
        var (_, audit) = await admin.GetAsync("ops/audit");
        Assert.Contains(audited, audit, StringComparison.Ordinal);
        Assert.Contains("Root (127.0.0.1)", audit, StringComparison.Ordinal);
        // The old password no longer opens a session either way.
        Assert.Equal(HttpStatusCode.Unauthorized, (await bob.SignInAsync(BobPassword, "bob")).Status);
    }

    [Fact]
    public async Task AViewer_SeesEveryReportAndExport_ButAPostToSettingsIsRefusedWith403()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var admin = await AdminAsync(h);
        using var vera = await OperatorAsync(h, admin, "vera", OpsSignIn.Viewer, "veras-password", "Vera");

        foreach (var path in new[] { "ops", "ops/networks", "ops/rewards", "ops/devices", "ops/accounts", "ops/audit", "ops/settings",
                     "ops/accounts?handler=export&kind=credits&period=today" })
        {
            Assert.Equal(HttpStatusCode.OK, (await vera.GetAsync(path)).Status);
        }

        var post = await vera.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "admission"), ("revision", "0"),
            ("Values[admission.maintenance]", "true"));
        // The page named for this post is ops/settings because a viewer cannot open ops/operators,
        // as the status checked below shows.
        var addition = await vera.PostAsync("ops/operators?handler=add", "ops/settings", ("newName", "mallory"), ("newRole", "admin"),
            ("password", "mallorys-password"));
        var (operatorsStatus, _) = await vera.GetAsync("ops/operators");

        Assert.Equal(HttpStatusCode.Forbidden, post.Status);
        Assert.Contains("Your role (viewer) cannot change anything", post.Body, StringComparison.Ordinal);
        // A 403 alone would not prove that nothing was saved. The game's own answer still says
        // "no" for maintenance, so the refused post had no effect.
        Assert.Equal("no", (await h.SendAsync<Kelu.Protocol.LoadData>("game_info", "")).mantain);
        Assert.Equal(HttpStatusCode.Forbidden, addition.Status);
        Assert.Equal(HttpStatusCode.Redirect, operatorsStatus);
        // The sign-in fails because the refused post created no operator; had it done so, this
        // name and password would open a session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await new OpsHttp(h.Server.BaseUrl).SignInAsync("mallorys-password", "mallory")).Status);
    }

    [Fact]
    public async Task ARoleChangedByAnAdmin_TakesEffectOnTheOperatorsNextRequest()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var admin = await AdminAsync(h);
        using var carol = await OperatorAsync(h, admin, "carol", OpsSignIn.Viewer, "carols-password");
        // The starting point: a viewer is redirected away from the operators page, so the OK
        // further down can only come from the new role.
        Assert.Equal(HttpStatusCode.Redirect, (await carol.GetAsync("ops/operators")).Status);

        await admin.PostAsync("ops/operators?handler=admin", "ops/operators", ("target", "carol"));
        // Carol does not sign in again. Her existing session has to pick up the new role, which
        // means it is not fixed at sign-in.
        var (status, page) = await carol.GetAsync("ops/operators");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("data-operator=\"carol\"", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Five characters are refused and six, the lower bound, are accepted. Twelve equal letters
    /// pass too, so length is the rule and variety is not required.
    /// </summary>
    [Theory]
    [InlineData("short", HttpStatusCode.UnprocessableEntity)]
    [InlineData("sixsix", HttpStatusCode.Redirect)]
    [InlineData("aaaaaaaaaaaa", HttpStatusCode.Redirect)]
    public async Task Passwords_FollowTheFrameworksLengthRule(string password, HttpStatusCode expected)
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var admin = await AdminAsync(h);

        var (status, body, _) = await AddOperatorAsync(admin, "dave", OpsSignIn.Viewer, password);

        Assert.Equal(expected, status);
        if (expected != HttpStatusCode.Redirect)
        {
            Assert.Contains("A password has from 6 to 256 characters.", body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task AnAdmin_CannotDisableThemselves_AndNamesAreUniqueWhateverTheirCase()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var root = await AdminAsync(h);
        // Erin is added as "Erin", signs in as "ERIN" and is targeted as "erin" below, so each
        // step depends on names being compared without case.
        using var erin = await OperatorAsync(h, root, "Erin", OpsSignIn.Admin, "erins-password", "ERIN");

        var self = await erin.PostAsync("ops/operators?handler=disable", "ops/operators", ("target", "erin"));
        var twice = await AddOperatorAsync(erin, "erin", OpsSignIn.Viewer, "another-password");

        Assert.Equal(HttpStatusCode.UnprocessableEntity, self.Status);
        Assert.Contains("You cannot disable yourself", self.Body, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, twice.Status);
        Assert.Contains("There is an operator of this name already.", twice.Body, StringComparison.Ordinal);
        // Erin's session still opens a page for admins, so the refused request neither disabled
        // her nor changed her role.
        Assert.Equal(HttpStatusCode.OK, (await erin.GetAsync("ops/operators")).Status);
    }

    [Fact]
    public async Task FailedSignIns_AreLimitedPerAddressPrefix_EvenFromManyAddresses()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var statuses = new List<HttpStatusCode>();
        // 20 addresses of 127.0.7.0/24, one wrong token each: no address reaches its own limit of 5.
        for (var i = 1; i <= 20; i++)
        {
            using var client = new OpsHttp(h.Server.BaseUrl, from: IPAddress.Parse("127.0.7." + i));
            // Each attempt answers 401, the twentieth included: the prefix limit takes effect only
            // on the attempt after the twentieth failure.
            statuses.Add((await client.SignInAsync("wrong-token-" + i, "")).Status);
        }

        using var sameNet = new OpsHttp(h.Server.BaseUrl, from: IPAddress.Parse("127.0.7.99"));
        using var otherNet = new OpsHttp(h.Server.BaseUrl, from: IPAddress.Parse("127.0.8.1"));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        // This address has no failures of its own and sends the right token, yet it is refused,
        // because its /24 has used up its 20. The limit is thus decided without regard to the
        // token being right.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await sameNet.SignInAsync(ServerHarness.OpsToken, "")).Status);
        Assert.Equal("/ops", (await otherNet.SignInAsync(ServerHarness.OpsToken, "")).Location);
    }

    [Fact]
    public async Task ASignInRefusedByTheLimits_IsInTheAuditLog()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var guesser = new OpsHttp(h.Server.BaseUrl, from: IPAddress.Parse("127.0.9.5"));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 7; i++)
        {
            statuses.Add((await guesser.SignInAsync("wrong-token-" + i, "mallory")).Status);
        }

        // Five failures are answered as wrong tokens; from the sixth attempt on the address is
        // limited. The name "mallory" has not reached its own limit of ten, so the address limit
        // is the one at work.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // The admin connects without a chosen source address and so is not held back by the
        // failures of 127.0.9.5.
        using var admin = await AdminAsync(h);
        var (_, audit) = await admin.GetAsync("ops/audit");
        // Takes the detail cell of the rows with exactly this name, address and action, so the
        // admin's own sign-in is not counted.
        var refused = System.Text.RegularExpressions.Regex.Matches(audit,
            @"<td class=""who"">mallory \(127\.0\.9\.5\)</td><td class=""action"">sign-in refused</td><td class=""detail"">([^<]*)</td>")
            .Select(m => m.Groups[1].Value).ToList();
        // All seven attempts are logged: five for a wrong token and two, marked "limited", for the
        // limit.
        Assert.Equal(7, refused.Count);
        Assert.Equal(2, refused.Count(d => d.Contains("limited", StringComparison.Ordinal)));
        // Refusals by the limits do not lengthen the wait: a minute after the last failure the right token works.
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("/ops", (await guesser.SignInAsync(ServerHarness.OpsToken, "mallory")).Location);
    }

    [Fact]
    public async Task FailedSignIns_AreLimitedPerOperatorName_FromAnyAddress()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using (var admin = await AdminAsync(h))
        {
            await AddOperatorAsync(admin, "frank", OpsSignIn.Admin, "franks-password");
        }

        // Ten networks, one wrong password each for frank.
        for (var i = 1; i <= 10; i++)
        {
            using var client = new OpsHttp(h.Server.BaseUrl, from: IPAddress.Parse($"127.{i}.0.1"));
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync("guess-" + i, "Frank")).Status);
        }

        using var frank = new OpsHttp(h.Server.BaseUrl, from: IPAddress.Parse("127.20.0.1"));
        // A fresh address with the right password is still refused, and the failures were typed as
        // "Frank": the count follows the name in any case.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await frank.SignInAsync("franks-password", "frank")).Status);
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("/ops", (await frank.SignInAsync("franks-password", "frank")).Location);
        var (_, audit) = await frank.GetAsync("ops/audit");
        Assert.Contains("sign-in refused", audit, StringComparison.Ordinal);
        // The third attempt was typed as "Frank", but the log is expected to show "frank", the
        // name as it was added.
        Assert.Contains("frank (127.3.0.1)", audit, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("203.0.113.77", "203.0.113.77", "203.0.113.0/24")]
    [InlineData("::ffff:198.51.100.9", "198.51.100.9", "198.51.100.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("::1", "::1", "::/64")]
    public void SignInLimits_CountByAddressAndByItsNetwork(string address, string counted, string prefix) =>
        Assert.Equal((counted, prefix), OpsSignIn.Where(IPAddress.Parse(address)));
}
