namespace Kelu.Server.Store;

/// <summary>
/// The recent credits of the devices an offer asked about, kept in memory so that "game_ads" and "ssv_req" need no
/// read while a device's credits stay the same. A device's entry is complete from the time it was read: each later
/// credit of this store is added to it, and a credit whose outcome is unknown (a failed or abandoned commit) drops
/// it. Where other processes credit the same database, an entry is read again once it is older than the age its
/// reader allows (a second), so that their credits show within it. The credit itself always reads the database.
/// </summary>
internal sealed class CreditMemory
{
    private const int MaxDevices = 100_000;
    private const long KeepMilliseconds = 26 * 3_600_000L;
    private readonly Dictionary<string, Entry> devices = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private long changes;

    /// <summary>The credits of one device at or after <paramref name="Since"/> (Unix milliseconds), by claim.</summary>
    private sealed record Entry(long Since, (string CallId, long At)[] Credits, long ReadAt);

    /// <summary>A number that changes with every credit or forgotten device; read before a load, passed to <see cref="Remember"/>.</summary>
    public long Changes
    {
        get
        {
            lock (gate)
            {
                return changes;
            }
        }
    }

    /// <summary>
    /// The device's counts from memory, when its entry reaches back to <paramref name="since"/> and was read from the
    /// database less than <paramref name="maxAgeMilliseconds"/> ago.
    /// </summary>
    public bool TryCount(string device, long dayStart, long hourStart, long since, out RewardCounts counts,
        long maxAgeMilliseconds = long.MaxValue)
    {
        Entry? entry;
        lock (gate)
        {
            devices.TryGetValue(device, out entry);
        }

        counts = default;
        if (entry is null || entry.Since > since || Environment.TickCount64 - entry.ReadAt >= maxAgeMilliseconds)
        {
            return false;
        }

        counts = Count(entry.Credits, dayStart, hourStart, since);
        return true;
    }

    /// <summary>
    /// Keeps the credits just read for a device (the read began at <paramref name="readAt"/>, <see cref="Environment.TickCount64"/>),
    /// unless anything was credited or forgotten since <paramref name="changesBefore"/>.
    /// </summary>
    public void Remember(string device, long since, (string CallId, long At)[] credits, long changesBefore, long readAt)
    {
        lock (gate)
        {
            if (changes != changesBefore)
            {
                return;
            }

            if (devices.Count >= MaxDevices && !devices.ContainsKey(device))
            {
                devices.Clear();
            }

            devices[device] = new Entry(since, credits, readAt);
        }
    }

    /// <summary>Adds a committed credit to its device's entry, if it has one.</summary>
    public void Credited(string device, string callId, long at)
    {
        lock (gate)
        {
            changes++;
            if (devices.TryGetValue(device, out var entry) && !entry.Credits.Any(c => c.CallId == callId))
            {
                devices[device] = entry with { Credits = [.. entry.Credits.Where(c => c.At >= at - KeepMilliseconds), (callId, at)] };
            }
        }
    }

    /// <summary>Drops a device whose credits are no longer known for certain.</summary>
    public void Forget(string device)
    {
        lock (gate)
        {
            changes++;
            devices.Remove(device);
        }
    }

    /// <summary>The counts of <paramref name="credits"/> as the records' query gives them.</summary>
    public static RewardCounts Count(IEnumerable<(string CallId, long At)> credits, long dayStart, long hourStart, long since)
    {
        int today = 0, hour = 0;
        long? oldest = null, newest = null;
        foreach (var (_, at) in credits)
        {
            if (at < since)
            {
                continue;
            }

            today += at >= dayStart ? 1 : 0;
            if (at >= hourStart)
            {
                hour++;
                oldest = oldest is { } o && o <= at ? o : at;
            }
            newest = newest is { } n && n >= at ? n : at;
        }
        return new RewardCounts(today, hour, Time(oldest), Time(newest));
    }

    private static DateTimeOffset? Time(long? ms) => ms is { } v ? DateTimeOffset.FromUnixTimeMilliseconds(v) : null;
}
