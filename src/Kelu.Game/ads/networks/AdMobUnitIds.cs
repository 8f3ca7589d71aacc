namespace Kelu.Game.Ads.Networks;

/// <summary>Google's published sample AdMob units, used when a record asks for test mode.</summary>
public static class AdMobUnitIds
{
    public const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string TestReward = "ca-app-pub-3940256099942544/5224354917";
}
