namespace Kelu.AdCloud;

/// <summary>The key sets of all seven networks, made when the cloud starts.</summary>
public sealed class KeyRing : IDisposable
{
    private readonly Dictionary<string, NetworkKeySet> sets =
        NetworkSchemes.All.ToDictionary(n => n.Key, n => new NetworkKeySet(n.Key, n.Value), StringComparer.Ordinal);

    /// <summary>The key set of a network (one of <see cref="NetworkSchemes.All"/>).</summary>
    public NetworkKeySet Of(string network) => sets[network];

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in sets.Values)
        {
            s.Dispose();
        }
    }
}
