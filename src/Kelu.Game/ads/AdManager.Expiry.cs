using System.Globalization;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>Seconds before an ad's learnt lifetime ends at which it is replaced (at most half the lifetime).</summary>
    public const float ReplaceMargin = 10f;

    /// <summary>Longest wait of a show for the replacement of an ad that expired.</summary>
    public const float FreshAdWait = 5f;

    /// <summary>How long, in seconds, a network's full-screen ads of a kind stay showable, as learnt from an expiry; null while unknown.</summary>
    public float? LearntLifetime(string network, AdTypes type) =>
        StateOf(type)?.Lifetimes.TryGetValue(network, out var life) == true ? life : null;

    /// <summary>Seconds after its SDK stopped holding an ad at which the manager asks for a new one, unless one comes.</summary>
    public const float ReplaceDelay = 1f;

    /// <summary>A unit reports an ad of a full-screen kind ready: its age counts from now.</summary>
    internal void OnAdReady(AdUnit unit, AdTypes type)
    {
        OnAdLoaded(unit, type);
        CountSuccess(unit, type, shown: false);
        if (StateOf(type) is not { } state)
        {
            return;
        }

        // An SDK that keeps its one ad reports the same ad ready again when asked: its age goes on.
        if (unit.RenewsOnRequest(type) || !state.ReadySince.ContainsKey(unit))
        {
            state.ReadySince[unit] = Time.Now;
        }

        state.UnheldSince.Remove(unit);
        state.Loading.Remove(unit);
        if (state.Replacing == unit)
        {
            if (state.ReplacementRequested)
            {
                // How long this network takes to bring a fresh ad: the latest seen.
                state.ReplaceTimes[unit.Name] = Time.Now - state.ReplacingSince;
            }

            state.Replacing = null;
        }
    }

    /// <summary>A unit's SDK reports that its loaded ad of a kind expired; <paramref name="requestedAnew"/>: the adapter asked for a new one.</summary>
    internal void OnAdExpired(AdUnit unit, AdTypes type, bool requestedAnew)
    {
        if (StateOf(type) is not { } state || state.Watch?.Unit == unit)
        {
            // The ad is on show: its SDK no longer lists it as playable, which is no expiry.
            return;
        }

        Expired(state, unit);
        if (requestedAnew)
        {
            MarkReplacing(state, unit, true);
        }
        else if (unit == GetCurUnit(type))
        {
            Replace(state, unit);
        }
    }

    // Every frame, for each full-screen kind's current network, outside a show: an ad whose learnt lifetime is
    // nearly over is replaced before it expires; a replacement not yet asked for is asked for shortly, one that
    // never came now and then; and an ad that its SDK has not held for a while, unnoticed by any event, is replaced.
    private void CheckExpiry()
    {
        if (curAdUnits is null)
        {
            return;
        }

        foreach (var state in FullScreenStates())
        {
            if (GetAdUnit(state.Index) is not { } unit || state.Watch?.Unit == unit)
            {
                continue;
            }

            if (state.Replacing == unit)
            {
                var waited = Time.Now - state.ReplacingSince;
                if (state.ReplacementRequested && waited >= FreshAdWait && !Showable(unit, state.Kind))
                {
                    // The replacement did not come in time: the kind fails over to the next network, as for a
                    // load that failed, instead of waiting on this one again and again.
                    WriteLog("No fresh ad in time-> " + unit.Name + ", Type-> " + state.Kind);
                    state.Replacing = null;
                    FailKind(unit, state.Kind);
                }
                else if (!state.ReplacementRequested && waited >= ReplaceDelay && !Showable(unit, state.Kind))
                {
                    Replace(state, unit);
                }

                continue;
            }

            if (!unit.CheckReady(state.Kind))
            {
                state.UnheldSince.Remove(unit);
                continue;
            }

            if (unit.StillLoaded(state.Kind))
            {
                state.UnheldSince.Remove(unit);
                if (Stale(state, unit) && unit.RenewsOnRequest(state.Kind))
                {
                    Replace(state, unit);
                }
            }
            else if (!state.Loading.Contains(unit))
            {
                // Not offered meanwhile (it is not showable); an expiry no event told of.
                if (!state.UnheldSince.TryGetValue(unit, out var since))
                {
                    state.UnheldSince[unit] = Time.Now;
                }
                else if (Time.Now - since >= ResetPeriod)
                {
                    state.UnheldSince.Remove(unit);
                    WriteLog("Ad no longer held-> " + unit.Name + ", Type-> " + state.Kind);
                    Replace(state, unit);
                }
            }
        }
    }

    private void Expired(KindState state, AdUnit unit)
    {
        WriteLog("Ad expired-> " + unit.Name + ", Type-> " + state.Kind);
        if (state.ReadySince.Remove(unit, out var since))
        {
            Learn(state, unit.Name, Time.Now - since);
        }
    }

    private void MarkReplacing(KindState state, AdUnit unit, bool requested)
    {
        state.Replacing = unit;
        state.ReplacingSince = Time.Now;
        state.ReplacementRequested = requested;
    }

    private void Learn(KindState state, string network, float age)
    {
        if (age <= 0 || (state.Lifetimes.TryGetValue(network, out var known) && known <= age))
        {
            return;
        }

        state.Lifetimes[network] = age;
        WriteLog("Ad lifetime learnt-> " + network + ", Type-> " + state.Kind + ": " + age.ToString("0.##", CultureInfo.InvariantCulture) + " s");
    }

    // The current unit's ad of the kind is no longer offered; a new one is requested from the same network.
    private void Replace(KindState state, AdUnit unit)
    {
        unit.ClearReady(state.Kind);
        if (unit.RenewsOnRequest(state.Kind))
        {
            state.ReadySince.Remove(unit);
        }

        LoadAsked(state, unit);
        MarkReplacing(state, unit, true);
        WriteLog("Replacing " + state.Kind + " Ad-> " + unit.Name);
        try
        {
            if (state.Kind == AdTypes.Reward)
            {
                unit.RequestReward();
            }
            else
            {
                unit.RequestInterstitial();
            }
        }
        catch (Exception e)
        {
            state.Replacing = null;
            state.Loading.Remove(unit);
            WriteLog("Requesting " + KindWord(state.Kind) + " ad failed -> " + e);
        }
    }

    // The ad has lived most of the lifetime its network's ads are known to have: what is left may not be
    // enough for the overlay's delay and a show (the margin is at most half the lifetime, at least the delay).
    private static bool Stale(KindState state, AdUnit unit) =>
        state.ReadySince.TryGetValue(unit, out var since)
        && state.Lifetimes.TryGetValue(unit.Name, out var life)
        && unit.Engine.Time.Now - since >= life - Math.Max(Math.Min(ReplaceMargin, life / 2), ShowDelay + 0.1f);

    // An ad of the kind may be offered now: ready, still held by its SDK, not about to expire.
    private bool Showable(AdUnit unit, AdTypes type) =>
        CanShowNow(unit, type) && !(StateOf(type) is { } state && Stale(state, unit));

    // The SDK can show the unit's ad of the kind this moment.
    private static bool CanShowNow(AdUnit unit, AdTypes type) => unit.CheckReady(type) && unit.StillLoaded(type);

    private bool FreshAdOnItsWay(KindState state, AdUnit unit) =>
        state.Replacing == unit && Time.Now - state.ReplacingSince < FreshAdWait;

    // A fresh ad is on its way and, as far as the network's last replacement tells, comes within the fresh-ad
    // wait: an offer made for the ad it replaces may stand meanwhile.
    private bool FreshAdInTime(KindState state, AdUnit unit) =>
        FreshAdOnItsWay(state, unit)
        && (!state.ReplaceTimes.TryGetValue(unit.Name, out var took) || took < FreshAdWait);
}
