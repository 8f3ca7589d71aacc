using System.Collections.Concurrent;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Settings;

namespace Kelu.Server.Ops;

/// <summary>
/// The rotation of one configuration under one set of figures, kept per exploration choice so that "game_ads" gets
/// the same objects (and so its kept replies) while neither changes.
/// </summary>
internal sealed class RotationView(LiveSettings live, RevenueRanking ranking)
{
    private readonly ConcurrentDictionary<int, (IReadOnlyList<AdUnitData>, AdRotationData)> byChoice = new();

    public LiveSettings Live => live;

    public RevenueRanking Ranking => ranking;

    /// <summary>The units and orders for exploration choice <paramref name="choice"/> (-1: none).</summary>
    public (IReadOnlyList<AdUnitData> Units, AdRotationData Rotation) For(int choice)
    {
        // Exploring changes only orders by revenue; the choices past the number of networks repeat the first ones.
        var byRevenue = RevenueRanking.Formats.Any(f => live.Ads.OrderOf(f) == AdsOptions.RevenueOrder);
        return byChoice.GetOrAdd(byRevenue && choice >= 0 ? choice % Math.Max(1, live.Units.Count) : -1, Build);
    }

    private (IReadOnlyList<AdUnitData>, AdRotationData) Build(int choice)
    {
        List<string> Order(string format)
        {
            var order = ranking.OrderInForce(live.Ads, format).ToList();
            if (choice < 0 || live.Ads.OrderOf(format) != AdsOptions.RevenueOrder)
            {
                return order;
            }

            var few = order.Where(n => live.EnabledNetworks.Contains(n) && ranking.Of(n, format).FewData).ToList();
            if (few.Count > 0)
            {
                var first = few[choice % few.Count];
                order.Remove(first);
                order.Insert(0, first);
            }

            return order;
        }

        var rotation = new AdRotationData { reward = Order("rewarded"), interstitial = Order("interstitial"), banner = Order("banner") };
        // In the operator's order the list is the configuration's own (a network listed twice stays so).
        IReadOnlyList<AdUnitData> units = live.Ads.OrderRewarded != AdsOptions.RevenueOrder ? live.Units
            : rotation.reward.Select(n => live.Units.First(u => u.name == n)).ToList();
        return (units, rotation);
    }
}
