using Kelu.Platform.Loop;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Web;
using Kelu.Game.Logging;

namespace Kelu.Game.Net;

/// <summary>
/// The one path between the game and its server. <see cref="Get"/> sends an API request whose
/// parameters ("key=value" pieces joined by "&amp;") travel enciphered in the query parameter "d",
/// with the six identifying headers, and hands the deciphered reply to the callback. A failed
/// transfer logs its error text and an undecipherable reply is logged too: neither reaches the
/// reply callback, only the failure callback of a caller that gives one (the gate, which tells the
/// player). <see cref="Api"/> speaks the five messages over it with typed answers.
/// </summary>
public sealed class Server : Component
{
    /// <summary>Logs every request's URL with its plain parameters and every deciphered reply.</summary>
    public bool debug;

    /// <summary>How long a request may wait for its reply; the web client's own limit when not set.</summary>
    public TimeSpan? timeout;

    private string deviceID = "";
    private string advertiseID = "";
    private WebClient? web;
    private ServerApi? api;

    /// <summary>
    /// The client that started most recently on <paramref name="engine"/>, for a caller that is not handed
    /// one (the game's screens hand theirs to what they build).
    /// </summary>
    public static Server? Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<Server>();
    }

    /// <summary>The five messages of the game server as typed calls over this client.</summary>
    public ServerApi Api => api ??= new ServerApi(this);

    /// <summary>The device's advertising identifier; "" when there is none.</summary>
    public string AdvertisingID => advertiseID;

    /// <summary>The device identifier this client sends.</summary>
    public string DeviceID => deviceID;

    /// <summary>
    /// Starts the request as a timed sequence of this component and returns at once. <paramref name="failed"/>,
    /// when given, hears a request that ends without a reply, with the reason and the error text.
    /// </summary>
    public void Get(string api, string param, Action<string>? callback, Action<ServerFailure, string>? failed = null)
    {
        if (IsDestroyed || SceneObject.IsDestroyed || !SceneObject.Exists)
        {
            // A client left behind by a closed screen has nothing to answer to.
            PlatformLog.Write("Request dropped, its server client is gone: " + api);
            return;
        }

        StartSequence(requestGet(api, param, callback, failed));
    }

    /// <summary>The request's timed sequence: build, send, wait, decipher, call back.</summary>
    public IEnumerator<object?> requestGet(string api, string param, Action<string>? cb, Action<ServerFailure, string>? failed = null)
    {
        api ??= "";
        param ??= "";
        var settings = Engine.Services.Find<ServerClientSettings>();
        if (settings is null && Engine.Services.Find<ServerLinkStart>() is { } start)
        {
            // The link is still being made (the embedded server starting): the request waits for it.
            start.CountAsOnItsWay(Engine.MainThread);
            yield return Wait.Until(() => start.Settings.IsCompleted);
            settings = Engine.Services.Find<ServerClientSettings>() ?? start.Made;
            if (settings is not null)
            {
                Engine.Services.Set(settings);
            }
        }

        if (settings is null)
        {
            Logger.Log("Server not configured: " + api);
            failed?.Invoke(ServerFailure.Transfer, "no game server is configured");
            yield break;
        }

        if (!Uri.TryCreate(settings.ServerUrl, UriKind.Absolute, out var baseUri) ||
            (baseUri.Scheme == Uri.UriSchemeHttp && !ServerClientSettings.IsLoopback(baseUri)))
        {
            // The secret travels in the headers: never over plain http beyond this machine.
            Logger.Log("Refused insecure server URL-> " + settings.ServerUrl);
            failed?.Invoke(ServerFailure.Transfer, "the server's address is refused: " + settings.ServerUrl);
            yield break;
        }

        var request = settings.Codec.Build(api, param, deviceID, advertiseID);
        if (debug)
        {
            Logger.Log("URL-> " + settings.ServerUrl + api + ".php?" + param);
        }

        if (web is null)
        {
            web = new WebClient(Engine.MainThread);
            if (timeout is { } limit)
            {
                web.Timeout = limit;
            }
        }

        var transfer = web.Get(request.Url, request.Headers);
        try
        {
            yield return transfer;
        }
        finally
        {
            // Ended with the component (screen change): the transfer has no one left to answer.
            transfer.Abort();
        }

        if (!transfer.Succeeded)
        {
            var reason = transfer.Error ?? "Request failed";
            Logger.Log(reason);
            failed?.Invoke(reason == WebClient.TimeoutError ? ServerFailure.Timeout : ServerFailure.Transfer, reason);
            yield break;
        }

        if (!settings.Codec.TryReadReply(transfer.Text, out var text, out var error))
        {
            PlatformLog.Write("Cannot decipher the reply of " + api + ": " + error);
            failed?.Invoke(ServerFailure.Undecipherable, error.ToString());
            yield break;
        }

        if (debug)
        {
            Logger.Log("Return-> " + text);
        }

        cb?.Invoke(text);
    }

    protected override void FirstRun()
    {
        Engine.Services.Set(this);
        var identity = Engine.Device;
        deviceID = identity.DeviceId;
        advertiseID = GetAndroidAdvertiserId();
    }

    private string GetAndroidAdvertiserId()
    {
        try
        {
            return Engine.Device.AdvertisingId ?? "";
        }
        catch (Exception e)
        {
            PlatformLog.Write("No advertising identifier: " + e.Message);
            return "";
        }
    }
}
