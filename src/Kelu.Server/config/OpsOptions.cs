namespace Kelu.Server.Config;

/// <summary>The operator's console at /ops.</summary>
public sealed class OpsOptions
{
    /// <summary>Shortest operator token accepted.</summary>
    public const int MinTokenLength = 16;

    /// <summary>The operator token that signs in to the console; none means the console is off (404).</summary>
    public string? Token { get; set; }

    /// <summary>Hours a sign-in lasts without use.</summary>
    public int SessionHours { get; set; } = 8;

    /// <summary>Failed sign-ins allowed per client address within <see cref="SignInWindowSeconds"/>.</summary>
    public int SignInFailures { get; set; } = 5;

    /// <summary>The window of <see cref="SignInFailures"/>.</summary>
    public int SignInWindowSeconds { get; set; } = 60;
}
