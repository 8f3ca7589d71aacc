using System.Net;
using System.Text;
using Kelu.Platform.Loop;

namespace Kelu.Platform.Web;

/// <summary>
/// HTTP GET transfers for the game. Each transfer runs off the main thread on one shared
/// HttpClient; its result reaches the game only through the main-thread queue, so
/// <see cref="WebTransfer.IsDone"/> and the callbacks change on the main thread alone, in the
/// order in which the transfers finish. Failures never throw: they end the transfer with
/// error text. Redirects are followed only within the origin of the request (scheme, host and
/// port): the request's headers carry the game's secret, and another host must never see them.
/// </summary>
public sealed class WebClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public const string TimeoutError = "Request timeout";
    public const string ConnectError = "Cannot connect to destination host";
    public const string ResolveError = "Cannot resolve destination host";
    public const string SecureConnectionError = "Unable to complete SSL connection";
    public const string MalformedUrlError = "Malformed URL";
    public const string RedirectRefusedError = "Redirect to another origin refused";
    public const string TooManyRedirectsError = "Too many redirects";

    /// <summary>Redirects followed within the request's origin before the transfer fails.</summary>
    public const int MaxRedirects = 10;

    private const int MaxBodyBytes = 16 * 1024 * 1024;

    private static readonly HttpClient http = CreateHttp();

    private readonly MainThreadQueue mainThread;
    private TimeSpan timeout = DefaultTimeout;

    public WebClient(MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        this.mainThread = mainThread;
    }

    /// <summary>How long a transfer may take in all, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            timeout = value;
        }
    }

    /// <summary>Percent-encodes a text for use as a query-string value ("+", "/" and "=" included).</summary>
    public static string EscapeQueryValue(string text) => Uri.EscapeDataString(text);

    /// <summary>
    /// Starts a GET of <paramref name="url"/> with <paramref name="headers"/> (sent in the order
    /// given) and returns at once. <paramref name="completed"/>, when given, runs on the main
    /// thread when the transfer ends, whether it succeeded or not (unless it was aborted).
    /// </summary>
    public WebTransfer Get(
        string url,
        IEnumerable<KeyValuePair<string, string>>? headers = null,
        Action<WebTransfer>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var transfer = new WebTransfer(url, completed);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(transfer, 0, "", MalformedUrlError);
            return transfer;
        }
        var headerList = headers?.ToList() ?? [];
        var limit = timeout;
        mainThread.Announce();
        _ = Task.Run(() => RunAsync(transfer, uri, headerList, limit));
        return transfer;
    }

    private async Task RunAsync(WebTransfer transfer, Uri uri, List<KeyValuePair<string, string>> headers, TimeSpan limit)
    {
        var status = 0;
        var body = "";
        string? error = null;
        using var cancel = new CancellationTokenSource(limit);
        transfer.Attach(cancel);
        try
        {
            var current = uri;
            for (var hops = 0; ; hops++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                foreach (var (name, value) in headers)
                {
                    if (!request.Headers.TryAddWithoutValidation(name, value))
                    {
                        throw new ArgumentException("Invalid request header: " + name);
                    }
                }

                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (RedirectTarget(current, response) is { } next)
                {
                    if (!SameOrigin(current, next))
                    {
                        error = RedirectRefusedError + ": " + next.GetLeftPart(UriPartial.Authority);
                        break;
                    }

                    if (hops >= MaxRedirects)
                    {
                        error = TooManyRedirectsError;
                        break;
                    }

                    current = next;
                    continue;
                }

                body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                if (status >= 400)
                {
                    error = StatusLine(response);
                }

                break;
            }
        }
        catch (OperationCanceledException) when (transfer.AbortRequested)
        {
            error = WebTransfer.AbortedError;
        }
        catch (OperationCanceledException)
        {
            error = TimeoutError;
        }
        catch (HttpRequestException ex)
        {
            error = Describe(ex);
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        finally
        {
            transfer.Detach();
        }
        mainThread.PostAnnounced(() => transfer.Complete(status, body, error));
    }

    // Where a redirect response points, or null when the response is not one.
    private static Uri? RedirectTarget(Uri current, HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
        {
            return null;
        }

        return location.IsAbsoluteUri ? location : new Uri(current, location);
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    private void Finish(WebTransfer transfer, int status, string body, string? error) =>
        mainThread.Post(() => transfer.Complete(status, body, error));

    private static string Describe(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => ResolveError,
        HttpRequestError.ConnectionError => ConnectError,
        HttpRequestError.SecureConnectionError => SecureConnectionError,
        _ => ex.Message,
    };

    internal static string StatusLine(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? StandardReason(response.StatusCode) : response.ReasonPhrase;
        var line = "HTTP/" + response.Version.Major + "." + response.Version.Minor + " " + code;
        return reason.Length > 0 ? line + " " + reason : line;
    }

    // "NotFound" → "Not Found", for responses that carry no reason phrase (HTTP/2).
    private static string StandardReason(HttpStatusCode code)
    {
        if (!Enum.IsDefined(code))
        {
            return "";
        }
        var name = code.ToString();
        var text = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]))
            {
                text.Append(' ');
            }
            text.Append(name[i]);
        }
        return text.ToString();
    }

    private static HttpClient CreateHttp()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            // Redirects are followed by hand, within the request's origin only.
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }
}
