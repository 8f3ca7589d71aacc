namespace Kelu.Tests.Ads;

/// <summary>Tests that run the game screen's server client or the ad manager.</summary>
public static class AdServerCollection
{
    public const string Name = SharedServicesCollection.Name;
}
