namespace Kelu.AdSandbox.Unity;

/// <summary>How a shown ad ended.</summary>
public enum UnityAdsShowCompletionState
{
    /// <summary>The viewer closed the ad before its end.</summary>
    Skipped,

    /// <summary>The ad ran to its end.</summary>
    Completed,

    Unknown,
}
