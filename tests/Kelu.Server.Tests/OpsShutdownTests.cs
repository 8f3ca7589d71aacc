/*
 * Runs the server as a process of its own and sends it SIGTERM twice: once while idle, and once
 * while a large export waits on a client that has stopped reading. Both runs must end with exit
 * code 0. The test creates no table itself, so it seeds the claims only after the first run has
 * come and gone. The second run starts from the same settings and serves the export from those
 * rows.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelu.Server.Config;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>The standalone server stopped by SIGTERM while a console request is still being answered.</summary>
public sealed class OpsShutdownTests : IDisposable
{
    private readonly TempDataFolder folder = new("kelu-ops-stop-");
    private readonly InstallSecrets install;

    public OpsShutdownTests()
    {
        install = InstallSecrets.LoadOrCreate(folder.Path);
    }

    public void Dispose()
    {
        folder.Dispose();
    }

    [Fact]
    public async Task SigtermWithAConsoleExportInFlight_StopsCleanly_WithExitCodeZero()
    {
        var ct = TestContext.Current.CancellationToken;
        // A short shutdown timeout: the export below outlasts it, as a slow report or a stalled client would.
        var settings = ServerProcess.SettingsOf(install, ("Ops:Token", ServerHarness.OpsToken), ("shutdownTimeoutSeconds", "2"));
        // The idle run has exited before the test opens the SQLite file, so the bulk insert below
        // has no running server to contend with.
        await using (var first = await ServerProcess.StartAsync(settings))
        {
            await first.SignalAsync("TERM");
            Assert.Equal(0, await first.WaitForExitAsync());
        }

        // Enough credits that their export cannot fit in the socket's buffers while the client reads nothing.
        await using (var db = new SqliteConnection("Data Source=" + install.DatabasePath + ";Pooling=False"))
        {
            await db.OpenAsync(ct);
            // One transaction holds all the inserts; without it SQLite would commit each of the
            // 150,000 rows separately, which is far slower.
            await using var tx = await db.BeginTransactionAsync(ct);
            await using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email) VALUES ($id, $d, 'admob', $t, $t, $t, $e)";
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var device = insert.Parameters.Add("$d", SqliteType.Text);
            var at = insert.Parameters.Add("$t", SqliteType.Integer);
            var email = insert.Parameters.Add("$e", SqliteType.Text);
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            for (var i = 0; i < 150_000; i++)
            {
                id.Value = "c" + i.ToString("D32", CultureInfo.InvariantCulture);
                device.Value = "device-" + i.ToString(CultureInfo.InvariantCulture);
                // Each row is one millisecond older than the last, starting a minute ago: the last
                // one, i = 149,999, lies 209,999 ms back, about three and a half minutes, so every
                // row falls within the seven days the export asks for.
                at.Value = now - 60_000 - i;
                email.Value = "player" + i.ToString(CultureInfo.InvariantCulture) + "@example.com";
                await insert.ExecuteNonQueryAsync(ct);
            }

            await tx.CommitAsync(ct);
        }

        await using var server = await ServerProcess.StartAsync(settings);
        using var ops = new OpsHttp(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await ops.SignInAsync(ServerHarness.OpsToken)).Status);
        // The raw socket below has no cookie container, so the session's cookie is copied into its
        // request by hand.
        var cookie = ops.Cookies.GetCookieHeader(new Uri(server.BaseUrl + "ops"));
        var uri = new Uri(server.BaseUrl);
        using var stalled = new TcpClient();
        // Set before connecting, so that the small buffer is in force from the start and little of
        // the answer can drain into the client's side.
        stalled.ReceiveBufferSize = 4096;
        await stalled.ConnectAsync(uri.Host, uri.Port, ct);
        var request = $"GET /ops/accounts?handler=export&kind=credits&period=7d HTTP/1.1\r\nHost: {uri.Authority}\r\nCookie: {cookie}\r\n\r\n";
        await stalled.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request), ct);
        // The first bytes of the answer arrive; the rest waits on a client that reads no more.
        var head = new byte[64];
        Assert.True(await stalled.GetStream().ReadAsync(head, ct) > 0);
        // Gives the server half a second to fill the buffers and block on its write, so that the
        // signal arrives in mid-answer.
        await Task.Delay(500, ct);

        await server.SignalAsync("TERM");
        var exit = await server.WaitForExitAsync();

        // The exit code is checked first, with the process's output in the message, since that
        // output is what explains a failed stop.
        Assert.True(exit == 0, $"exit {exit}:\n{server.Output}");
        Assert.DoesNotContain("Unhandled exception", server.Output, StringComparison.Ordinal);
        Assert.Contains("Application is shutting down", server.Output, StringComparison.Ordinal);
    }
}
