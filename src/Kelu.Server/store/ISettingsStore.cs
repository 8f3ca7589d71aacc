namespace Kelu.Server.Store;

/// <summary>The settings operators change at run time, with their audit log.</summary>
public interface ISettingsStore
{
    /// <summary>The number of the last settings change (0 when none was made).</summary>
    Task<long> GetSettingsRevisionAsync(CancellationToken ct);

    /// <summary>The changed settings and the number of the last change they include.</summary>
    Task<(Dictionary<string, string> Values, long Revision)> LoadSettingsAsync(CancellationToken ct);

    /// <summary>
    /// Writes the settings of <paramref name="values"/> that differ from those in force, each with an audit entry,
    /// in one transaction. <paramref name="inForce"/> gives, from the stored changes, a setting's value in force.
    /// Refused (<see cref="SettingsChange.Stale"/>) when another change was made after <paramref name="expectedRevision"/>,
    /// so that nobody overwrites what they have not seen.
    /// </summary>
    Task<SettingsChange> ChangeSettingsAsync(IReadOnlyDictionary<string, string> values, long expectedRevision,
        Func<IReadOnlyDictionary<string, string>, Func<string, string>> inForce, string who, DateTimeOffset now, CancellationToken ct);
}
