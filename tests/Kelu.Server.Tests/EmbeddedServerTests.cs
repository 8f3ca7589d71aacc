/*
 * Starts the embedded server inside the test process and checks that it listens on a loopback port
 * of its own, that a settings file beside the program does not move it, and that stored records
 * outlive a restart. Servers come either from ServerHarness or straight from
 * EmbeddedServer.StartAsync with options built from the secrets of a temporary folder. The restart
 * test gives both servers the same folder, since the second finds the first one's records through
 * the same database path.
 */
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
        // Both servers run at once, so the differing URLs below show that the port is not a fixed
        // one.
        await using var b = await ServerHarness.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", a.Server.BaseUrl, StringComparison.Ordinal);
        // Callers append relative paths such as "ads/callback/is" straight to BaseUrl, so the
        // closing slash is part of the contract.
        Assert.EndsWith("/", a.Server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(a.Server.BaseUrl, b.Server.BaseUrl);
        Assert.Equal("yes", (await a.SendAsync<LoadData>("game_info", "")).success);
    }

    [Fact]
    public async Task AnAddressInTheSettingsFileBesideTheProgram_IsNotOverriddenWithAWarning_TheServerTakesAFreePort()
    {
        // The standalone server's appsettings.json (its "Urls") lies beside the program, as in the game's own folder.
        Assert.Contains("\"Urls\"", await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), TestContext.Current.CancellationToken),
            StringComparison.Ordinal);
        var folder = Directory.CreateTempSubdirectory("kelu-embedded-address-").FullName;
        var log = new LogCapture();
        try
        {
            var options = EmbeddedServerOptions.From(InstallSecrets.LoadOrCreate(folder), log.AddTo);
            await using var server = await EmbeddedServer.StartAsync(options, TestContext.Current.CancellationToken);

            Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
            Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Overriding", StringComparison.Ordinal));
        }
        finally
        {
            // Pooled SQLite connections can hold the database file open after the server is
            // disposed, and on Windows an open file makes the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Records_SurviveARestart_InAWriteAheadLogFile()
    {
        using var data = new TempDataFolder("kelu-embedded-");
        var folder = data.Path;
        var ct = TestContext.Current.CancellationToken;
        var install = InstallSecrets.LoadOrCreate(folder);
        // The inner block disposes the first server before the second opens the file, so the count
        // read later cannot come from the first one's memory.
        await using (var first = await EmbeddedServer.StartAsync(EmbeddedServerOptions.From(install), ct))
        {
            await first.Store.RecordAdOutcomeAsync("dev", "admob", true, DateTimeOffset.UtcNow, ct);
        }
        await using var second = await EmbeddedServer.StartAsync(EmbeddedServerOptions.From(InstallSecrets.LoadOrCreate(folder)), ct);

        Assert.Equal(1, (await second.Store.GetAdOutcomeAsync("dev", "admob", ct)).Shown);
        // Write-ahead mode is kept in the database file itself, so a plain connection that sets
        // nothing still reports it.
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + install.DatabasePath);
        await db.OpenAsync(ct);
        await using var pragma = db.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await pragma.ExecuteScalarAsync(ct));
    }
}
