using Kelu.Game.Ads.Networks;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.AdSandbox.AppLovin;

namespace Kelu.Tests.Ads;

/// <summary>The real AppLovin MAX adapter with its SDK readable and its reward grants written to the log.</summary>
internal sealed class ProbeAppLovUnit : AppLovUnit
{
    /// <summary>The log line of a reward grant.</summary>
    public const string GrantLine = "probe: GrandReward adlov";

    /// <summary>An "AppLovin" object carrying this adapter, for the manager's AppLovin template.</summary>
    public static readonly ObjectTemplate Template = AdNetworks.Adapter<ProbeAppLovUnit>("AppLovin");

    public MaxSdk Max => Sdk;

    protected override void GrandReward()
    {
        PlatformLog.Write(GrantLine);
        base.GrandReward();
    }
}
