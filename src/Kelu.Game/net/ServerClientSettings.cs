using System.Net;
using Kelu.Protocol;

namespace Kelu.Game.Net;

/// <summary>
/// The settings of the server client: base URL, application code, client version, application
/// secret and the two key pairs. They are made once at start-up from the command line, the KELU_*
/// environment or the embedded server (by the program's ServerBootstrap) and registered on the
/// engine, so they survive every change of screen. The secret and the keys are never written to any log.
/// </summary>
public sealed class ServerClientSettings : IDisposable
{
    /// <summary>The application code this game sends when nothing else is configured.</summary>
    public const string DefaultApp = "Kelu";

    /// <summary>The client version this build sends when nothing else is configured.</summary>
    public const int DefaultVersion = 8;

    public const string ServerUrlVariable = "KELU_SERVER_URL";
    public const string AppVariable = "KELU_APP";
    public const string VersionVariable = "KELU_VERSION";
    public const string SecretVariable = "KELU_SECRET";
    public const string KeyVariable = "KELU_KEY";
    public const string IvVariable = "KELU_IV";
    public const string CdnKeyVariable = "KELU_CDN_KEY";
    public const string CdnIvVariable = "KELU_CDN_IV";


    private readonly byte[] key;
    private readonly byte[] iv;
    private readonly byte[] cdnKey;
    private readonly byte[] cdnIv;
    private readonly Lazy<RequestCodec> codec;

    /// <summary>Settings with both key pairs given; the second pair defaults to the first.</summary>
    public ServerClientSettings(
        string serverUrl,
        string secret,
        ReadOnlySpan<byte> key,
        ReadOnlySpan<byte> iv,
        string app = DefaultApp,
        int version = DefaultVersion,
        byte[]? cdnKey = null,
        byte[]? cdnIv = null)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        ArgumentNullException.ThrowIfNull(secret);
        ArgumentException.ThrowIfNullOrEmpty(app);
        CheckKey(key, "key");
        CheckKey(iv, "initialisation vector");
        ServerUrl = NormaliseUrl(serverUrl);
        Secret = secret;
        App = app;
        Version = version;
        this.key = key.ToArray();
        this.iv = iv.ToArray();
        this.cdnKey = cdnKey is null ? this.key.ToArray() : CheckKey(cdnKey, "CDN key").ToArray();
        this.cdnIv = cdnIv is null ? this.iv.ToArray() : CheckKey(cdnIv, "CDN initialisation vector").ToArray();
        codec = new Lazy<RequestCodec>(() => new RequestCodec(ServerUrl, App, Version, Secret, this.key, this.iv));
    }


    /// <summary>The game server's base URL, ending in "/".</summary>
    public string ServerUrl { get; }

    public string App { get; }

    public int Version { get; }

    public string Secret { get; }

    public ReadOnlySpan<byte> Key => key;

    public ReadOnlySpan<byte> Iv => iv;

    public ReadOnlySpan<byte> CdnKey => cdnKey;

    public ReadOnlySpan<byte> CdnIv => cdnIv;

    /// <summary>Builds requests and reads replies with the main key pair.</summary>
    internal RequestCodec Codec => codec.Value;

    /// <summary>
    /// Reads settings for a configured server: the URL as given (or KELU_SERVER_URL), the secret and
    /// keys from the environment. Keys are 16 bytes as Base64 or as 32 hexadecimal digits.
    /// </summary>
    /// <exception cref="ServerConfigurationException">A setting is missing or malformed.</exception>
    public static ServerClientSettings FromEnvironment(string serverUrl, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        ArgumentNullException.ThrowIfNull(environment);
        CheckServerUrl(serverUrl);
        var secret = Required(environment, SecretVariable);
        var app = environment(AppVariable) is { Length: > 0 } a ? a : DefaultApp;
        var version = DefaultVersion;
        if (environment(VersionVariable) is { Length: > 0 } v &&
            !int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out version))
        {
            throw new ServerConfigurationException(VersionVariable + " must be a whole number.");
        }

        var key = ParseKey(Required(environment, KeyVariable), KeyVariable);
        var iv = ParseKey(Required(environment, IvVariable), IvVariable);
        var cdnKey = environment(CdnKeyVariable) is { Length: > 0 } ck ? ParseKey(ck, CdnKeyVariable) : null;
        var cdnIv = environment(CdnIvVariable) is { Length: > 0 } ci ? ParseKey(ci, CdnIvVariable) : null;
        return new ServerClientSettings(serverUrl, secret, key, iv, app, version, cdnKey, cdnIv);
    }

    /// <summary>
    /// Checks that a server URL is usable: absolute, http or https, and plain http only to a
    /// loopback address, since the secret travels in the request headers.
    /// </summary>
    /// <exception cref="ServerConfigurationException">The URL is not acceptable.</exception>
    public static void CheckServerUrl(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ServerConfigurationException("The server URL must be an absolute http(s) URL: " + serverUrl);
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new ServerConfigurationException("Plain http:// is accepted only for a loopback server; use https:// for " + uri.Host);
        }
    }

    /// <summary>Whether the URL names this machine (localhost or a loopback address).</summary>
    public static bool IsLoopback(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>16 bytes from Base64 text or 32 hexadecimal digits.</summary>
    public static byte[] ParseKey(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        byte[]? bytes = null;
        if (trimmed.Length == 32 && trimmed.All(Uri.IsHexDigit))
        {
            bytes = Convert.FromHexString(trimmed);
        }
        else
        {
            var buffer = new byte[trimmed.Length];
            if (Convert.TryFromBase64String(trimmed, buffer, out var written))
            {
                bytes = buffer[..written];
            }
        }

        if (bytes is null || bytes.Length != MessageCipher.BlockSize)
        {
            throw new ServerConfigurationException(name + " must be 16 bytes, as Base64 or as 32 hexadecimal digits.");
        }

        return bytes;
    }

    /// <summary>Shows where the client points, never the secret or the keys.</summary>
    public override string ToString() => "ServerClientSettings(" + ServerUrl + ", " + App + " " + Version + ")";

    public void Dispose()
    {
        if (codec.IsValueCreated)
        {
            codec.Value.Dispose();
        }
    }

    private static string Required(Func<string, string?> environment, string name) =>
        environment(name) is { Length: > 0 } value
            ? value
            : throw new ServerConfigurationException(name + " must be set when a server URL is configured.");

    private static string NormaliseUrl(string url) => url.EndsWith('/') ? url : url + "/";

    private static ReadOnlySpan<byte> CheckKey(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length != MessageCipher.BlockSize)
        {
            throw new ServerConfigurationException("The " + name + " must be 16 bytes.");
        }

        return bytes;
    }
}
