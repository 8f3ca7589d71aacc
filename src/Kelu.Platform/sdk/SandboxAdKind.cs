namespace Kelu.Platform.Sdk;

/// <summary>The kinds of ad the sandbox exchange serves.</summary>
public enum SandboxAdKind
{
    Banner,
    Interstitial,
    Rewarded,
}
