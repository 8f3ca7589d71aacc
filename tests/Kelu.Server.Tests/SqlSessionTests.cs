/*
 * Runs one SQL text four times through a session that keeps its commands, so that later calls meet
 * a statement already bound with older values.
 */
using Kelu.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>A session that keeps its prepared statements rebinds them with the values meant for each parameter.</summary>
public sealed class SqlSessionTests
{
    [Fact]
    public async Task AKeptStatement_CalledWithItsParametersInAnotherOrder_GetsEachValueInItsPlace()
    {
        var ct = TestContext.Current.CancellationToken;
        using var data = new TempDataFolder("kelu-session-");
        var connection = new SqliteConnection($"Data Source={data.File("session.db")};Pooling=False");
        await connection.OpenAsync(ct);
        await using var session = new SqlSession(connection, keepCommands: true);
        const string sql = "SELECT @first || '-' || @second";

        Assert.Equal("a-b", await session.ScalarAsync(sql, ct, ("first", "a"), ("second", "b")));
        // Binding by position would give "d-c" here; only matching by name gives "c-d".
        Assert.Equal("c-d", await session.ScalarAsync(sql, ct, ("second", "d"), ("first", "c")));
        Assert.Equal("e-f", await session.ScalarAsync(sql, ct, ("first", "e"), ("second", "f")));
        // A missing parameter must be an error; otherwise the "f" bound by the call before could
        // slip into this result.
        await Assert.ThrowsAsync<ArgumentException>(() => session.ScalarAsync(sql, ct, ("first", "g")));
    }
}
