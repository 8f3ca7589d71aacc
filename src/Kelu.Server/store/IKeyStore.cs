namespace Kelu.Server.Store;

/// <summary>The console's data-protection keys and the server's own secrets.</summary>
public interface IKeyStore
{
    /// <summary>The server's secret named <paramref name="name"/>: 32 random bytes, made by the first process that asks.</summary>
    Task<byte[]> GetOrCreateSecretAsync(string name, CancellationToken ct);

    /// <summary>Every stored key element.</summary>
    Task<List<string>> LoadKeysAsync(CancellationToken ct);

    /// <summary>Stores a key element under <paramref name="name"/> unless one is stored there already (then false).</summary>
    Task<bool> StoreKeyAsync(string name, string xml, CancellationToken ct);
}
