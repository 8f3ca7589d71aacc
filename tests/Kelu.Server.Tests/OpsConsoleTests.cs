/*
 * Checks the operator console by starting a real server and talking to it over HTTP, apart from
 * one theory that calls the CSV cell writer directly. Tests of a single server run go through
 * ServerHarness, while those about restarts or the install's own files start EmbeddedServer on a
 * temporary data folder. OpsHttp plays the browser: it signs in, posts forms and returns status,
 * body and redirect target. Sessions live in its cookies, so a restart test hands one cookie
 * container to several clients. Pages behind sign-in answer a client with no valid session with a
 * redirect, which is how the tests tell a live session from an ended one.
 */
using System.Net;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Server.Ops;

namespace Kelu.Server.Tests;

/// <summary>The console over plain HTTP: when it is off, sign-in limits, settings, exports and the embedded token.</summary>
public class OpsConsoleTests
{
    [Fact]
    public async Task WithoutAToken_TheConsoleIsNotThere()
    {
        await using var h = await ServerHarness.StartAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);

        // Pages, the sign-in form and a stylesheet are all tried, because a 404 on the pages alone
        // would still let the assets reveal a console.
        foreach (var path in new[] { "ops", "ops/signin", "ops/settings", "ops/assets/ops.css" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await ops.GetAsync(path)).Status);
        }

        // The game endpoint must still answer, which shows that the 404s come from the console
        // being off and not from a server that failed to start.
        Assert.Equal("yes", (await h.SendAsync<LoadData>("game_info", "")).success);
    }

    [Fact]
    public async Task ATooShortToken_StopsStartUp_NamingTheSetting()
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerHarness.StartAsync(new Dictionary<string, string?> { ["Ops:Token"] = "short" }));
        Assert.Contains("Ops:Token", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task FailedSignIns_AreLimited_AndThenEvenTheRightTokenWaits()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);

        var statuses = new List<HttpStatusCode>();
        // Five wrong tokens use up the allowance and must still get a plain 401. The sixth attempt
        // carries the right token and gets 429, so the limit is checked before a correct token can
        // win.
        for (var i = 0; i < 5; i++)
        {
            statuses.Add((await ops.SignInAsync("wrong-token-" + i)).Status);
        }

        var (status, body, _) = await ops.SignInAsync(ServerHarness.OpsToken);

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("Too many wrong tokens", body, StringComparison.Ordinal);
        // A redirect here shows two things: the refused sign-in left no session behind, and the
        // limit covers sign-in attempts, not ordinary page requests.
        Assert.Equal(HttpStatusCode.Redirect, (await ops.GetAsync("ops")).Status);
    }

    [Fact]
    public async Task ASignIn_LeadsOnlyToConsolePages()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);

        // The foreign return address is sent both in the query string and as a form field, so
        // neither route can steer the redirect. The sign-in itself succeeds and falls back to
        // /ops.
        var (_, _, location) = await ops.PostAsync("ops/signin?ReturnUrl=https%3A%2F%2Fevil.example%2Fops", "ops/signin",
            ("password", ServerHarness.OpsToken), ("ReturnUrl", "https://evil.example/ops"));

        Assert.Equal("/ops", location);
    }

    /// <summary>
    /// Two separate rules are pinned here. An apostrophe goes before =, +, -, @ or a tab at the
    /// start of the value, and before such a sign after an inner separator, even past a space: "a,
    /// -SUM" becomes "a, '-SUM". Double quotes wrap values holding a comma, semicolon, tab or
    /// quote, or starting with a space, and inner quotes are doubled. A sign in mid-word, as in
    /// a-b, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("plain@example.com", "plain@example.com")]
    [InlineData("=HYPERLINK(\"http://x\")@x.io", "\"'=HYPERLINK(\"\"http://x\"\")@x.io\"")]
    [InlineData("+1@x.io", "'+1@x.io")]
    [InlineData("-2+3@x.io", "'-2+3@x.io")]
    [InlineData("@SUM(A1)@x.io", "'@SUM(A1)@x.io")]
    [InlineData("\tx", "\"'\tx\"")]
    [InlineData("a;=2+3@x.io", "\"a;'=2+3@x.io\"")]
    [InlineData("a\t+1@x.io", "\"a\t'+1@x.io\"")]
    [InlineData("a, -SUM(A1)@x.io", "\"a, '-SUM(A1)@x.io\"")]
    [InlineData("x;y@x.io", "\"x;y@x.io\"")]
    [InlineData("a-b@x.io", "a-b@x.io")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData(" padded", "\" padded\"")]
    [InlineData("", "")]
    public void CsvCells_AreQuoted_AndNeverReadAsFormulas(string value, string cell) => Assert.Equal(cell, CsvText.Cell(value));

    [Fact]
    public async Task TheCreditsExport_HoldsEveryCreditOfThePeriod_WithFormulasDefused()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?> { ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0" });
        // The formula uses single quotes and has no comma, so its cell needs the apostrophe but no
        // CSV quoting. That keeps the expected line starts below simple.
        const string nasty = "+HYPERLINK('http://evil.example')@x.io";
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), nasty)).success);
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: "dev-2"), "pay@example.com", "dev-2")).success);
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);

        var (status, credits) = await ops.GetAsync("ops/accounts?handler=export&kind=credits&period=today");
        var (_, accounts) = await ops.GetAsync("ops/accounts?handler=export&kind=accounts&period=today");

        Assert.Equal(HttpStatusCode.OK, status);
        // Dropping empty entries removes the piece after the last line break, so the count of 3 is
        // the header plus one line for each of the two credits.
        var lines = credits.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("credited_utc,email,device,network,claim", lines[0]);
        Assert.Equal(3, lines.Length);
        // The account as it is kept: lower-cased.
        Assert.Single(lines, l => l.StartsWith("2026-03-10T12:00:00Z,'+hyperlink('http://evil.example')@x.io,dev-1,admob,t", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("2026-03-10T12:00:00Z,pay@example.com,dev-2,admob,t", StringComparison.Ordinal));
        Assert.Contains("'+hyperlink('http://evil.example')@x.io,1,", accounts, StringComparison.Ordinal);
        Assert.Contains("pay@example.com,1,2026-03-10T12:00:00Z,2026-03-10T12:00:00Z", accounts, StringComparison.Ordinal);
    }

    [Fact]
    public async Task SettingsForms_RefuseBadValues_AndChangesMadeMeanwhile()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        // One revision is read once and reused by the next three posts on purpose; reading it
        // again between them would make the stale case pass as current.
        var before = await ops.RevisionAsync();

        // A refused form must not move the revision on, or the good form after it, which sends the
        // same number, would be turned away too.
        var bad = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "ads"), ("revision", before),
            ("Values[ads.enabled]", "true"), ("Values[ads.frequency]", "-1"), ("Values[ads.per_day]", "lots"), ("Values[ads.elapse]", "30"));
        var good = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "ads"), ("revision", before),
            ("Values[ads.enabled]", "true"), ("Values[ads.frequency]", "2"), ("Values[ads.per_day]", "5"), ("Values[ads.elapse]", "30"));
        // The good save has moved the revision on. This form is for another section, yet it is
        // refused, so the revision covers the settings as a whole and not one section.
        var stale = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "admission"), ("revision", before),
            ("Values[admission.maintenance]", "true"), ("Values[admission.maintenance_text]", "x"), ("Values[admission.min_version]", "8"), ("Values[admission.download_url]", ""));
        // A fresh revision is fetched so that the 422 can only be about the values, not about a
        // change made meanwhile.
        var badUrl = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "admission"), ("revision", await ops.RevisionAsync()),
            ("Values[admission.min_version]", "9"), ("Values[admission.download_url]", "javascript:alert(1)"));

        Assert.Equal((HttpStatusCode)422, bad.Status);
        Assert.Contains("Hourly limit must be a whole number", bad.Body, StringComparison.Ordinal);
        // The number after saved= counts values that really changed, not fields posted: four were
        // sent and two differed from those in force.
        Assert.Equal((HttpStatusCode.Redirect, "/ops/settings?saved=2"), (good.Status, good.Location));
        Assert.Equal((HttpStatusCode)422, stale.Status);
        Assert.Contains("changed meanwhile", stale.Body, StringComparison.Ordinal);
        Assert.Equal((HttpStatusCode)422, badUrl.Status);
        var ads = await h.SendAsync<AdData>("game_ads", "");
        // Read after all four posts, so "no" for mantain also proves that the stale form, which
        // asked for maintenance, left nothing behind.
        var info = await h.SendAsync<LoadData>("game_info", "");
        // Clients count two per view, so an hourly limit of 2 goes out as 4.
        Assert.Equal((4, 5, "no", "no"), (ads.frequency, ads.perDay, info.mantain, info.update));
    }

    [Fact]
    public async Task ChangesAndSessions_OutliveARestart_AndANewTokenEndsTheSessions()
    {
        using var data = new TempDataFolder("kelu-ops-");
        var folder = data.Path;
        var ct = TestContext.Current.CancellationToken;
        var install = InstallSecrets.LoadOrCreate(folder);
        // Secrets and database path stay the same for all three starts, so they count as one
        // install; just the two ad settings and the token vary.
        EmbeddedServerOptions Options(string perDay, string elapse, string token = ServerHarness.OpsToken) => new()
        {
            Secret = install.Secret, Key = install.Key, Iv = install.Iv, DatabasePath = install.DatabasePath,
            OpsToken = token,
            Settings = new Dictionary<string, string?> { ["Ads:PerDay"] = perDay, ["Ads:Elapse"] = elapse },
        };
        // The address is never contacted: GameAdsAsync takes the headers from this codec and
        // builds its own URL from the running server.
        using var codec = new RequestCodec("http://unused/", "Kelu", 8, install.Secret, install.Key, install.Iv);
        // Shared by the three clients below. Cookies are matched by host and not by port, so the
        // session is still sent if a restart picks another port.
        var cookies = new System.Net.CookieContainer();
        // The block disposes the first server before the second opens the same database.
        await using (var first = await EmbeddedServer.StartAsync(Options("7", "45"), ct))
        {
            using var ops = new OpsHttp(first.BaseUrl, cookies);
            await ops.SignInAsync(ServerHarness.OpsToken);
            // Revision 0 is that of a database with no saved changes. The posted gap of 45 equals
            // the configured one, so it is not stored as an operator's choice; only the daily
            // limit, 7 to 2, counts, hence saved=1.
            var saved = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "ads"), ("revision", "0"),
                ("Values[ads.enabled]", "true"), ("Values[ads.frequency]", "4"), ("Values[ads.per_day]", "2"), ("Values[ads.elapse]", "45"));
            Assert.Equal("/ops/settings?saved=1", saved.Location);
        }

        // The file now says 9 a day, but the operator's 2 stays in force; the untouched gap follows the file.
        await using (var second = await EmbeddedServer.StartAsync(Options("9", "60"), ct))
        {
            var reply = await GameAdsAsync(second, codec, ct);
            Assert.Equal((2, 60), (reply.perDay, reply.elapse));
            using var ops = new OpsHttp(second.BaseUrl, cookies);
            Assert.Equal(HttpStatusCode.OK, (await ops.GetAsync("ops/audit")).Status);
        }

        // Same database and same cookies, but a different token: the redirect shows that a session
        // is tied to the token it was opened with.
        await using var third = await EmbeddedServer.StartAsync(Options("9", "60", token: "another-operator-token-0123"), ct);
        using var after = new OpsHttp(third.BaseUrl, cookies);
        Assert.Equal(HttpStatusCode.Redirect, (await after.GetAsync("ops/audit")).Status);
    }

    [Fact]
    public async Task ASession_SealedByKeysOfAnEarlierVersion_IsStillAccepted()
    {
        using var data = new TempDataFolder("kelu-ops-");
        var folder = data.Path;
        var ct = TestContext.Current.CancellationToken;
        var install = InstallSecrets.LoadOrCreate(folder);
        var options = new EmbeddedServerOptions
        {
            Secret = install.Secret, Key = install.Key, Iv = install.Iv, DatabasePath = install.DatabasePath,
            OpsToken = ServerHarness.OpsToken,
        };
        var cookies = new System.Net.CookieContainer();
        await using (var first = await EmbeddedServer.StartAsync(options, ct))
        {
            // Signing in seals a cookie with a key that the server keeps in the database, which
            // gives the step below a row to rewrite.
            using var ops = new OpsHttp(first.BaseUrl, cookies);
            await ops.SignInAsync(ServerHarness.OpsToken);
            Assert.Equal(HttpStatusCode.OK, (await ops.GetAsync("ops/audit")).Status);
        }

        // Earlier versions stored the key ring's opener under the name it had before the console's namespace.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + install.DatabasePath + ";Pooling=False"))
        {
            await db.OpenAsync(ct);
            await using var rename = db.CreateCommand();
            // The comma in the pattern ends the type name within an assembly-qualified name, so
            // the assembly part after it is left alone.
            rename.CommandText = "UPDATE ops_keys SET xml = replace(xml, 'Kelu.Server.Ops.OpsKeyRing+Decryptor,', 'Kelu.Server.OpsKeyRing+Decryptor,')";
            // The UPDATE has no WHERE clause, so the count is that of the rows in the table: the
            // ring must hold exactly one key.
            Assert.Equal(1, await rename.ExecuteNonQueryAsync(ct));
        }

        await using var second = await EmbeddedServer.StartAsync(options, ct);
        using var again = new OpsHttp(second.BaseUrl, cookies);
        // The old cookie opens only if the key stored under the former type name can still be
        // read; otherwise this would be a redirect to sign-in.
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("ops/audit")).Status);
    }

    [Fact]
    public async Task TheEmbeddedServer_MakesAPerInstallToken_OnlyTheUserMayRead()
    {
        using var data = new TempDataFolder("kelu-ops-token-");
        var folder = data.Path;
        var ct = TestContext.Current.CancellationToken;
        var options = EmbeddedServerOptions.From(InstallSecrets.LoadOrCreate(folder));
        var file = Path.Combine(folder, OpsTokenFile.FileName);

        Assert.Equal(options.OpsToken, (await File.ReadAllTextAsync(file, ct)).Trim());
        // A second load from the same folder must return the stored token; a new one at each start
        // would end the operator's sessions.
        Assert.Equal(options.OpsToken, EmbeddedServerOptions.From(InstallSecrets.LoadOrCreate(folder)).OpsToken);
        Assert.True(options.OpsToken!.Length >= 40);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode is compared for
        // equality, so any group or other permission fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        await using var server = await EmbeddedServer.StartAsync(options, ct);
        using var ops = new OpsHttp(server.BaseUrl);
        Assert.Equal("/ops", (await ops.SignInAsync(options.OpsToken)).Location);
    }

    /// <summary>
    /// Sends a game request to a server started without the harness. The codec must hold the same
    /// secret, key and IV as that server, since it both builds the request headers and reads the
    /// reply.
    /// </summary>
    private static async Task<AdData> GameAdsAsync(EmbeddedServer server, RequestCodec codec, CancellationToken ct)
    {
        var request = codec.Build("game_ads", "", "dev-1", "");
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "game_ads.php");
        foreach (var (name, value) in request.Headers)
        {
            // Added without validation so that HttpClient does not reject or reformat the codec's
            // values; they must arrive exactly as built.
            message.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await http.SendAsync(message, ct);
        Assert.True(codec.TryReadReply(await response.Content.ReadAsStringAsync(ct), out var text, out _));
        Assert.True(ReplyReader.TryRead<AdData>(text, out var reply, out _));
        return reply;
    }
}
