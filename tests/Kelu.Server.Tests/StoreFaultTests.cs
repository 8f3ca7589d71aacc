/*
 * Breaks the database under a running server, by triggers that abort an insert or by renaming a
 * table, and checks what the replies and the stored rows look like afterwards. Each test starts
 * its own ServerHarness, prepares claims while the store still works, injects the fault through
 * SqlAsync and only then sends the request under test. The harness clock is moved by hand, so
 * expiry needs no waiting. The last test uses the embedded server directly, to look at the modes
 * of its database files.
 */
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Server.Tests;

/// <summary>
/// A failing database: admission goes on, every "ssv_add" reply still carries the limits, claims of an earlier
/// version stay creditable, and the file is private to its owner.
/// </summary>
public class StoreFaultTests
{
    [Fact]
    public async Task GameInfo_AdmitsThePlayer_WhenTheDeviceRecordCannotBeWritten()
    {
        await using var h = await ServerHarness.StartAsync();
        // The trigger aborts only inserts into this table, so the rest of the store goes on
        // working.
        await h.SqlAsync("CREATE TRIGGER broken BEFORE INSERT ON devices BEGIN SELECT RAISE(ABORT, 'disk failure'); END;");

        var reply = await h.SendAsync<LoadData>("game_info", "");

        Assert.Equal(("yes", "no", "no"), (reply.success, reply.mantain, reply.update));
        // No row proves that the write really failed, so the player was admitted without it.
        Assert.Equal(0L, await h.SqlAsync("SELECT COUNT(*) FROM devices"));
    }

    /// <summary>
    /// One reward is credited before the fault, so a reply based on the counts says 9, one less
    /// than the configured 10. Unreadable counts and a wrong secret give the plain 10.
    /// </summary>
    public static TheoryData<string, int, int> SsvAddFailures() => new()
    {
        // What breaks, and the perDay the reply must carry (from the counts when they can be read, else configured).
        { "credit fails", 9, 30 },
        { "counts unreadable", 10, 30 },
        { "bad parameters", 9, 30 },
        { "wrong secret", 10, 30 },
    };

