using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// Each network with an adapter, end to end in the real window: a rewarded view credited by the embedded
/// server. The networks are dealt out to four classes that run side by side, each game on its own screen.
/// </summary>
public abstract class AdNetworkWindowTests
{
    private const int Parts = 4;

    private static readonly string[] Networks = ["admob", "unity", "adcol", "vu", "adlov", "is", "fb"];

    public sealed class Part0 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryParts.Part(Networks, 0, Parts);
    }

    public sealed class Part1 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryParts.Part(Networks, 1, Parts);
    }

    public sealed class Part2 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryParts.Part(Networks, 2, Parts);
    }

    public sealed class Part3 : AdNetworkWindowTests
    {
        public static new TheoryData<string> Cases() => TheoryParts.Part(Networks, 3, Parts);
    }

    /// <summary>Every network; each part runs its share.</summary>
    public static TheoryData<string> Cases() => TheoryParts.Part(Networks, 0, 1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARewardedView_IsCreditedToTheStoredAddress_ForTheNetworkThatFilled(string network) =>
        AdNetworkWindowRun.AssertRewardedClaimsCredited(network);
}
