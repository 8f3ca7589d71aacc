using System.Globalization;
using Kelu.Platform.Log;
using Kelu.Protocol;

namespace Kelu.Game.Net;

/// <summary>
/// The game server's five messages as methods: each builds its own parameters, sends them through the
/// <see cref="Server"/> client and hands back a typed <see cref="ServerAnswer{T}"/> (granted, refused with
/// the server's reason, or lost: transfer, timeout, undecipherable). Nothing outside this type builds a
/// parameter text or reads a reply.
/// </summary>
public sealed class ServerApi
{
    private readonly Server server;

    public ServerApi(Server server)
    {
        ArgumentNullException.ThrowIfNull(server);
        this.server = server;
    }

    /// <summary>"game_info": admission and the ad switches. A reply that is not "yes" is refused with its info text.</summary>
    public void GameInfo(Action<ServerAnswer<LoadData>> answer) => Send(ProtocolNames.GameInfo, "", answer, ReadGameInfo);

    /// <summary>"game_ads": the ad configuration and this device's allowance.</summary>
    public void GameAds(Action<ServerAnswer<AdData>> answer) => Send(ProtocolNames.GameAds, "", answer, ReadGameAds);

    /// <summary>"ssv_req": a claim for a rewarded view of <paramref name="network"/>; granted, it carries the token to credit.</summary>
    public void Claim(string network, Action<ServerAnswer<AdMgrCallResult>> answer) =>
        Send(ProtocolNames.SsvReq, "sp=" + (network ?? ""), answer, ReadClaim);

    /// <summary>"ssv_add": credits the claim <paramref name="token"/> to the account <paramref name="email"/> ("" for none).</summary>
    public void Credit(string token, string email, Action<ServerAnswer<AdMgrSSVResult>> answer) =>
        Send(ProtocolNames.SsvAdd, "call=" + (token ?? "") + "&email=" + (email ?? ""), answer, ReadCredit);

    /// <summary>
    /// "ad_req_info": the outcome of a load or a show of one ad; the reply is not read. The parameters are
    /// "sus=1&amp;ad=admob", then the format ("fmt"), a shown ad's revenue in micros of US dollars ("rev") and
    /// "ev=load" for a load's outcome; a server that knows none of these counts the report as before.
    /// </summary>
    public void ReportAd(string network, bool success, string format, bool load = false, long revenueMicros = 0)
    {
        var text = "sus=" + (success ? "1" : "0") + "&ad=" + (network ?? "") + "&fmt=" + (format ?? "");
        if (success && !load && revenueMicros > 0)
        {
            text += "&rev=" + revenueMicros.ToString(CultureInfo.InvariantCulture);
        }

        if (load)
        {
            text += "&ev=load";
        }

        server.Get(ProtocolNames.AdReqInfo, text, null);
    }

    /// <summary>The answer a deciphered "game_info" reply text makes.</summary>
    internal static ServerAnswer<LoadData> ReadGameInfo(string text) =>
        Read<LoadData>(ProtocolNames.GameInfo, text, r => r.success == ProtocolNames.Yes, r => r.info);

    /// <summary>The answer a deciphered "game_ads" reply text makes.</summary>
    internal static ServerAnswer<AdData> ReadGameAds(string text) =>
        Read<AdData>(ProtocolNames.GameAds, text, r => r.success == ProtocolNames.Yes, r => r.message);

    /// <summary>The answer a deciphered "ssv_req" reply text makes.</summary>
    internal static ServerAnswer<AdMgrCallResult> ReadClaim(string text) =>
        Read<AdMgrCallResult>(ProtocolNames.SsvReq, text, r => r.success == ProtocolNames.Yes, r => r.reason);

    /// <summary>The answer a deciphered "ssv_add" reply text makes.</summary>
    internal static ServerAnswer<AdMgrSSVResult> ReadCredit(string text) =>
        Read<AdMgrSSVResult>(ProtocolNames.SsvAdd, text, r => r.success == ProtocolNames.Yes, r => r.reason);

    private static ServerAnswer<T> Read<T>(string api, string text, Func<T, bool> granted, Func<T, string> reason)
        where T : class, new()
    {
        if (!ReplyReader.TryRead<T>(text, out var record, out var error))
        {
            PlatformLog.Write("Cannot read the reply of " + api + ": " + error);
            return new ServerAnswer<T>(ServerFailure.Undecipherable, error);
        }

        return granted(record) ? new ServerAnswer<T>(record) : new ServerAnswer<T>(record, reason(record) ?? "");
    }

    /// <summary>
    /// "ad_req_info" of a network the game skips for a format for <paramref name="seconds"/> (its loads or shows
    /// kept failing): "sus=0&amp;ad=…&amp;fmt=…&amp;ev=skip&amp;for=…"; the reply is not read.
    /// </summary>
    public void ReportSkip(string network, string format, int seconds) =>
        server.Get(ProtocolNames.AdReqInfo, "sus=0&ad=" + (network ?? "") + "&fmt=" + (format ?? "") + "&ev=skip&for="
            + seconds.ToString(CultureInfo.InvariantCulture), null);

    private void Send<T>(string api, string param, Action<ServerAnswer<T>> answer, Func<string, ServerAnswer<T>> read)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(answer);
        server.Get(api, param, text => answer(read(text)), (failure, detail) => answer(new ServerAnswer<T>(failure, detail)));
    }
}
