namespace Kelu.Protocol;

/// <summary>The common head of the replies of "game_ads", "ssv_req" and "ssv_add".</summary>
public class ServerReply
{
    /// <summary>"yes" when the server carried out the call; anything else is a refusal.</summary>
    public string success = "";

    /// <summary>The server's explanation.</summary>
    public string message = "";

    /// <summary>Not read by the client.</summary>
    public string path = "";
}
