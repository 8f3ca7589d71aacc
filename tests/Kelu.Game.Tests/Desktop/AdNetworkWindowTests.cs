namespace Kelu.Tests.Desktop;

/// <summary>Each network with an adapter, end to end in the real window: a rewarded view credited by the embedded server.</summary>
public class AdNetworkWindowTests
{
    [Theory]
    [InlineData("admob")]
    [InlineData("unity")]
    [InlineData("adcol")]
    [InlineData("vu")]
    [InlineData("adlov")]
    [InlineData("is")]
    [InlineData("fb")]
    public void ARewardedView_IsCreditedToTheStoredAddress_ForTheNetworkThatFilled(string network) =>
        AdNetworkWindowRun.AssertRewardedClaimsCredited(network);
}
