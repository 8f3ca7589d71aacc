using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// Each network with an adapter, end to end in the real window: a rewarded view credited by the embedded
/// server. The networks are dealt out to four classes that run side by side, each game on its own screen.
/// </summary>
public abstract class AdNetworkWindowTests
{
    private const int Shares = 4;

    private static readonly string[] Networks = ["admob", "unity", "adcol", "vu", "adlov", "is", "fb"];

    public sealed class Share0 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryShares.Share(Networks, 0, Shares);
    }

    public sealed class Share1 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryShares.Share(Networks, 1, Shares);
    }

    public sealed class Share2 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryShares.Share(Networks, 2, Shares);
    }

    public sealed class Share3 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryShares.Share(Networks, 3, Shares);
    }

    /// <summary>Every network; each share class runs its rows.</summary>
    public static TheoryData<string> Cases() => TheoryShares.Share(Networks, 0, 1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARewardedView_IsCreditedToTheStoredAddress_ForTheNetworkThatFilled(string network) =>
        AdNetworkWindowRun.AssertRewardedClaimsCredited(network);
}
