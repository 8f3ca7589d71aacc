namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>
    /// Seconds a rewarded or interstitial load may take before it counts as failed. A video ad answers only once
    /// its creative (a few megabytes) is down, which on a slow mobile link takes tens of seconds; loads as slow as
    /// 20 s still fill and are worth waiting for, while a load that has said nothing for half a minute rarely
    /// answers at all and would hold the kind on its network until the 30 s reset.
    /// </summary>
    public const float FullScreenLoadTimeout = 30f;

    // Every frame: a rewarded or interstitial load whose network has not answered within its bound counts as a failed load
    // (the unit's own fail notification, so the breaker counts it, the server hears of it and the kind moves on).
    private void CheckLoadTimeouts()
    {
        if (curAdUnits is null)
        {
            return;
        }

        foreach (var state in FullScreenStates())
        {
            if (state.Loading.Count == 0)
            {
                continue;
            }

            foreach (var unit in state.Loading.ToArray())
            {
                if (!state.LoadStarted.TryGetValue(unit, out var since) || unit.LoadTimeout(state.Kind) is not { } bound || Time.Now - since < bound)
                {
                    continue;
                }

                // Its timing is over; an ad on show or ready is no silent load, and is left as it is.
                state.LoadStarted.Remove(unit);
                if (state.Watch?.Unit == unit || unit.CheckReady(state.Kind))
                {
                    continue;
                }

                state.Loading.Remove(unit);

                WriteLog("Ad load timed out-> " + unit.Name + ", Type-> " + state.Kind);
                if (state.Replacing == unit)
                {
                    state.Replacing = null;
                }

                FailKind(unit, state.Kind);
            }
        }
    }

    // A load of the unit for the kind was asked for now.
    private void LoadAsked(KindState state, AdUnit unit)
    {
        state.Loading.Add(unit);
        state.LoadStarted[unit] = Time.Now;
    }
}
