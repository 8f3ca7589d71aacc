using Kelu.Server.Store;

namespace Kelu.Server.Tests;

/// <summary>The one decision of the reward limits that both the offer of claims and the credit follow.</summary>
public sealed class RewardPolicyTests
{
    private static readonly DateTimeOffset Now = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    // perDay, perHour, gap, today, lastHour, seconds since the newest credit (-1: none) -> verdict
    [Theory]
    [InlineData(3, 0, 0, 2, 2, 5, CreditOutcome.Credited)]
    [InlineData(3, 0, 0, 3, 0, 5000, CreditOutcome.DailyLimitReached)]
    [InlineData(10, 2, 0, 2, 2, 100, CreditOutcome.HourlyLimitReached)]
    [InlineData(10, 2, 0, 2, 1, 100, CreditOutcome.Credited)]
    [InlineData(10, 0, 0, 9, 9, 1, CreditOutcome.Credited)]
    [InlineData(10, 4, 30, 1, 1, 29, CreditOutcome.TooSoon)]
    [InlineData(10, 4, 30, 1, 1, 30, CreditOutcome.Credited)]
    [InlineData(10, 4, 30, 0, 0, -1, CreditOutcome.Credited)]
    [InlineData(1, 1, 30, 1, 1, 1, CreditOutcome.DailyLimitReached)]
    public void TheDeviceVerdict_IsTheFirstLimitBroken(int perDay, int perHour, int gap, int today, int lastHour, int sinceNewest,
        CreditOutcome expected)
    {
        var policy = new RewardPolicy(perDay, perHour, gap, AccountPerDay: 0);
        DateTimeOffset? newest = sinceNewest < 0 ? null : Now.AddSeconds(-sinceNewest);
        var counts = new RewardCounts(today, lastHour, newest, newest);
        Assert.Equal(expected, policy.DeviceVerdict(counts, Now));
        // The offer of claims reads the same decision: no views left is the daily refusal, a full hour the hourly one.
        Assert.Equal(expected == CreditOutcome.DailyLimitReached, policy.PerDayLeft(counts) == 0);
        Assert.Equal(expected == CreditOutcome.HourlyLimitReached, policy.HourFull(counts) && policy.PerDayLeft(counts) > 0);
    }

    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(20, 19, false)]
    [InlineData(20, 20, true)]
    public void TheAccountCap_CountsOnlyWhenSet(int accountPerDay, long creditedToday, bool full)
    {
        var policy = new RewardPolicy(10, 4, 30, accountPerDay);
        Assert.Equal(accountPerDay > 0, policy.CapsAccounts);
        Assert.Equal(full, policy.AccountFull(creditedToday));
    }

    [Fact]
    public void AFullHour_WaitsUntilItsOldestCreditLeavesTheWindow()
    {
        var policy = new RewardPolicy(10, 2, 30, 0);
        var oldest = Now.AddMinutes(-50);
        Assert.Equal(600, policy.Wait(new RewardCounts(2, 2, oldest, Now.AddMinutes(-1)), Now));
        Assert.Equal(30, policy.Wait(new RewardCounts(1, 1, oldest, oldest), Now));
        // A wait shorter than the gap is the gap.
        Assert.Equal(30, policy.Wait(new RewardCounts(2, 2, Now.AddMinutes(-59.9), Now.AddMinutes(-1)), Now));
    }
}
