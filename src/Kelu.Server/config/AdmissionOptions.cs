namespace Kelu.Server.Config;

/// <summary>Whether the game may run: maintenance and the oldest client version still admitted.</summary>
public sealed class AdmissionOptions
{
    /// <summary>A copy to change without touching these values.</summary>
    public AdmissionOptions Copy() => (AdmissionOptions)MemberwiseClone();

    /// <summary>The game is closed for maintenance.</summary>
    public bool Maintenance { get; set; }

    /// <summary>Text shown to players during maintenance.</summary>
    public string MaintenanceText { get; set; } = "The game is closed for maintenance. Please try again later.";

    /// <summary>Clients below this version must update before they may run.</summary>
    public int MinVersion { get; set; } = 8;

    /// <summary>Text shown to players who must update.</summary>
    public string UpdateText { get; set; } = "A new version of the game is available. Please update to continue.";

    /// <summary>Where players download the new version.</summary>
    public string DownloadUrl { get; set; } = "";

    /// <summary>Text given to a client whose application code or secret is wrong.</summary>
    public string RefusedText { get; set; } = "This copy of the game is not recognised by the server.";
}
