namespace Kelu.AdCloud;

/// <summary>What a network's cloud does with the reward callbacks of completed rewarded views (a test mode).</summary>
public enum CallbackMode
{
    /// <summary>Each callback is sent once, at once, signed with the current key.</summary>
    Normal,

    /// <summary>Each callback is sent after the network's delay.</summary>
    Delayed,

    /// <summary>No callback is ever sent.</summary>
    Dropped,

    /// <summary>Each callback is sent twice, the same transaction both times.</summary>
    Twice,

    /// <summary>Callbacks are held and sent in pairs, the newer first (one left alone goes after the delay).</summary>
    OutOfOrder,

    /// <summary>Each callback's signature is spoiled.</summary>
    BadSignature,

    /// <summary>The network's key is rotated once, after a seeded number of callbacks (1 to 3), as a network does mid-day.</summary>
    KeyRotated,

    /// <summary>The network's cloud is down: every request to it is answered 503 and nothing is sent.</summary>
    Down,
}
