namespace Kelu.Platform.Sdk.AdColony;

/// <summary>Where a banner view is placed on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
