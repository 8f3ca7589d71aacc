namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>
    /// The current banner network took its banner off the screen for good (its ad ended): the
    /// next banner is requested and, with <see cref="autoBanner"/>, shown once it is ready, so the
    /// banner does not stay gone for the rest of the session. A banner of a network that is not
    /// current changes nothing.
    /// </summary>
    public void OnBannerClosed(AdUnit unit)
    {
        if (unit is null || unit != GetCurUnit(AdTypes.Banner))
        {
            return;
        }

        RequestBannerAd();
        if (autoBanner)
        {
            StartSequence(StartDelayBanner());
        }
    }
}
