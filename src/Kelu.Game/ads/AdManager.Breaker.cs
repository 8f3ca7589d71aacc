using System.Globalization;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>Failures in a row (loads or shows) of a network for a kind after which the network is skipped.</summary>
    public const int BreakAfter = 2;

    /// <summary>Seconds a network is first skipped for a kind; each skip in a row doubles it, up to <see cref="LongestSkip"/>.</summary>
    public const float FirstSkip = 60f;

    /// <summary>The longest skip of a network, in seconds.</summary>
    public const float LongestSkip = 900f;

    /// <summary>Whether a network's unit is skipped for a kind now (its loads or shows kept failing).</summary>
    public bool Skipped(AdUnit unit, AdTypes type) =>
        StateOf(type)?.Breakers.TryGetValue(unit, out var breaker) == true && Time.Now < breaker.SkipUntil;

    /// <summary>Game time until which a unit is skipped for a kind; null when it is not skipped.</summary>
    public float? SkippedUntil(AdUnit unit, AdTypes type) =>
        StateOf(type)?.Breakers.TryGetValue(unit, out var breaker) == true && Time.Now < breaker.SkipUntil ? breaker.SkipUntil : null;

    // One more failure of the unit for the kind, a load's or a show's: after BreakAfter of either in a row, it is
    // skipped for a time that grows with each skip in a row (reset by a shown ad), logged and reported to the server.
    private void CountFailure(AdUnit unit, AdTypes type, bool show)
    {
        if (StateOf(type) is not { } state)
        {
            return;
        }

        if (!state.Breakers.TryGetValue(unit, out var breaker))
        {
            breaker = new Breaker();
            state.Breakers[unit] = breaker;
        }

        if (show)
        {
            breaker.ShowFailures++;
        }
        else
        {
            breaker.LoadFailures++;
        }

        if (breaker.ShowFailures < BreakAfter && breaker.LoadFailures < BreakAfter)
        {
            return;
        }

        var seconds = MathF.Min(LongestSkip, FirstSkip * MathF.Pow(2f, MathF.Min(breaker.Skips, 16)));
        breaker.ShowFailures = 0;
        breaker.LoadFailures = 0;
        breaker.Skips++;
        breaker.SkipUntil = Time.Now + seconds;
        WriteLog("Ad network skipped-> " + unit.Name + ", Type-> " + type + ", for " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        server?.Api.ReportSkip(unit.Name, FormatWord(type), (int)seconds);
    }

    // A load of the unit for the kind went well: its failed loads start over. A shown ad: everything does (a load
    // that works says nothing of shows that fail).
    private void CountSuccess(AdUnit unit, AdTypes type, bool shown)
    {
        if (StateOf(type)?.Breakers.TryGetValue(unit, out var breaker) == true)
        {
            breaker.LoadFailures = 0;
            if (shown)
            {
                breaker.ShowFailures = 0;
                breaker.Skips = 0;
            }
        }
    }

    /// <summary>Failures in a row of one network for one kind, and how long it is skipped.</summary>
    private sealed class Breaker
    {
        public int LoadFailures { get; set; }

        public int ShowFailures { get; set; }

        public int Skips { get; set; }

        public float SkipUntil { get; set; }
    }
}
