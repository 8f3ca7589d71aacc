using System.Collections.Concurrent;

namespace Kelu.Server.Ops;

/// <summary>
/// Report figures that took many rows to count (a device count over a million devices), kept for a minute, so that
/// paging through a list or switching between pages does not count them again on every view. Figures over few
/// rows are always counted afresh.
/// </summary>
public sealed class OpsSummaries(TimeProvider clock)
{
    /// <summary>Figures over at least this many rows are kept.</summary>
    public const long ManyRows = 10_000;

    /// <summary>How long kept figures are shown.</summary>
    public static readonly TimeSpan Keep = TimeSpan.FromMinutes(1);

    private const int MaxKept = 500;
    private readonly ConcurrentDictionary<string, (DateTimeOffset At, object Value)> kept = new(StringComparer.Ordinal);

    /// <summary>The figures of <paramref name="key"/>: kept ones younger than <see cref="Keep"/>, else from <paramref name="count"/>.</summary>
    public async Task<T> GetAsync<T>(string key, Func<Task<T>> count, Func<T, long> rows)
    {
        ArgumentNullException.ThrowIfNull(count);
        ArgumentNullException.ThrowIfNull(rows);
        var now = clock.GetUtcNow();
        if (kept.TryGetValue(key, out var entry) && now - entry.At < Keep && now >= entry.At)
        {
            return (T)entry.Value;
        }

        var value = await count();
        if (rows(value) >= ManyRows)
        {
            if (kept.Count >= MaxKept)
            {
                foreach (var old in kept.Where(e => now - e.Value.At >= Keep).Select(e => e.Key).ToList())
                {
                    kept.TryRemove(old, out _);
                }
            }

            if (kept.Count < MaxKept)
            {
                kept[key] = (now, value!);
            }
        }
        else
        {
            kept.TryRemove(key, out _);
        }

        return value;
    }
}
