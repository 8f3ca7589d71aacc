namespace Kelu.Server.Store;

/// <summary>Marks of the one-off changes made to a database's rows (the folding of accounts into their keys, ...).</summary>
public abstract partial class SqlStore
{
    private const string MarksSchema = """
        CREATE TABLE IF NOT EXISTS store_marks (
            name TEXT PRIMARY KEY,
            folded BIGINT NOT NULL);
        """;
}