    [Theory]
    [MemberData(nameof(SsvAddFailures))]
    public async Task EverySsvAddReply_CarriesTheLimits_ThroughRefusalsAndFailures(string fault, int perDay, int elapse)
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Ads:Elapse"] = "30" });
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), "first@example.com")).success);
        h.Clock.Advance(TimeSpan.FromMinutes(5));
        // Claimed before the fault is injected, so the identifier is good and the failure falls on
        // the credit.
        var call = await h.ClaimAsync();
        switch (fault)
        {
            case "credit fails":
                await h.SqlAsync("CREATE TRIGGER broken BEFORE INSERT ON claims BEGIN SELECT RAISE(ABORT, 'disk failure'); END;");
                break;
            case "counts unreadable":
                // With the table gone under its name, reading the counts fails as well as writing
                // the credit.
                await h.SqlAsync("ALTER TABLE claims RENAME TO claims_lost");
                break;
        }

        // The bad parameters are properly encrypted, so they decrypt, but to a JSON array that
        // holds no call or email. The wrong secret has the right form, 13 letters and digits, so
        // only its value can be refused.
        var reply = fault switch
        {
            "bad parameters" => await h.SendAsync<AdMgrSSVResult>("ssv_add", "", rawD: h.Codec.Cipher.Encrypt("[1]")),
            "wrong secret" => await h.SendAsync<AdMgrSSVResult>("ssv_add", "call=" + call + "&email=a@b.co", header: ("secret", "WrongSecret12")),
            _ => await h.AddAsync(call, "second@example.com"),
        };

        Assert.Equal("no", reply.success);
        Assert.Equal((8, elapse, perDay), (reply.frequency, reply.elapse, reply.perDay));
        Assert.NotEmpty(reply.message);
    }

    [Fact]
    public async Task AFailingCredit_AmongConcurrentOnes_FailsAlone()
    {
        await using var h = await ServerHarness.StartAsync();
        var devices = Enumerable.Range(0, 12).Select(i => "batch-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var calls = new List<string>();
        // The claims are made one by one before the trigger exists, so that only the credits run
        // concurrently.
        foreach (var d in devices)
        {
            calls.Add(await h.ClaimAsync(device: d));
        }

        await h.SqlAsync("CREATE TRIGGER broken BEFORE INSERT ON claims WHEN new.device = 'batch-5' BEGIN SELECT RAISE(ABORT, 'disk failure'); END;");

        // WhenAll keeps the order of its tasks, so the replies can be compared with the devices by
        // position.
        var replies = await Task.WhenAll(devices.Select((d, i) => h.AddAsync(calls[i], d + "@example.com", d)));

        Assert.Equal(devices.Select(d => d == "batch-5" ? "no" : "yes"), replies.Select(r => r.success));
        // Twelve devices less the failed one. The next check shows that the failed credit left no
        // account behind either.
        Assert.Equal(11L, await h.SqlAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(0L, await h.SqlAsync("SELECT COUNT(*) FROM accounts WHERE email = 'batch-5@example.com'"));
    }

    [Fact]
    public async Task ClaimRowsOfAnEarlierVersion_StayCreditableOnce_UntilTheyExpire()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Ads:Elapse"] = "0" });
        var ms = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Gives an identifier of 33 characters, "c" and then the given character 32 times.
        string Old(char c) => "c" + new string(c, 32);
        // What the earlier server wrote at "ssv_req": a row per claim, answered by its identifier.
        await h.SqlAsync($"""
            INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email) VALUES
                ('{Old('a')}', 'dev-1', 'admob', {ms}, {ms + 300_000}, NULL, NULL),
                ('{Old('b')}', 'dev-1', 'admob', {ms}, {ms + 60_000}, NULL, NULL),
                ('{Old('c')}', 'dev-2', 'admob', {ms}, {ms + 300_000}, NULL, NULL)
            """);
        // 61 seconds is just past the 60 of the second row and well within the 300 of the other
        // two, so only the second has expired.
        h.Clock.Advance(TimeSpan.FromSeconds(61));

        var first = await h.AddAsync(Old('a'), "old@example.com");
        var again = await h.AddAsync(Old('a'), "old@example.com");
        var expired = await h.AddAsync(Old('b'), "old@example.com");
        var otherDevices = await h.AddAsync(Old('c'), "old@example.com");

        Assert.Equal(("yes", "no", "no", "no"), (first.success, again.success, expired.success, otherDevices.success));
        Assert.Equal("This reward was already credited.", again.message);
        Assert.Equal("This reward claim has expired.", expired.message);
        // Four attempts, one reward: the refused ones added nothing.
        Assert.Equal(1, await h.Server.Store.GetAccountRewardsAsync("old@example.com", TestContext.Current.CancellationToken));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task TheDatabaseFile_IsReadableByItsOwnerAlone_InAnOpenFolder()
    {
        using var data = new TempDataFolder("kelu-mode-");
        var folder = data.File("open");
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
            UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(folder, open);
        var ct = TestContext.Current.CancellationToken;
        var existing = Path.Combine(folder, "existing.db");
        // SQLite takes an empty file for an empty database, so the server opens this one and has
        // to tighten the mode it finds, readable by all.
        File.WriteAllBytes(existing, []);
        File.SetUnixFileMode(existing, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        foreach (var path in new[] { Path.Combine(folder, "new.db"), existing })
        {
            // Both rounds use the same folder, so the second loads the secrets that the first
            // created.
            var install = InstallSecrets.LoadOrCreate(Path.Combine(folder, "keys"));
            var options = EmbeddedServerOptions.From(install);
            await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Secret = options.Secret, Key = options.Key, Iv = options.Iv, DatabasePath = path,
            }, ct))
            {
                // A write makes SQLite create its "-wal" file. The modes are checked while the
                // server still runs, because that file is normally removed when the last
                // connection closes.
                await server.Store.RecordAdOutcomeAsync("dev", "admob", true, DateTimeOffset.UtcNow, ct);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + "-wal"));
            }
        }
    }
}
