namespace Kelu.Server.Store;

/// <summary>
/// Read access to the records for the operator's console: read sessions over the devices, ad outcomes, hourly counts
/// and logs, with the daily active devices. The reward ledger is read through <see cref="IClaimReports"/>.
/// </summary>
public interface IRecordReader
{
    /// <summary>A session for reading; the caller disposes it.</summary>
    ValueTask<SqlSession> ReadSessionAsync(CancellationToken ct);

    /// <summary><paramref name="expression"/> compared in byte order, as the search indexes are made.</summary>
    string InByteOrder(string expression);

    /// <summary>Active devices per UTC day (days since 1970) from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    Task<Dictionary<long, long>> GetActiveDevicesPerDayAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct);
}
