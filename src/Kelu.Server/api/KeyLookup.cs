namespace Kelu.Server.Api;

/// <summary>What a look-up of a network's key found.</summary>
public enum KeyLookup
{
    /// <summary>The key is in the network's set.</summary>
    Found,

    /// <summary>The set, fetched afresh, has no key of that id.</summary>
    Unknown,

    /// <summary>The set could not be fetched (and nothing is trusted without it).</summary>
    Unavailable,
}
