namespace Kelu.AdSandbox.AdMob;

/// <summary>
/// The Mobile Ads stand-in's entry: starting the SDK. The completion callback comes once the
/// sandbox's start latency has passed; when the sandbox says the network does not start, the
/// SDK never calls back (the start hangs, as a real SDK without connectivity may).
/// </summary>
public static class MobileAds
{
    /// <summary>Starts the SDK over the sandbox exchange; <paramref name="onComplete"/> runs on the main thread.</summary>
    public static void Initialize(Sandbox sandbox, Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(onComplete);
        sandbox.StartNetwork(AdMobNetwork.Key, started =>
        {
            if (started)
            {
                onComplete(new InitializationStatus(true));
            }
        });
    }
}
