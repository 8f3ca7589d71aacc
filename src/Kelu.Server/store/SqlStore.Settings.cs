namespace Kelu.Server.Store;

/// <summary>The settings operators changed at run time and their audit log: one entry per change, numbered.</summary>
public abstract partial class SqlStore
{
    private static string SettingsSchema(string identityKey) => $"""
        CREATE TABLE IF NOT EXISTS ops_settings (
            setting TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ops_audit (
            id {identityKey},
            at BIGINT NOT NULL,
            who TEXT NOT NULL,
            setting TEXT NOT NULL,
            old_value TEXT NOT NULL,
            new_value TEXT NOT NULL);
        """;

    private const string RevisionSql = "SELECT MAX(id) FROM ops_audit";

    /// <summary>The number of the last settings change (0 when none was made).</summary>
    public async Task<long> GetSettingsRevisionAsync(CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        return SqlSession.Number(await s.ScalarAsync(RevisionSql, ct));
    }

    /// <summary>The changed settings and the number of the last change they include.</summary>
    public async Task<(Dictionary<string, string> Values, long Revision)> LoadSettingsAsync(CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        // The revision is read first: values newer than it only make the next check load again.
        var revision = SqlSession.Number(await s.ScalarAsync(RevisionSql, ct));
        return (await StoredSettingsAsync(s, ct), revision);
    }

    /// <summary>
    /// Writes the settings of <paramref name="values"/> that differ from those in force, each with an audit entry,
    /// in one transaction. <paramref name="inForce"/> gives, from the stored changes, a setting's value in force.
    /// Refused (<see cref="SettingsChange.Stale"/>) when another change was made after <paramref name="expectedRevision"/>,
    /// so that nobody overwrites what they have not seen.
    /// </summary>
    public Task<SettingsChange> ChangeSettingsAsync(IReadOnlyDictionary<string, string> values, long expectedRevision,
        Func<IReadOnlyDictionary<string, string>, Func<string, string>> inForce, string who, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(inForce);
        return WriteAsync("kelu:settings", async (s, t) =>
        {
            var revision = SqlSession.Number(await s.ScalarAsync(RevisionSql, t));
            if (revision != expectedRevision)
            {
                return new SettingsChange(SettingsChange.Stale, revision);
            }

            var stored = await StoredSettingsAsync(s, t);
            var valueOf = inForce(stored);
            var changed = 0;
            foreach (var (key, value) in values)
            {
                // A value is written and audited only when it changes what is in force (a setting of a network
                // that is not configured, or a rotation that comes out the same, changes nothing); the audit
                // shows the value in force after it.
                var old = valueOf(key);
                var before = stored.GetValueOrDefault(key);
                stored[key] = value;
                var afterOf = inForce(stored);
                var after = afterOf(key);
                if (old == after)
                {
                    if (before is null)
                    {
                        stored.Remove(key);
                    }
                    else
                    {
                        stored[key] = before;
                    }

                    continue;
                }

                valueOf = afterOf;
                await s.ExecuteAsync("""
                    INSERT INTO ops_settings (setting, value) VALUES (@key, @value)
                    ON CONFLICT (setting) DO UPDATE SET value = excluded.value
                    """, t, ("key", key), ("value", value));
                await s.ExecuteAsync("""
                    INSERT INTO ops_audit (at, who, setting, old_value, new_value) VALUES (@at, @who, @key, @old, @new)
                    """, t, ("at", Ms(now)), ("who", who), ("key", key), ("old", old), ("new", after));
                changed++;
            }
            return new SettingsChange(changed, SqlSession.Number(await s.ScalarAsync(RevisionSql, t)));
        }, ct);
    }

    private static Task<Dictionary<string, string>> StoredSettingsAsync(SqlSession s, CancellationToken ct) =>
        s.QueryAsync("SELECT setting, value FROM ops_settings", async (r, t) =>
        {
            var stored = new Dictionary<string, string>(StringComparer.Ordinal);
            while (await r.ReadAsync(t))
            {
                stored[r.GetString(0)] = r.GetString(1);
            }

            return stored;
        }, ct);
}
