namespace Kelu.AdCloud;

/// <summary>
/// A network's published keys: the current signing key and the one before it (so that callbacks signed just
/// before a rotation still verify). Rotating makes a new current key with the next key id.
/// </summary>
public sealed class NetworkKeySet : IDisposable
{
    private readonly object gate = new();
    private readonly List<SigningKey> keys = [];
    private int generation;

    /// <summary>A key set of <paramref name="network"/> with its first key.</summary>
    public NetworkKeySet(string network, SigningScheme scheme)
    {
        Network = network;
        Scheme = scheme;
        Rotate();
    }

    /// <summary>The network key.</summary>
    public string Network { get; }

    /// <summary>How the network signs.</summary>
    public SigningScheme Scheme { get; }

    /// <summary>The key that signs now.</summary>
    public SigningKey Current
    {
        get
        {
            lock (gate)
            {
                return keys[^1];
            }
        }
    }

    /// <summary>Makes a new current key; the one before stays published, any older one is withdrawn.</summary>
    public SigningKey Rotate()
    {
        lock (gate)
        {
            generation++;
            var key = SigningKey.Create(Network + "-k" + SigningKey.Number(generation), Scheme);
            keys.Add(key);
            while (keys.Count > 2)
            {
                keys[0].Dispose();
                keys.RemoveAt(0);
            }

            return key;
        }
    }

    /// <summary>The published keys, newest last (<paramref name="withSecret"/>: HMAC secrets included).</summary>
    public List<Dictionary<string, string>> Describe(bool withSecret)
    {
        lock (gate)
        {
            return keys.Select(k => k.Describe(withSecret)).ToList();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate)
        {
            keys.ForEach(k => k.Dispose());
            keys.Clear();
        }
    }
}
