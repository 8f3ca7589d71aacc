namespace Kelu.Server.Store;

/// <summary>
/// The console's data-protection keys, each element stored once under its name (already sealed by its caller),
/// and the server's own secrets: random keys made once, known to the processes on this database alone (unlike
/// the settings' secret and cipher key, which every client holds).
/// </summary>
public abstract partial class SqlStore
{
    private const string KeysSchema = """
        CREATE TABLE IF NOT EXISTS ops_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS server_secrets (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """;

    /// <summary>The server's secret named <paramref name="name"/>: 32 random bytes, made by the first process that asks.</summary>
    public Task<byte[]> GetOrCreateSecretAsync(string name, CancellationToken ct) =>
        WriteAsync("kelu:secret:" + name, async (s, t) =>
        {
            await s.ExecuteAsync("INSERT INTO server_secrets (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", t,
                ("name", name), ("value", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32))));
            return Convert.FromBase64String((string)(await s.ScalarAsync("SELECT value FROM server_secrets WHERE name = @name", t,
                ("name", name)))!);
        }, ct);

    /// <summary>Every stored key element.</summary>
    public async Task<List<string>> LoadKeysAsync(CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        return await s.RowsAsync("SELECT xml FROM ops_keys", r => r.GetString(0), ct);
    }

    /// <summary>Stores a key element under <paramref name="name"/> unless one is stored there already (then false).</summary>
    public Task<bool> StoreKeyAsync(string name, string xml, CancellationToken ct) =>
        WriteAsync(null, async (s, t) => await s.ExecuteAsync(
            "INSERT INTO ops_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING", t, ("name", name), ("xml", xml)) == 1, ct);
}
