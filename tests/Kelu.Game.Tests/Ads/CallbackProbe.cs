using Kelu.Game.Ads;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Ads;

/// <summary>Records the ad manager's messages in the order they arrive.</summary>
internal sealed class CallbackProbe : Component
{
    public List<string> Messages { get; } = [];

    public void OnAdShow() => Messages.Add("OnAdShow");

    public void OnAdClose() => Messages.Add("OnAdClose");

    public void OnAdReward() => Messages.Add("OnAdReward");

    public void OnAdNoReward() => Messages.Add(AdManager.NoRewardMessage);
}
