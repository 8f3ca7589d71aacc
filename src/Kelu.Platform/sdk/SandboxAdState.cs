namespace Kelu.Platform.Sdk;

/// <summary>Where a sandbox ad is in its life.</summary>
public enum SandboxAdState
{
    Loading,
    Loaded,
    NoFill,
    Showing,
    Used,
}
