using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Settings;

/// <summary>
/// What the API asks for the admission and ad configuration in force: the file settings with the console's
/// changes laid over them. Each call checks the database's revision of the changes, so a change made through
/// any server process on the same database takes effect on the next request everywhere.
/// </summary>
public sealed class RuntimeSettings(ServerOptions file, SqlStore store)
{
    private volatile LiveSettings current = LiveSettings.From(file, new Dictionary<string, string>(), 0);

    /// <summary>The file settings, the starting values.</summary>
    public ServerOptions File => file;

    /// <summary>The settings in force now.</summary>
    public async ValueTask<LiveSettings> CurrentAsync(CancellationToken ct)
    {
        var known = current;
        var revision = await store.GetSettingsRevisionAsync(ct);
        if (revision == known.Revision)
        {
            return known;
        }

        var (values, loaded) = await store.LoadSettingsAsync(ct);
        // Each request answers from its own load; the cache only spares the next ones a load while the
        // revision stays the same, so the last load to finish may keep it.
        var fresh = LiveSettings.From(file, values, loaded);
        current = fresh;
        return fresh;
    }

    /// <summary>
    /// Writes the settings of <paramref name="values"/> that differ from those in force, each with an audit
    /// entry; refused (<see cref="SettingsChange.Stale"/>) when a change was made after <paramref name="expectedRevision"/>.
    /// </summary>
    public Task<SettingsChange> ChangeAsync(IReadOnlyDictionary<string, string> values, long expectedRevision, string who,
        DateTimeOffset now, CancellationToken ct) =>
        store.ChangeSettingsAsync(values, expectedRevision, stored => LiveSettings.From(file, stored, 0).Value, who, now, ct);
}
