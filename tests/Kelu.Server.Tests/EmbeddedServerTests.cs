using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Server.Tests;

public class EmbeddedServerTests
{
    [Fact]
    public async Task StartAsync_ServesOnTheLoopbackAtAFreePort()
    {
        await using var a = await ServerHarness.StartAsync();
        await using var b = await ServerHarness.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", a.Server.BaseUrl, StringComparison.Ordinal);
        Assert.EndsWith("/", a.Server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(a.Server.BaseUrl, b.Server.BaseUrl);
        Assert.Equal("yes", (await a.SendAsync<LoadData>("game_info", "")).success);
    }

    [Fact]
    public async Task Records_SurviveARestart_InAWriteAheadLogFile()
    {
        using var data = new TempDataFolder("kelu-embedded-");
        var folder = data.Path;
        var ct = TestContext.Current.CancellationToken;
        var install = InstallSecrets.LoadOrCreate(folder);
        await using (var first = await EmbeddedServer.StartAsync(EmbeddedServerOptions.From(install), ct))
        {
            await first.Store.RecordAdOutcomeAsync("dev", "admob", true, DateTimeOffset.UtcNow, ct);
        }
        await using var second = await EmbeddedServer.StartAsync(EmbeddedServerOptions.From(InstallSecrets.LoadOrCreate(folder)), ct);

        Assert.Equal(1, (await second.Store.GetAdOutcomeAsync("dev", "admob", ct)).Shown);
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + install.DatabasePath);
        await db.OpenAsync(ct);
        await using var pragma = db.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await pragma.ExecuteScalarAsync(ct));
    }
}
