using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Settings;

/// <summary>
/// What the API asks for the admission and ad configuration in force: the file settings with the console's
/// changes laid over them. A change made through this process takes effect on its next request; the database's
/// revision of the changes is checked at most once every <see cref="CheckEvery"/> (by one request, the others
/// answer from the settings known), so a change made through another process on the same database takes effect
/// here within that time, and a request costs no query.
/// </summary>
public sealed class RuntimeSettings(ServerOptions file, ISettingsStore store)
{
    /// <summary>How often the database is asked whether another process changed the settings.</summary>
    public static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(1);

    private volatile LiveSettings current = LiveSettings.From(file, new Dictionary<string, string>(), 0);
    // When the next check is due (Environment.TickCount64); 0: at once.
    private long checkDue;

    /// <summary>The file settings, the starting values.</summary>
    public ServerOptions File => file;

    /// <summary>The settings in force now.</summary>
    public async ValueTask<LiveSettings> CurrentAsync(CancellationToken ct)
    {
        var known = current;
        var now = Environment.TickCount64;
        var due = Interlocked.Read(ref checkDue);
        if (now < due || Interlocked.CompareExchange(ref checkDue, now + (long)CheckEvery.TotalMilliseconds, due) != due)
        {
            return known;
        }

        long revision;
        try
        {
            revision = await store.GetSettingsRevisionAsync(ct);
        }
        catch
        {
            // The next request checks again.
            Interlocked.Exchange(ref checkDue, 0);
            throw;
        }
        if (revision == known.Revision)
        {
            return known;
        }

        var (values, loaded) = await store.LoadSettingsAsync(ct);
        // Each request answers from its own load; the cache only spares the next ones a load while the
        // revision stays the same, so the last load to finish may keep it.
        var fresh = LiveSettings.From(file, values, loaded);
        if (loaded >= current.Revision)
        {
            current = fresh;
        }

        return fresh;
    }

    /// <summary>
    /// Writes the settings of <paramref name="values"/> that differ from those in force, each with an audit
    /// entry; refused (<see cref="SettingsChange.Stale"/>) when a change was made after <paramref name="expectedRevision"/>.
    /// </summary>
    public async Task<SettingsChange> ChangeAsync(IReadOnlyDictionary<string, string> values, long expectedRevision, string who,
        DateTimeOffset now, CancellationToken ct)
    {
        var change = await store.ChangeSettingsAsync(values, expectedRevision, stored => LiveSettings.From(file, stored, 0).Value,
            who, now, ct);
        // This process's next request reads the change (or the one that made the form stale).
        Interlocked.Exchange(ref checkDue, 0);
        return change;
    }
}
