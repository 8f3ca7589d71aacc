using System.Diagnostics;
using Kelu.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>The SQLite store's one writer beside another connection that writes to the same file.</summary>
public sealed class SqliteWriterTests
{
    [Fact]
    public async Task AWriterOutsideTheStore_DelaysItsWrites_OnlyWhileItHoldsTheFile()
    {
        var ct = TestContext.Current.CancellationToken;
        var folder = Path.Combine(Path.GetTempPath(), "kelu-writer-test-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "kelu-server.db");
        try
        {
            await using var store = new SqliteStore(path);
            await store.InitializeAsync(ct);
            await using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            await other.OpenAsync(ct);
            var afterRelease = new List<double>();
            for (var i = 0; i < 8; i++)
            {
                // The other writer holds the file's write lock for a moment while the store has a write to make.
                await using (var hold = other.CreateCommand())
                {
                    hold.CommandText = "BEGIN IMMEDIATE";
                    await hold.ExecuteNonQueryAsync(ct);
                }
                var write = store.AddEventCountsAsync([new(new EventKey(i, "held", "test"), 1)], ct);
                await Task.Delay(30, ct);
                await using (var commit = other.CreateCommand())
                {
                    commit.CommandText = "COMMIT";
                    await commit.ExecuteNonQueryAsync(ct);
                }
                var released = Stopwatch.GetTimestamp();
                await write;
                afterRelease.Add(Stopwatch.GetElapsedTime(released).TotalMilliseconds);
            }

            // Waiting in fixed sleeps of 150 ms would leave at least 120 ms after every release.
            Assert.True(afterRelease.Min() < 60, "the store's write finished " + string.Join(", ", afterRelease.Select(ms => ms.ToString("F0",
                System.Globalization.CultureInfo.InvariantCulture))) + " ms after the other writer let go");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
