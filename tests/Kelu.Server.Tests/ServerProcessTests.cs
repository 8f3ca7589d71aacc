/*
 * Runs the standalone server as a real process and judges it by its replies, its exit code and
 * output, or the SQLite file it leaves behind. The constructor creates a temporary folder with
 * fresh install secrets; Settings passes them to the server and Client uses the same ones, so the
 * two can talk. xUnit builds a new instance for each test case, so no case sees another's
 * database.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Kelu.Protocol;
using Kelu.Server.Config;

namespace Kelu.Server.Tests;

/// <summary>The standalone server as a process: its settings file, start-up errors, and claims that survive kill -9.</summary>
public sealed class ServerProcessTests : IDisposable
{
    private readonly TempDataFolder data = new("kelu-process-");
    private readonly string folder;
    private readonly InstallSecrets install;

    public ServerProcessTests()
    {
        folder = data.Path;
        install = InstallSecrets.LoadOrCreate(folder);
    }

    private Dictionary<string, string> Settings(params (string Key, string Value)[] more) => ServerProcess.SettingsOf(install, more);

    private ApiClient Client(ServerProcess server) => new(server.BaseUrl, install.Secret, install.Key, install.Iv);

    [Fact]
    public async Task TheSettingsFileBesideTheProgram_Counts_WhenStartedFromAnotherFolder()
    {
        // A decoy in the working folder: it must not be the one read.
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
        // If this decoy were read, maintenance would be on and the reply's mantain would not be
        // "no".
        await File.WriteAllTextAsync(Path.Combine(elsewhere, "appsettings.json"), """{"Admission":{"Maintenance":true}}""",
            TestContext.Current.CancellationToken);

        await using var server = await ServerProcess.StartAsync(Settings(), elsewhere);
        using var client = Client(server);
        var reply = await client.SendAsync<LoadData>("game_info", "");

        Assert.Equal(("yes", "no"), (reply.success, reply.mantain));
    }

    /// <summary>
    /// The words select the branch in the test: "a folder" puts a directory at the database path,
    /// and the other a file of plain text.
    /// </summary>
    public static TheoryData<string> UnusableDatabases() => ["not a database", "a folder"];

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    public async Task AnUnusableDatabase_StopsStartUp_WithOneLineThatNamesIt(string kind)
    {
        var path = Path.Combine(folder, "broken.db");
        if (kind == "a folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            await File.WriteAllTextAsync(path, new string('x', 4096), TestContext.Current.CancellationToken);
        }

        // Launch rather than StartAsync, which throws when the process ends before it listens, and
        // ending is what this test expects.
        await using var server = ServerProcess.Launch(Settings(("Store:Sqlite", path)));
        var exit = await server.WaitForExitAsync();
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.Equal(1, exit);
        // Exactly one non-blank line on output and error together, so a stack trace or a second
        // message fails the test.
        var line = Assert.Single(lines);
        Assert.StartsWith("kelu-server: ", line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task KilledDuringABurstOfClaims_AndRestarted_EveryYesIsInTheLedger_AndNothingIsCreditedTwice()
    {
        // Lifts the limits so that 16 devices can claim without pause. The same dictionary serves
        // every restart, which keeps the secrets and the database file the same across kills.
        var settings = Settings(("Ads:PerDay", "100000"), ("Ads:Frequency", "0"), ("Ads:Elapse", "0"), ("Ads:AccountPerDay", "0"),
            ("Ads:ClaimsPerMinutePerAddress", "0"));
        // Not an "await using", because the variable is given a new process after each kill; the
        // finally block disposes whichever is current.
        var server = await ServerProcess.StartAsync(settings);
        var yes = new ConcurrentBag<(string Call, string Email)>();
        // Also a time limit: after 60 seconds the workers and the waiting loops end, and a stalled
        // run fails on the count of claims instead of hanging.
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var url = server.BaseUrl;
        try
        {
            var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                var device = "burst-" + w.ToString(CultureInfo.InvariantCulture);
                var email = device + "@example.com";
                using var client = new ApiClient(url, install.Secret, install.Key, install.Iv);
                while (!stop.IsCancellationRequested)
                {
                    // Each restart listens on a newly chosen free port, so the address is read
                    // again before every claim.
                    client.BaseUrl = Volatile.Read(ref url);
                    try
                    {
                        var call = await client.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", device);
                        if (call.success != "yes")
                        {
                            continue;
                        }

                        var add = await client.AddAsync(call.callid, email, device);
                        if (add.success == "yes")
                        {
                            // Recorded only once the reply has arrived. A kill between the commit
                            // and the reply leaves a credit with no yes here, so the ledger may
                            // hold more than this bag, but never less.
                            yes.Add((call.callid, email));
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The server is down: the claim is lost, as the game's would be.
                        await Task.Delay(10, TestContext.Current.CancellationToken);
                    }
                    catch (TaskCanceledException) when (!stop.IsCancellationRequested)
                    {
                    }
                }
            })).ToArray();

            for (var kill = 0; kill < 4; kill++)
            {
                // Counts from the present total, so each of the four kills comes after at least
                // 150 more credits; with the 150 after the last restart that makes the 750
                // asserted below.
                var target = yes.Count + 150;
                while (yes.Count < target && !stop.IsCancellationRequested)
                {
                    await Task.Delay(5, TestContext.Current.CancellationToken);
                }

                await server.KillAsync();
                await server.DisposeAsync();
                server = await ServerProcess.StartAsync(settings);
                Volatile.Write(ref url, server.BaseUrl);
            }
            var final = yes.Count + 150;
            while (yes.Count < final && !stop.IsCancellationRequested)
            {
                await Task.Delay(5, TestContext.Current.CancellationToken);
            }

            await stop.CancelAsync();
            await Task.WhenAll(workers);
        }
        finally
        {
            await server.DisposeAsync();
            stop.Dispose();
        }

        var credits = await LedgerFile.CreditsAsync(install.DatabasePath);
        var credited = credits.Select(static c => c.CallId).ToList();
        var accounts = (await LedgerFile.AccountsAsync(install.DatabasePath)).Select(static a => a.Email + " " + a.Rewards).ToList();
        var perEmail = credits.GroupBy(static c => c.Email).Select(static g => g.Key + " " + g.Count()).ToList();
        Assert.True(yes.Count >= 750, "too few claims ran: " + yes.Count);
        // Checks one direction only: every confirmed call must have a ledger row, while extra rows
        // are allowed.
        Assert.Empty(yes.Select(y => y.Call).Except(credited));
        Assert.Equal(perEmail.Order(), accounts.Order());
    }

    public void Dispose()
    {
        data.Dispose();
    }
}
