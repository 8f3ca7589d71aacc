namespace Kelu.Server.Store;

/// <summary>
/// The indexes the console's searches and lists read by: device identifiers by prefix, devices by version and by
/// the times they were first and last seen, ad outcomes by network (the ledger's, e-mail addresses by prefix, are
/// <see cref="ClaimLedger"/>'s). Prefixes are compared in byte order (SQLite's own; PostgreSQL's "C" collation), so a prefix is a range of the index.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>The collation clause that makes a text comparison byte-ordered ("" where it already is).</summary>
    protected virtual string ByteOrderCollation => "";

    // SQLite's primary key on the identifier is already in byte order.
    private string SearchIndexes => (ByteOrderCollation.Length == 0 ? "" :
        $"CREATE INDEX IF NOT EXISTS ops_devices_by_id ON devices ((device{ByteOrderCollation}));\n") + $"""
        DROP INDEX IF EXISTS ops_devices_by_last_seen;
        CREATE INDEX IF NOT EXISTS ops_devices_by_seen ON devices (last_seen, device);
        CREATE INDEX IF NOT EXISTS ops_devices_by_first_seen ON devices (first_seen, last_seen);
        CREATE INDEX IF NOT EXISTS ops_devices_by_version ON devices (version, last_seen, device);
        CREATE INDEX IF NOT EXISTS ops_outcomes_by_network ON ad_outcomes (network, device);
        """;

    /// <summary><paramref name="expression"/> compared in byte order, as the search indexes are made.</summary>
    public string InByteOrder(string expression) => "(" + expression + ByteOrderCollation + ")";
}
