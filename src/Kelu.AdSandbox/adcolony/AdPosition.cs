namespace Kelu.AdSandbox.AdColony;

/// <summary>Where a banner view is placed on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
