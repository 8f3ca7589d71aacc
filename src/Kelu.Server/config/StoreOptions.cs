using Npgsql;

namespace Kelu.Server.Config;

/// <summary>Which database holds the server's records.</summary>
public sealed class StoreOptions
{
    /// <summary>PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>Path of the SQLite file; empty means "kelu-server.db" in the data folder.</summary>
    public string? Sqlite { get; set; }

    /// <summary>Throws, naming the setting, when the PostgreSQL connection string cannot be read.</summary>
    public void Check()
    {
        if (string.IsNullOrWhiteSpace(Postgres))
        {
            return;
        }

        try
        {
            _ = new NpgsqlConnectionStringBuilder(Postgres);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // The reason, never the text itself: it may hold a password.
            throw new InvalidOperationException(
                "The setting 'Store:Postgres' is not a PostgreSQL connection string (" + e.Message.ReplaceLineEndings(" ").Trim() + ").", e);
        }
    }
}
