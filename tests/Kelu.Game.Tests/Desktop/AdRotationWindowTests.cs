using System.Text.RegularExpressions;
using Kelu.Game.Ads.Networks;
using Kelu.AdSandbox;
using Kelu.Protocol;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// Every network with an adapter filling, in the real window: the game loses on purpose and takes
/// each rewarded ad it is offered, and the rotation asks the networks for rewarded ads one after
/// another in the server's order: all seven networks.
/// </summary>
public partial class AdRotationWindowTests
{
    /// <summary>
    /// Frames (of a fixed 1/60 s) for the first loss and rewarded view, and for each further restart,
    /// loss and view: about 650 and 620 are needed (the first stage turns slowly), the rest is room. The game is stopped as soon as
    /// it got there, so the room costs nothing when all goes well.
    /// </summary>
    private const int FirstFrames = 900;
    private const int FramesPerView = 800;

    [Fact]
    public void WithEveryNetworkFilling_TheRewardedRotationAsksEachNetworkInTurn_InTheServersOrder()
    {
        // Every known network has its adapter, so the rotation walks all seven.
        var roster = NetworkKeys.All.Where(AdNetworks.Templates.ContainsKey).ToList();
        Assert.Equal(NetworkKeys.All, roster);
        var sandbox = new AdSandboxSettings
        {
            Seed = 3,
            Default = new AdNetworkSettings { AdSeconds = 1, CloseAfterEnd = 0.2f },
        };

        // No pacing, so every loss may take the next rewarded ad. The game is stopped once every
        // network has been asked and all views but the last one asked for were credited.
        var server = AdNetworkWindowRun.ServerJson(new Dictionary<string, object> { ["Frequency"] = 0, ["Elapse"] = 0, ["PerDay"] = 100 });
        AdNetworkWindowRun.Run(sandbox, server, FirstFrames + (FramesPerView * (roster.Count - 1)), outcome =>
        {
            // A fresh game starts after the roster's first network: the second, third, …, the last, then the first.
            var requested = Requests(outcome.Output);
            var expected = roster.Skip(1).Append(roster[0]).ToList();
            Assert.True(requested.Count >= roster.Count, "rewarded requests: " + string.Join(", ", requested));
            Assert.Equal(expected, requested.Take(roster.Count));
            var claims = outcome.Claims();
            Assert.All(expected.SkipLast(1), k => Assert.Contains(claims, c => c.Network == k && c.Credited));
            Assert.All(claims, c => Assert.Contains(c.Network, roster));
        }, stopWhen: o => Requests(o).Count >= roster.Count && Credits(o) >= roster.Count - 1, timeoutSeconds: 600);
    }

    private static List<string> Requests(string output) =>
        RewardRequest().Matches(output).Select(m => m.Groups[1].Value).ToList();

    private static int Credits(string output) => CreditedReward().Count(output);

    [GeneratedRegex(@"Requesting Reward Ad-> (\w+)")]
    private static partial Regex RewardRequest();

    [GeneratedRegex(AdNetworkWindowRun.CreditedLine)]
    private static partial Regex CreditedReward();
}
