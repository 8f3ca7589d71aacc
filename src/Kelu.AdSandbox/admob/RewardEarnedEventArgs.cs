namespace Kelu.AdSandbox.AdMob;

/// <summary>The reward a rewarded ad's viewer earned: its type and amount.</summary>
public sealed class RewardEarnedEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
