namespace Kelu.AdSandbox.AdColony;

/// <summary>Options of one ad request: whether the SDK's own pop-ups come before and after the ad.</summary>
public sealed class AdOptions
{
    public bool ShowPrePopup { get; set; }

    public bool ShowPostPopup { get; set; }
}
