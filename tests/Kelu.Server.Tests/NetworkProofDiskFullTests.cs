/*
 * Puts a server's database on a 4 MB tmpfs and fills it until a reward callback can no longer be
 * stored. That callback must be answered 503, and once room is freed the same signed query, sent
 * twice, must credit its view once. CloudHost supplies the signing keys, ApiClient makes the
 * claims and the ssv_add, and LedgerFile counts the credits at the end. The mount must come before
 * anything is written to the disk folder, and the unmount before the tree is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Kelu.AdCloud;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Server.Tests;

/// <summary>Callbacks on a filesystem that fills up: one that cannot be recorded is answered "try later", and its resending credits it once.</summary>
public sealed class NetworkProofDiskFullTests
{
    [Fact]
    public async Task ACallbackOnAFullDisk_IsAnsweredTryLater_AndItsResendingCreditsItOnce()
    {
        var ct = TestContext.Current.CancellationToken;
        var root = Path.Combine(Path.GetTempPath(), "kelu-proof-full-" + Guid.NewGuid().ToString("N"));
        var disk = Path.Combine(root, "disk");
        Directory.CreateDirectory(disk);
        // False covers both a refused mount and a missing mount program. The folder is removed
        // here because the try with its cleanup has not been entered yet.
        if (!await RunAsync("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk))
        {
            Directory.Delete(root, recursive: true);
            Assert.Skip("A small filesystem cannot be mounted here (mount -t tmpfs needs root).");
        }

        try
        {
            var options = new CloudOptions { ApiKey = "full-key" };
            await using var cloud = await CloudHost.StartAsync(options, ct);
            // The secrets lie outside the small filesystem, so that filling it touches only the
            // database.
            var install = InstallSecrets.LoadOrCreate(Path.Combine(root, "keys"));
            // The limits are 0, which turns them off, so a long run of callbacks cannot be refused
            // for any reason but the disk.
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Secret = install.Secret, Key = install.Key, Iv = install.Iv, DatabasePath = Path.Combine(disk, "kelu-server.db"),
                Settings = new Dictionary<string, string?>
                {
                    ["Ads:RewardProof"] = "network", ["Ads:Cloud:Url"] = cloud.BaseUrl, ["Ads:Cloud:ApiKey"] = "full-key",
                    ["Ads:PerDay"] = "0", ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "0",
                    ["Ads:ClaimsPerMinutePerAddress"] = "0",
                },
            }, ct);
            using var api = new ApiClient(server.BaseUrl, install.Secret, install.Key, install.Iv);
            using var http = new HttpClient();
            // Claims and calls back for a device of its own, such as "full-7". The query is
            // returned so that the very same transaction can be sent again later.
            async Task<(int Status, string Query, string Token, string Device)> CallBack(int i)
            {
                var device = "full-" + i.ToString(CultureInfo.InvariantCulture);
                var token = await api.ClaimAsync("is", device);
                var query = new RewardCallback("is", "unit", 1, "continue", TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(),
                    Guid.NewGuid().ToString("N"), device, token).Query(cloud.Keys.Of("is").Current);
                using var reply = await http.GetAsync(server.BaseUrl + "ads/callback/is?" + query, ct);
                return ((int)reply.StatusCode, query, token, device);
            }

            // A success while there is still room shows that the whole path works before the disk
            // is filled.
            Assert.Equal(200, (await CallBack(0)).Status);
            var filler = await DiskFiller.FillAsync(disk);

            var credited = 1;
            (int Status, string Query, string Token, string Device)? held = null;
            // A full disk need not stop the very next write, since SQLite can reuse space its
            // files already hold. Callbacks go on until one is refused, for at most 1999 tries.
            for (var i = 1; i < 2000 && held is null; i++)
            {
                var c = await CallBack(i);
                if (c.Status == 200)
                {
                    credited++;
                }
                else
                {
                    Assert.Equal(503, c.Status);
                    held = c;
                }
            }

            Assert.NotNull(held);
            // Room comes back while the server keeps running, so it has to recover without a
            // restart.
            File.Delete(filler);
            using var again = await http.GetAsync(server.BaseUrl + "ads/callback/is?" + held.Value.Query, ct);
            using var twice = await http.GetAsync(server.BaseUrl + "ads/callback/is?" + held.Value.Query, ct);
            var add = await api.AddAsync(held.Value.Token, "full@example.com", held.Value.Device);

            Assert.Equal(("credited", "transaction received before"), (await again.Content.ReadAsStringAsync(ct), await twice.Content.ReadAsStringAsync(ct)));
            Assert.Equal("yes", add.success);
            // The counter starts at 1 for the callback made before the filling, and the held one
            // adds the last: 5 answers of 200 mean 6 rows.
            Assert.Equal(credited + 1, (await LedgerFile.CreditsAsync(Path.Combine(disk, "kelu-server.db"))).Count);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The lazy unmount detaches the filesystem even if something still holds a file on it,
            // so the deletion below meets an ordinary folder.
            await RunAsync("umount", "-l", disk);
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Reports whether the program ran and exited with 0. A program that cannot be started raises
    /// Win32Exception, which counts as false, so the caller can skip the test instead of failing
    /// it.
    /// </summary>
    private static async Task<bool> RunAsync(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            await p.WaitForExitAsync(TestContext.Current.CancellationToken);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
