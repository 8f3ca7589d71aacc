namespace Kelu.Tests.Desktop;

/// <summary>Each network with an adapter, end to end in the real window: a rewarded view credited by the embedded server.</summary>
public class AdNetworkWindowTests
{
    [Theory]
    [InlineData("admob")]
    [InlineData("unity")]
    [InlineData("vu")]
    [InlineData("adlov")]
    [InlineData("is")]
    public void ARewardedView_IsCreditedToTheStoredAddress_ForTheNetworkThatFilled(string network) =>
        AdNetworkWindowRun.AssertRewardedClaimsCredited(network);
}
