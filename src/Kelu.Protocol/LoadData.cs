namespace Kelu.Protocol;

/// <summary>Reply of "game_info": admission and the ad switches.</summary>
public class LoadData
{
    /// <summary>"yes" when the server answered normally.</summary>
    public string success = "";

    /// <summary>"yes" while the game is closed for maintenance.</summary>
    public string mantain = "";

    /// <summary>"yes" when this client must be updated before it may run.</summary>
    public string update = "";

    /// <summary>Text shown to the player in the maintenance and update cases.</summary>
    public string info = "";

    /// <summary>URL that the download button opens.</summary>
    public string download = "";

    /// <summary>Ad switch, stored under "ad_enable".</summary>
    public string ad_enabled = "";

    /// <summary>Stored under "ad_tfq".</summary>
    public int frequency;

    /// <summary>Stored, as a float, under "ad_tel".</summary>
    public int elapse;
}
