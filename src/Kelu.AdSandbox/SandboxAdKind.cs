namespace Kelu.AdSandbox;

/// <summary>The kinds of ad the sandbox exchange serves.</summary>
public enum SandboxAdKind
{
    Banner,
    Interstitial,
    Rewarded,
}
