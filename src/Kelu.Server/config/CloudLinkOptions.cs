namespace Kelu.Server.Config;

/// <summary>
/// How the server reaches the networks' cloud: its base URL (the key set of a network is at URL/{network}/keys,
/// its report at URL/{network}/report) and the app's reporting key, which also reads the shared secrets of the
/// networks that sign with one. Without a URL no key can be fetched, so no callback verifies.
/// </summary>
public sealed class CloudLinkOptions
{
    /// <summary>A copy to change without touching these values.</summary>
    public CloudLinkOptions Copy() => (CloudLinkOptions)MemberwiseClone();

    /// <summary>The cloud's base URL ("http://127.0.0.1:5090/"); empty: none.</summary>
    public string Url { get; set; } = "";

    /// <summary>The app's reporting key at the networks (a secret: never logged or shown).</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>Seconds a fetched key set is used before it is fetched again (an unknown key id fetches it at once).</summary>
    public int KeyCacheSeconds { get; set; } = 3600;
}
