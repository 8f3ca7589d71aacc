using Microsoft.Data.Sqlite;

namespace Kelu.Game.Tests.Ads;

/// <summary>The game server's SQLite file read directly, as the tests check what the server recorded.</summary>
internal static class ServerRecords
{
    public sealed record ClaimRow(string Network, bool Credited, string? Email);

    /// <summary>A read-only connection to the file, already open.</summary>
    public static SqliteConnection Open(string databasePath)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    /// <summary>Every reward claim, oldest first: its network, whether it was credited, and to which address.</summary>
    public static List<ClaimRow> Claims(string databasePath)
    {
        using var db = Open(databasePath);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT network, credited_at IS NOT NULL, email FROM claims ORDER BY created_at";
        using var r = cmd.ExecuteReader();
        var rows = new List<ClaimRow>();
        while (r.Read())
        {
            rows.Add(new ClaimRow(r.GetString(0), r.GetInt64(1) == 1, r.IsDBNull(2) ? null : r.GetString(2)));
        }

        return rows;
    }
}
