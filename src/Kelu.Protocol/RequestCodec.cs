using System.Globalization;

namespace Kelu.Protocol;

/// <summary>
/// Builds enciphered GET requests for the game server and deciphers its replies.
/// Holds the client's build-time settings; safe for concurrent use.
/// </summary>
public sealed class RequestCodec : IDisposable
{
    private readonly string serverUrl;
    private readonly string app;
    private readonly string version;
    private readonly string secret;
    private readonly MessageCipher cipher;

    /// <summary>Creates a codec.</summary>
    /// <param name="serverUrl">The server's base URL, ending in "/".</param>
    /// <param name="app">Application code sent in the "app" header.</param>
    /// <param name="version">Client version sent in the "version" header.</param>
    /// <param name="secret">Application secret sent in the "secret" header.</param>
    /// <param name="key">16-byte AES key shared with the server.</param>
    /// <param name="iv">16-byte initialisation vector shared with the server.</param>
    public RequestCodec(string serverUrl, string app, int version, string secret, ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(secret);
        this.serverUrl = serverUrl;
        this.app = app;
        this.version = version.ToString(CultureInfo.InvariantCulture);
        this.secret = secret;
        cipher = new MessageCipher(key, iv);
    }

    /// <summary>The cipher of this codec (the main key pair).</summary>
    public MessageCipher Cipher => cipher;

    /// <summary>
    /// Builds the request for <paramref name="api"/> with the parameter text <paramref name="param"/>
    /// ("key=value" pieces joined by "&amp;"). An empty text gives a URL with no query at all.
    /// </summary>
    public ServerRequest Build(string api, string param, string deviceId, string advertiseId)
    {
        ArgumentNullException.ThrowIfNull(api);
        ArgumentNullException.ThrowIfNull(param);
        var path = serverUrl + api + ".php";
        var json = "";
        var url = path;
        if (param.Length > 0)
        {
            json = ParamText.ToJson(param);
            url = path + "?" + ProtocolNames.Param + "=" + Uri.EscapeDataString(cipher.Encrypt(json));
        }
        KeyValuePair<string, string>[] headers =
        [
            new(ProtocolNames.AppHeader, app),
            new(ProtocolNames.VersionHeader, version),
            new(ProtocolNames.SecretHeader, secret),
            new(ProtocolNames.DeviceHeader, deviceId ?? ""),
            new(ProtocolNames.AdIdHeader, advertiseId ?? ""),
            new(ProtocolNames.PlatformHeader, ProtocolNames.PlatformValue),
        ];
        return new ServerRequest(url, headers, json);
    }

    /// <summary>
    /// Deciphers a reply body. Returns false, with the reason, when the body is not Base64, not a whole
    /// number of cipher blocks or badly padded; the request then ends without a callback.
    /// </summary>
    public bool TryReadReply(string body, out string text, out DecryptError error) =>
        cipher.TryDecrypt(body, out text, out error);

    /// <inheritdoc />
    public void Dispose() => cipher.Dispose();
}
