using Kelu.Server.Config;
using Kelu.Server.Settings;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>
/// The console's tables beside the records: the settings changed at run time, their audit log, hourly
/// event counts and the console's data-protection keys; plus the indexes its reports read the records by.
/// </summary>
public sealed partial class OpsStore(OpsDatabase db)
{
    // Arbitrary fixed numbers naming the console's locks among PostgreSQL's advisory locks.
    private const long SchemaLock = 0x4B454C5501;
    private const long SettingsLock = 0x4B454C5502;

    /// <summary>The database the store uses.</summary>
    public OpsDatabase Database => db;

    /// <summary>Creates the console's tables and indexes (after the records' schema exists).</summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        var id = db.IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        var schema = $"""
            CREATE TABLE IF NOT EXISTS ops_settings (
                setting TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ops_audit (
                id {id},
                at BIGINT NOT NULL,
                who TEXT NOT NULL,
                setting TEXT NOT NULL,
                old_value TEXT NOT NULL,
                new_value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ops_hourly (
                hour BIGINT NOT NULL,
                kind TEXT NOT NULL,
                detail TEXT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (hour, kind, detail));
            CREATE TABLE IF NOT EXISTS ops_keys (
                name TEXT PRIMARY KEY,
                xml TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS ops_claims_by_created ON claims (created_at);
            CREATE INDEX IF NOT EXISTS ops_claims_by_credited ON claims (credited_at);
            CREATE INDEX IF NOT EXISTS ops_claims_by_email ON claims (email);
            CREATE INDEX IF NOT EXISTS ops_devices_by_last_seen ON devices (last_seen);
            """;
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, SchemaLock, ct);
        await OpsDatabase.ExecuteAsync(c, tx, schema, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>The number of the last settings change (0 when none was made).</summary>
    public async Task<long> GetRevisionAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await OpsDatabase.ScalarAsync(c, null, "SELECT MAX(id) FROM ops_audit", ct);
    }

    /// <summary>The changed settings and the number of the last change they include.</summary>
    public async Task<(Dictionary<string, string> Values, long Revision)> LoadSettingsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The revision is read first: values newer than it only make the next check load again.
        var revision = await OpsDatabase.ScalarAsync(c, null, "SELECT MAX(id) FROM ops_audit", ct);
        var rows = await OpsDatabase.RowsAsync(c, "SELECT setting, value FROM ops_settings",
            r => (Key: r.GetString(0), Value: r.GetString(1)), ct);
        return (rows.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal), revision);
    }

    /// <summary>
    /// Writes the settings of <paramref name="values"/> that differ from those in force, each with an audit
    /// entry, in one transaction. Refused (<see cref="SettingsChange.Stale"/>) when another change was made
    /// after <paramref name="expectedRevision"/>, so that nobody overwrites what they have not seen.
    /// </summary>
    public async Task<SettingsChange> ChangeAsync(ServerOptions file, IReadOnlyDictionary<string, string> values,
        long expectedRevision, string who, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(values);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, SettingsLock, ct);
        var revision = await OpsDatabase.ScalarAsync(c, tx, "SELECT MAX(id) FROM ops_audit", ct);
        if (revision != expectedRevision)
        {
            await tx.RollbackAsync(ct);
            return new SettingsChange(SettingsChange.Stale, revision);
        }
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        await using (var cmd = OpsDatabase.Command(c, tx, "SELECT setting, value FROM ops_settings"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                stored[r.GetString(0)] = r.GetString(1);
            }
        }
        var current = LiveSettings.From(file, stored, revision);
        var changed = 0;
        foreach (var (key, value) in values)
        {
            var old = current.Value(key);
            if (old == value)
            {
                continue;
            }

            await OpsDatabase.ExecuteAsync(c, tx, """
                INSERT INTO ops_settings (setting, value) VALUES (@key, @value)
                ON CONFLICT (setting) DO UPDATE SET value = excluded.value
                """, ct, ("key", key), ("value", value));
            await OpsDatabase.ExecuteAsync(c, tx, """
                INSERT INTO ops_audit (at, who, setting, old_value, new_value) VALUES (@at, @who, @key, @old, @new)
                """, ct, ("at", now.ToUnixTimeMilliseconds()), ("who", who), ("key", key), ("old", old), ("new", value));
            changed++;
        }
        var after = await OpsDatabase.ScalarAsync(c, tx, "SELECT MAX(id) FROM ops_audit", ct);
        await tx.CommitAsync(ct);
        return new SettingsChange(changed, after);
    }

    /// <summary>The latest audit entries, newest first.</summary>
    public async Task<List<AuditEntry>> GetAuditAsync(int limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await OpsDatabase.RowsAsync(c,
            "SELECT id, at, who, setting, old_value, new_value FROM ops_audit ORDER BY id DESC LIMIT @limit",
            r => new AuditEntry(OpsDatabase.Number(r, 0), DateTimeOffset.FromUnixTimeMilliseconds(OpsDatabase.Number(r, 1)),
                r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ct, ("limit", limit));
    }

    /// <summary>Adds hourly event counts to the stored ones.</summary>
    public async Task AddCountsAsync(IReadOnlyCollection<KeyValuePair<EventKey, long>> counts, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(counts);
        if (counts.Count == 0)
        {
            return;
        }

        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var (key, n) in counts)
        {
            await OpsDatabase.ExecuteAsync(c, tx, """
                INSERT INTO ops_hourly (hour, kind, detail, n) VALUES (@hour, @kind, @detail, @n)
                ON CONFLICT (hour, kind, detail) DO UPDATE SET n = ops_hourly.n + excluded.n
                """, ct, ("hour", key.Hour), ("kind", key.Kind), ("detail", key.Detail), ("n", n));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Every stored data-protection key element.</summary>
    internal List<string> LoadKeys()
    {
        using var c = db.Open();
        using var cmd = OpsDatabase.Command(c, null, "SELECT xml FROM ops_keys");
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read())
        {
            keys.Add(r.GetString(0));
        }

        return keys;
    }

    /// <summary>Stores a data-protection key element once under its name.</summary>
    internal void StoreKey(string name, string xml)
    {
        using var c = db.Open();
        using var cmd = OpsDatabase.Command(c, null,
            "INSERT INTO ops_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING", ("name", name), ("xml", xml));
        cmd.ExecuteNonQuery();
    }

}
