using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Kelu.Protocol;

/// <summary>
/// Builds enciphered GET requests for the game server and deciphers its replies.
/// Holds the client's build-time settings; safe for concurrent use.
/// </summary>
/// <remarks>
/// A request is built with as little copying as the wire format allows: the parameters' JSON is written
/// as UTF-8 into a buffer kept per thread, enciphered from there on the thread's open encryptor into its
/// buffer, turned into Base64 on the stack (or in pooled memory) and percent-escaped in one pass into the
/// URL, which is made once. The
/// headers are kept for the last device and advertising identifier seen, so a game, whose device does
/// not change, gets the same read-only set with every request.
/// </remarks>
public sealed class RequestCodec : IDisposable
{
    // Cipher texts up to this size stay on the stack; longer ones borrow from the shared pool.
    private const int StackLimit = 1024;

    private readonly string serverUrl;
    private readonly string app;
    private readonly string version;
    private readonly string secret;
    private readonly MessageCipher cipher;
    private volatile RequestHeaders lastHeaders;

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
        lastHeaders = new RequestHeaders(app, this.version, secret, "", "");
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
        var headers = HeadersFor(deviceId ?? "", advertiseId ?? "");
        if (param.Length == 0)
        {
            return new ServerRequest(string.Concat(serverUrl, api, ".php"), headers, "");
        }

        var utf8 = ParamText.ToUtf8(param);
        var json = Encoding.UTF8.GetString(utf8);
        // One scratch area: the ASCII text (when the JSON is not ASCII already) and the cipher text's Base64.
        var maxCipher = MessageCipher.CipherLength(utf8.Length);
        var size = utf8.Length + Base64.GetMaxEncodedToUtf8Length(maxCipher);
        byte[]? rented = null;
        var scratch = size <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(size));
        try
        {
            scoped ReadOnlySpan<byte> plain = utf8;
            if (!Ascii.IsValid(utf8))
            {
                // Outside ASCII: each of the text's characters becomes "?" in the cipher's ASCII step.
                var ascii = scratch[..json.Length];
                Encoding.ASCII.GetBytes(json, ascii);
                plain = ascii;
            }

            var cipherBytes = cipher.EncryptInPlace(plain);
            var base64 = scratch[utf8.Length..];
            Base64.EncodeToUtf8(cipherBytes, base64, out _, out var base64Length);
            return new ServerRequest(Url(api, base64[..base64Length]), headers, json);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Deciphers a reply body. Returns false, with the reason, when the body is not Base64, not a whole
    /// number of cipher blocks or badly padded; the request then ends without a callback.
    /// </summary>
    public bool TryReadReply(string body, out string text, out DecryptError error) =>
        cipher.TryDecrypt(body, out text, out error);

    /// <inheritdoc />
    public void Dispose() => cipher.Dispose();

    private RequestHeaders HeadersFor(string deviceId, string advertiseId)
    {
        var last = lastHeaders;
        if (last.IsFor(deviceId, advertiseId))
        {
            return last;
        }

        return lastHeaders = new RequestHeaders(app, version, secret, deviceId, advertiseId);
    }

    // Base URL + API + ".php?d=" + the Base64 text with "+", "/" and "=" percent-escaped (every other
    // Base64 character is unreserved), written in one pass into the URL string.
    private string Url(string api, ReadOnlySpan<byte> base64)
    {
        var escapes = 0;
        foreach (var b in base64)
        {
            if (b is (byte)'+' or (byte)'/' or (byte)'=')
            {
                escapes++;
            }
        }

        const string query = ".php?" + ProtocolNames.Param + "=";
        var length = serverUrl.Length + api.Length + query.Length + base64.Length + escapes * 2;
        char[]? rented = null;
        var url = length <= StackLimit ? stackalloc char[StackLimit] : (rented = ArrayPool<char>.Shared.Rent(length));
        try
        {
            serverUrl.CopyTo(url);
            var at = serverUrl.Length;
            api.CopyTo(url[at..]);
            at += api.Length;
            query.CopyTo(url[at..]);
            at += query.Length;
            foreach (var b in base64)
            {
                switch (b)
                {
                    case (byte)'+':
                        "%2B".CopyTo(url[at..]);
                        at += 3;
                        break;
                    case (byte)'/':
                        "%2F".CopyTo(url[at..]);
                        at += 3;
                        break;
                    case (byte)'=':
                        "%3D".CopyTo(url[at..]);
                        at += 3;
                        break;
                    default:
                        url[at++] = (char)b;
                        break;
                }
            }

            return new string(url[..at]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }
}
