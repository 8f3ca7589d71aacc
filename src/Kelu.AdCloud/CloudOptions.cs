namespace Kelu.AdCloud;

/// <summary>How the networks' cloud runs.</summary>
public sealed class CloudOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// The app's reward callback URL, as the networks' dashboards hold it; "{network}" is replaced by the network
    /// key. Empty: no callbacks are sent (views are still counted).
    /// </summary>
    public string CallbackUrl { get; set; } = "";

    /// <summary>The app's reporting key: it reads the reports and the shared secrets of the HMAC networks.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>The test modes.</summary>
    public CloudTestModes Modes { get; set; } = new();

    /// <summary>The clock (tests give their own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the cloud's own lines go; none when null.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>How callbacks reach the app (tests may give their own); a plain HTTP client when null.</summary>
    public HttpMessageHandler? CallbackTransport { get; set; }
}
