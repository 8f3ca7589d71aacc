namespace Kelu.Protocol;

/// <summary>Names fixed by the wire format: the query parameter, the headers and the API names.</summary>
public static class ProtocolNames
{
    /// <summary>The one query parameter, carrying the enciphered parameters.</summary>
    public const string Param = "d";

    /// <summary>Header: application code.</summary>
    public const string AppHeader = "app";

    /// <summary>Header: client version in decimal.</summary>
    public const string VersionHeader = "version";

    /// <summary>Header: application secret.</summary>
    public const string SecretHeader = "secret";

    /// <summary>Header: the device's identifier.</summary>
    public const string DeviceHeader = "device";

    /// <summary>Header: the advertising identifier ("" when unavailable).</summary>
    public const string AdIdHeader = "adid";

    /// <summary>Header: platform code.</summary>
    public const string PlatformHeader = "platform";

    /// <summary>The platform code this client sends.</summary>
    public const string PlatformValue = "0";

    /// <summary>The reply value of <see cref="ServerReply.success"/> that means "carried out".</summary>
    public const string Yes = "yes";

    /// <summary>The reply value of a refusal, and of a switch that is off.</summary>
    public const string No = "no";

    /// <summary>Admission check and ad switches.</summary>
    public const string GameInfo = "game_info";

    /// <summary>Ad configuration and limits.</summary>
    public const string GameAds = "game_ads";

    /// <summary>Report of a shown or failed ad.</summary>
    public const string AdReqInfo = "ad_req_info";

    /// <summary>First step of a reward claim: asks for a call identifier.</summary>
    public const string SsvReq = "ssv_req";

    /// <summary>Second step of a reward claim: credits the claim to an account.</summary>
    public const string SsvAdd = "ssv_add";
}
