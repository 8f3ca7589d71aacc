namespace Kelu.Server.Store;

/// <summary>The console's data-protection keys, each element stored once under its name (already sealed by its caller).</summary>
public abstract partial class SqlStore
{
    private const string KeysSchema = """
        CREATE TABLE IF NOT EXISTS ops_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL);
        """;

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
