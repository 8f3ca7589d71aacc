namespace Kelu.AdSandbox.AdMob;

/// <summary>Where a banner view is anchored on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
