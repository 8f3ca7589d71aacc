namespace Kelu.AdCloud;

/// <summary>An SDK's ad request: the app, its unit and the ad's format.</summary>
public sealed record AdRequest(string? App, string? Unit, string? Format);

/// <summary>An SDK's report of an ad shown, with what the ad earned (micros of USD, decided by the exchange's eCPM).</summary>
public sealed record ShownReport(long RevenueMicros);

/// <summary>An SDK's report of a rewarded ad watched to the end: the user, the app's custom data and the reward.</summary>
public sealed record CompletedReport(string? User, string? CustomData, int RewardAmount = 1, string? RewardItem = null);
