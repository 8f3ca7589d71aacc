using Kelu.Server.Config;
using Npgsql;

namespace Kelu.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database; the test skips without KELU_TEST_PG.</summary>
internal static class TwoServerProcesses
{
    /// <summary>
    /// Runs <paramref name="test"/> against two server processes with the console on, on a PostgreSQL schema of
    /// their own (so that what they change or count reaches no other test), with <paramref name="settings"/> added.
    /// </summary>
    public static async Task RunAsync(Func<InstallSecrets, ServerProcess, ServerProcess, Task> test,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        var ct = TestContext.Current.CancellationToken;
        var schema = "ops_test_" + Guid.NewGuid().ToString("N");
        var folder = Path.Combine(Path.GetTempPath(), "kelu-ops-pg-" + Guid.NewGuid().ToString("N"));
        await using (var admin = new NpgsqlConnection(connection))
        {
            await admin.OpenAsync(ct);
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync(ct);
        }
        try
        {
            var install = InstallSecrets.LoadOrCreate(folder);
            var all = new Dictionary<string, string>(settings ?? new Dictionary<string, string>())
            {
                ["Secret"] = install.Secret,
                ["Key"] = Convert.ToBase64String(install.Key),
                ["Iv"] = Convert.ToBase64String(install.Iv),
                ["Store:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxPoolSize = 10 }.ConnectionString,
                ["Ops:Token"] = ServerHarness.OpsToken,
            };
            await using var a = await ServerProcess.StartAsync(all);
            await using var b = await ServerProcess.StartAsync(all);
            await test(install, a, b);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(connection);
            await admin.OpenAsync(ct);
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync(ct);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
