namespace Kelu.AdSandbox.AppLovin;

/// <summary>The reward of a rewarded ad's completed view: a label and an amount.</summary>
public sealed record MaxReward(string Label, int Amount);
