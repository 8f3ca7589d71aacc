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
/// player). The last client to start is the shared <see cref="instance"/>.
/// </summary>
public sealed class Server : Component
{
    /// <summary>Logs every request's URL with its plain parameters and every deciphered reply.</summary>
    public bool debug;

    private string deviceID = "";
    private string advertiseID = "";
    private WebClient? web;

    /// <summary>The client that started most recently.</summary>
    public static Server? instance { get; private set; }

    /// <summary>
    /// The client that started most recently on <paramref name="engine"/>; every caller of the game
    /// goes through it (in the game's one engine it is <see cref="instance"/>).
    /// </summary>
    public static Server? Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<Server>();
    }

    /// <summary>The game server's base URL, ending in "/".</summary>
    public static string SERVER_URL => Settings.ServerUrl;

    /// <summary>Client version sent with every request.</summary>
    public static int VERSION => Settings.Version;

    /// <summary>Application code sent with every request.</summary>
    public static string APP => Settings.App;

    /// <summary>The device's advertising identifier; "" when there is none.</summary>
    public string AdvertisingID => advertiseID;

    /// <summary>The device identifier this client sends.</summary>
    public string DeviceID => deviceID;

    private static ServerClientSettings Settings =>
        instance?.Engine.Services.Find<ServerClientSettings>() ?? throw new InvalidOperationException("The server client has not been configured.");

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

        web ??= new WebClient(Engine.MainThread);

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
            failed?.Invoke(ServerFailure.Transfer, reason);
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
        instance = this;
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
