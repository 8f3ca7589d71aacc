namespace Kelu.Server.Config;

/// <summary>The operator's console at /ops.</summary>
public sealed class OpsOptions
{
    /// <summary>Shortest operator token accepted.</summary>
    public const int MinTokenLength = 16;

    /// <summary>
    /// The operator token: signs in as an admin (the way in for the first admin, and for recovery); none means
    /// the console is off (404).
    /// </summary>
    public string? Token { get; set; }

    /// <summary>Hours a sign-in lasts without use.</summary>
    public int SessionHours { get; set; } = 8;

    /// <summary>Failed sign-ins allowed per client address within <see cref="SignInWindowSeconds"/>.</summary>
    public int SignInFailures { get; set; } = 5;

    /// <summary>Failed sign-ins allowed per address prefix (/24 for IPv4, /64 for IPv6) within the window.</summary>
    public int SignInFailuresPerPrefix { get; set; } = 20;

    /// <summary>Failed sign-ins allowed per operator name within the window, from any address.</summary>
    public int SignInFailuresPerName { get; set; } = 10;

    /// <summary>The window of the sign-in limits.</summary>
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>The reconciliation flags a network's day whose games' figures differ from its own report by more than this, in percent.</summary>
    public double ReconcileThresholdPercent { get; set; } = 5;

    /// <summary>
    /// Longest time a console page's reading of the database may take; past it the statement is stopped and the
    /// page says so. A statement is also stopped when its client leaves or the server stops.
    /// </summary>
    public int QueryTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// The overview flags a network whose fill, show rate or eCPM fell by more than this share (per cent) of its
    /// figure in the period before.
    /// </summary>
    public int AlertDropPercent { get; set; } = 20;
}
