namespace Kelu.Server;

/// <summary>
/// What the API asks for the admission and ad configuration in force: the file settings with the console's
/// changes laid over them. Each call checks the database's revision of the changes, so a change made through
/// any server process on the same database takes effect on the next request everywhere.
/// </summary>
public sealed class RuntimeSettings(ServerOptions file, OpsStore store)
{
    private volatile LiveSettings current = LiveSettings.From(file, new Dictionary<string, string>(), 0);

    /// <summary>The file settings, the starting values.</summary>
    public ServerOptions File => file;

    /// <summary>The settings in force now.</summary>
    public async ValueTask<LiveSettings> CurrentAsync(CancellationToken ct)
    {
        var known = current;
        var revision = await store.GetRevisionAsync(ct);
        if (revision == known.Revision) return known;
        var (values, loaded) = await store.LoadSettingsAsync(ct);
        var fresh = LiveSettings.From(file, values, loaded);
        // Of two loads that race, the one with the later revision stays.
        while (true)
        {
            var seen = current;
            if (seen.Revision >= fresh.Revision) return seen.Revision == fresh.Revision ? seen : fresh;
            if (Interlocked.CompareExchange(ref current, fresh, seen) == seen) return fresh;
        }
    }
}
