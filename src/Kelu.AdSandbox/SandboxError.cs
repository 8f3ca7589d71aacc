namespace Kelu.AdSandbox;

/// <summary>Why a sandbox load or show failed: a kind a stand-in SDK can map to its own error codes, and a message for the log.</summary>
public sealed record SandboxError(SandboxErrorKind Kind, string Message)
{
    public static readonly SandboxError NoFill = new(SandboxErrorKind.NoFill, "No fill");

    public static readonly SandboxError NoUnitId = new(SandboxErrorKind.InvalidRequest, "Invalid request: no ad unit identifier");

    public static readonly SandboxError ShowFailure = new(SandboxErrorKind.ShowFailed, "Sandbox show failure");

    public static readonly SandboxError AnotherAdShowing = new(SandboxErrorKind.AnotherAdShowing, "Another ad is being shown");

    public static readonly SandboxError NotLoaded = new(SandboxErrorKind.NotLoaded, "The ad has not loaded yet");

    public static readonly SandboxError LoadFailed = new(SandboxErrorKind.NotLoaded, "The ad failed to load");

    public static readonly SandboxError NotRequested = new(SandboxErrorKind.NotLoaded, "The ad was not requested");

    public static readonly SandboxError AlreadyShown = new(SandboxErrorKind.AlreadyShown, "The ad has already been shown");

    public static readonly SandboxError Expired = new(SandboxErrorKind.Expired, "The ad has expired");

    public static readonly SandboxError NotFullScreen = new(SandboxErrorKind.WrongFormat, "A banner is not a full-screen ad");

    public override string ToString() => Kind + ": " + Message;
}

/// <summary>The kinds of failure the sandbox exchange reports.</summary>
public enum SandboxErrorKind
{
    /// <summary>The exchange had no ad for the request.</summary>
    NoFill,

    /// <summary>The request lacked what it needs (an empty unit identifier).</summary>
    InvalidRequest,

    /// <summary>A show of an ad that is still loading, failed to load or was never requested.</summary>
    NotLoaded,

    /// <summary>A show of an ad that was shown before.</summary>
    AlreadyShown,

    /// <summary>A show of a loaded ad that lived past its expiry.</summary>
    Expired,

    /// <summary>A show while another full-screen ad is on screen.</summary>
    AnotherAdShowing,

    /// <summary>The display itself failed (the network's settings say so).</summary>
    ShowFailed,

    /// <summary>A banner shown as a full-screen ad, or the reverse.</summary>
    WrongFormat,
}
