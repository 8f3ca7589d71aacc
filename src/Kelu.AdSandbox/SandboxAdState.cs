namespace Kelu.AdSandbox;

/// <summary>Where a sandbox ad is in its life.</summary>
public enum SandboxAdState
{
    Loading,
    Loaded,
    NoFill,
    Showing,
    Used,

    /// <summary>Loaded, but not shown before its expiry: it can no longer be shown.</summary>
    Expired,
}
