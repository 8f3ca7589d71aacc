namespace Kelu.Server.Config;

/// <summary>Which database holds the server's records.</summary>
public sealed class StoreOptions
{
    /// <summary>PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>Path of the SQLite file; empty means "kelu-server.db" in the data folder.</summary>
    public string? Sqlite { get; set; }
}
