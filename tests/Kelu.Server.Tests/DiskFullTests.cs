/*
 * Runs the embedded server with its database on a 4 MB tmpfs, fills that filesystem, and credits
 * views until one is refused. It then frees the room and repeats the refused credit, which must
 * succeed once and only once. Mounting needs root or sudo without a password; PrivilegedAsync
 * tries both through RunAsync, and the test skips if neither works. Setup and cleanup are ordered
 * around the mount, which has to be gone before its directory can be deleted.
 */
using System.Diagnostics;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Server.Tests;

/// <summary>The SQLite store on a filesystem that fills up: a credit it cannot record is refused for now, never lost.</summary>
public sealed class DiskFullTests
{
    [Fact]
    public async Task ACreditOnAFullDisk_SaysToTryAgain_AndTheRetryCreditsItOnceThereIsRoom()
    {
        var ct = TestContext.Current.CancellationToken;
        var root = Path.Combine(Path.GetTempPath(), "kelu-full-test-" + Guid.NewGuid().ToString("N"));
        var disk = Path.Combine(root, "disk");
        Directory.CreateDirectory(disk);
        var (mounted, why) = await PrivilegedAsync("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk);
        if (!mounted)
        {
            // Skip throws before the try block below is entered, so the directory has to be
            // removed here.
            Directory.Delete(root, recursive: true);
            Assert.Skip("A small filesystem cannot be mounted here (mount -t tmpfs needs root or sudo without a password): " + why);
        }

        try
        {
            // The keys lie beside the mount, not on it, so the full disk affects the database
            // alone.
            var install = InstallSecrets.LoadOrCreate(Path.Combine(root, "keys"));
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Secret = install.Secret, Key = install.Key, Iv = install.Iv,
                DatabasePath = Path.Combine(disk, "kelu-server.db"),
                Settings = new Dictionary<string, string?>
                {
                    ["Ads:PerDay"] = "0", ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "0",
                    ["Ads:ClaimsPerMinutePerAddress"] = "0",
                },
            }, ct);
            using var api = new ApiClient(server.BaseUrl, install.Secret, install.Key, install.Iv);
            // A credit with room to spare shows that the setup works, so a later refusal can be
            // put down to the disk.
            Assert.Equal("yes", (await api.AddAsync(await api.ClaimAsync(device: "before"), "full@example.com", "before")).success);

            var filler = await DiskFiller.FillAsync(disk);

            // Credits go on while the log has room it already holds; the first that needs more is refused.
            var credited = 1;
            // Holds the refused device and its call identifier, separated by a space, for the
            // retry.
            string? held = null;
            AdMgrSSVResult? refused = null;
            // Stops at the first refusal. The bound keeps the test finite if none comes, and the
            // null check after the loop then fails.
            for (var i = 0; i < 2000 && refused is null; i++)
            {
                var device = "full-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var claim = await api.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", device);
                // Claims must be granted even on the full disk; the credit is the step that may be
                // refused.
                Assert.Equal("yes", claim.success);
                var reply = await api.AddAsync(claim.callid, "full@example.com", device);
                if (reply.success == "yes")
                {
                    credited++;
                    continue;
                }

                (held, refused) = (device + " " + claim.callid, reply);
            }

            Assert.NotNull(refused);
            Assert.Equal("The reward could not be recorded just now. Please try again in a moment.", refused.message);
            // Ads:PerDay is 0, meaning no daily limit, which the reply expresses as the largest
            // int.
            Assert.Equal(int.MaxValue, refused.perDay);
            File.Delete(filler);

            var (heldDevice, heldCall) = (held!.Split(' ')[0], held.Split(' ')[1]);
            // Same call and same device as the refused credit: the refusal must not have used up
            // the claim.
            var retry = await api.AddAsync(heldCall, "full@example.com", heldDevice);
            var again = await api.AddAsync(heldCall, "full@example.com", heldDevice);

            Assert.Equal("yes", retry.success);
            Assert.Equal(("no", "This reward was already credited."), (again.success, again.message));
            // The count starts at 1 for the "before" credit and grows with each success in the
            // loop; the retry adds one and the repeat none. With 40 successes in the loop,
            // credited is 41 and the account must show 42.
            Assert.Equal(credited + 1, await server.Store.GetAccountRewardsAsync("full@example.com", ct));
        }
        finally
        {
            // Pooled connections can keep the database file open, so they are closed before the
            // unmount. The lazy unmount (-l) detaches even a busy filesystem, and the delete comes
            // last because a mount point cannot be removed.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await PrivilegedAsync("umount", "-l", disk);
            Directory.Delete(root, recursive: true);
        }
    }

    // As this user (root in most containers), else through sudo if it needs no password.
    private static async Task<(bool Ok, string Output)> PrivilegedAsync(string program, params string[] args)
    {
        var direct = await RunAsync(program, args);
        if (direct.Ok)
        {
            return direct;
        }

        // With -n sudo fails instead of asking for a password, which would hang the test. If both
        // attempts fail, both messages go into the skip reason.
        var viaSudo = await RunAsync("sudo", ["-n", program, .. args]);
        return viaSudo.Ok ? viaSudo : (false, direct.Output + "; sudo: " + viaSudo.Output);
    }

    /// <summary>
    /// Succeeds on exit code 0 and gives the program's trimmed error output, which explains a
    /// failure.
    /// </summary>
    private static async Task<(bool Ok, string Output)> RunAsync(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            var error = await p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await p.WaitForExitAsync(TestContext.Current.CancellationToken);
            return (p.ExitCode == 0, error.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // The program could not be started, for example because sudo is not installed; this
            // counts as an ordinary failure so that the caller can go on.
            return (false, e.Message);
        }
    }
}
