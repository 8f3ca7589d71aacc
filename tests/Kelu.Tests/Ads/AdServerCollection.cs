namespace Kelu.Tests.Ads;

/// <summary>Tests that point the process-wide server client at their own server, or run the ad manager.</summary>
public static class AdServerCollection
{
    public const string Name = SharedServicesCollection.Name;
}
