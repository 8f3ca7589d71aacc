/*
 * Checks the server's log from two sides. The start-up test launches the real server as a separate
 * process and reads its standard output. The two refusal tests start a ServerHarness with a
 * LogCapture and compare the captured lines exactly, so a change to the wording, level or order of
 * these messages fails here.
 */
using Kelu.Protocol;
using Kelu.Server.Config;
using Microsoft.Extensions.Logging;

namespace Kelu.Server.Tests;

/// <summary>What the server's own log tells an operator: the console at start-up, and refused claims with their reason, within a bound.</summary>
public sealed class ServerLogTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AtStartUp_TheLogSaysWhetherTheConsoleIsOn_AndItsAddress(bool on)
    {
        using var data = new TempDataFolder("kelu-log-");
        var folder = data.Path;
        var install = InstallSecrets.LoadOrCreate(folder);
        var settings = ServerProcess.SettingsOf(install);
        if (on)
        {
            // Setting the token is all that turns the console on here; without it the server must
            // report the console as off.
            settings["Ops:Token"] = ServerHarness.OpsToken;
        }

        await using var server = await ServerProcess.StartAsync(settings);
        var expected = on ? "Operator's console on at " + server.BaseUrl + "ops" : "Operator's console off";
        // StartAsync returns as soon as the listening line has been read, and the output arrives
        // on other threads, so the expected line may come later. This polls for at most 100 times
        // 50 ms, about five seconds, and leaves the verdict to the assertion.
        for (var i = 0; i < 100 && !server.Output.Contains(expected, StringComparison.Ordinal); i++)
        {
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }

        Assert.Contains(expected, server.Output, StringComparison.Ordinal);
        Assert.Contains("Records kept in the SQLite file " + install.DatabasePath, server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(ServerHarness.OpsToken, server.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps only Information lines that begin with "Refused ssv_", in logged order. The summary of
    /// unlogged refusals begins with a number, so it never adds to these counts.
    /// </summary>
    private static List<string> Refusals(LogCapture logs) =>
        logs.Lines.Where(l => l.Level == LogLevel.Information && l.Message.StartsWith("Refused ssv_", StringComparison.Ordinal))
            .Select(l => l.Message).ToList();

    [Fact]
    public async Task ARefusedClaimOrCredit_IsLoggedAtInformation_WithItsReason()
    {
        var logs = new LogCapture();
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Ads:PerDay"] = "1", ["Ads:Elapse"] = "0" }, logs);
        var call = await h.ClaimAsync();
        Assert.Equal("yes", (await h.AddAsync(call, "player@example.com")).success);

        // The three refusals depend on the credit above: it has used up the one reward a day, it
        // has spent the claim id, and the third id was never issued.
        Assert.Equal("no", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob")).success);
        Assert.Equal("no", (await h.AddAsync(call, "player@example.com")).success);
        Assert.Equal("no", (await h.AddAsync("c" + new string('0', 32), "player@example.com", "dev-2")).success);

        Assert.Equal(
            [
                "Refused ssv_req: daily (device dev-1, address 127.0.0.1)",
                "Refused ssv_add: used (device dev-1, address 127.0.0.1)",
                "Refused ssv_add: unknown (device dev-2, address 127.0.0.1)",
            ],
            Refusals(logs));
        Assert.DoesNotContain(logs.Lines, l => l.Message.Contains("player@example.com", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFloodOfRefusals_LogsAtMostSixtyLinesAMinute_ThenSaysHowManyWentUnlogged()
    {
        var logs = new LogCapture();
        await using var h = await ServerHarness.StartAsync(logs: logs);
        const int flood = 150;
        for (var i = 0; i < flood; i++)
        {
            Assert.Equal("no", (await h.AddAsync("not-a-claim", "player@example.com")).success);
        }

        Assert.Equal(60, Refusals(logs).Count);

        // Moves the harness's clock past the minute, so the next refusal is logged itself, making
        // 61, and brings the summary of the 150 - 60 = 90 that were dropped.
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("no", (await h.AddAsync("not-a-claim", "player@example.com")).success);

        Assert.Equal(61, Refusals(logs).Count);
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Information &&
            l.Message == (flood - 60) + " more refused reward claims and credits in the minute before, not logged one by one");
    }
}
