using Kelu.Server.Store;

namespace Kelu.Server.Tests;

/// <summary>
/// A server's reward ledger in its SQLite file, read through the server's own ledger: what a test checks of the
/// credits does not change when the way they are stored does.
/// </summary>
internal static class LedgerFile
{
    /// <summary>Every credit in the file (in a range of credit times, when given), oldest first.</summary>
    public static async Task<List<ClaimRow>> CreditsAsync(string databasePath, DateTimeOffset? from = null, DateTimeOffset? to = null)
    {
        var rows = new List<ClaimRow>();
        await using var store = new SqliteStore(databasePath);
        await store.Claims.ForEachCreditAsync(from ?? DateTimeOffset.UnixEpoch, to ?? DateTimeOffset.MaxValue, r =>
        {
            rows.Add(r);
            return Task.CompletedTask;
        }, TestContext.Current.CancellationToken);
        return rows;
    }

    /// <summary>Every account with the rewards credited to it, by address.</summary>
    public static async Task<List<(string Email, long Rewards)>> AccountsAsync(string databasePath)
    {
        await using var store = new SqliteStore(databasePath);
        return await store.Claims.AccountsByPrefixAsync("", int.MaxValue, TestContext.Current.CancellationToken);
    }
}
