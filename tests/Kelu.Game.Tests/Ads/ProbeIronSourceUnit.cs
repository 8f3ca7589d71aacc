using Kelu.Game.Ads.Networks;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.AdSandbox.IronSource;

namespace Kelu.Tests.Ads;

/// <summary>The real ironSource adapter with its SDK readable and its reward grants written to the log.</summary>
internal sealed class ProbeIronSourceUnit : IronSourceUnit
{
    /// <summary>The log line of a reward grant.</summary>
    public const string GrantLine = "probe: GrandReward is";

    /// <summary>An "IronSource" object carrying this adapter, for the manager's ironSource template.</summary>
    public static readonly ObjectTemplate Template = AdNetworks.Adapter<ProbeIronSourceUnit>("IronSource");

    public IronSourceSdk IronSource => Sdk;

    /// <summary>The log lines of the rewarded ready and fail notifications.</summary>
    public const string ReadyLine = "probe: ReadyReward is";

    public const string FailLine = "probe: FailReward is";

    protected override void GrandReward()
    {
        PlatformLog.Write(GrantLine);
        base.GrandReward();
    }

    public override void ReadyReward()
    {
        PlatformLog.Write(ReadyLine);
        base.ReadyReward();
    }

    public override void FailReward()
    {
        PlatformLog.Write(FailLine);
        base.FailReward();
    }
}
