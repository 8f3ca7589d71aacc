namespace Kelu.AdCloud;

/// <summary>An ad the network served to an SDK: for an app's unit of a format, on a UTC day; completed once at most.</summary>
public sealed class ServedAd(string id, string network, string app, string unit, string format, DateTimeOffset servedAt)
{
    /// <summary>The ad's id, given to the SDK.</summary>
    public string Id { get; } = id;

    /// <summary>The network key.</summary>
    public string Network { get; } = network;

    /// <summary>The app it was served to.</summary>
    public string App { get; } = app;

    /// <summary>The unit's identifier.</summary>
    public string Unit { get; } = unit;

    /// <summary>"banner", "interstitial" or "rewarded".</summary>
    public string Format { get; } = format;

    /// <summary>When it was served.</summary>
    public DateTimeOffset ServedAt { get; } = servedAt;

    /// <summary>Whether its impression has been reported.</summary>
    public bool Shown { get; set; }
}
