using System.Data.Common;

namespace Kelu.Server.Store;

/// <summary>
/// One open connection and, inside a write, its transaction. A session that keeps its commands
/// prepares each statement once and reuses it (what a long-lived SQLite connection needs); one that
/// does not makes a new command per statement (the PostgreSQL driver prepares on its own).
/// </summary>
public sealed class SqlSession : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand>? commands;
    private readonly Action<SqlSession>? release;

    /// <summary>A session over <paramref name="connection"/>; <paramref name="release"/> takes it back instead of closing it.</summary>
    public SqlSession(DbConnection connection, bool keepCommands, Action<SqlSession>? release = null)
    {
        Connection = connection;
        commands = keepCommands ? new Dictionary<string, DbCommand>(StringComparer.Ordinal) : null;
        this.release = release;
    }

    /// <summary>The open connection.</summary>
    public DbConnection Connection { get; }

    /// <summary>The transaction the statements run in, if any.</summary>
    public DbTransaction? Transaction { get; set; }

    /// <summary>
    /// The smallest text after every text that begins with <paramref name="prefix"/> in byte order (the texts searched are
    /// ASCII): a prefix is the range of an index from itself up to this.
    /// </summary>
    public static string PrefixEnd(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return prefix.Length == 0 ? "\u007f" : prefix[..^1] + (char)(prefix[^1] + 1);
    }

    /// <summary>A command for <paramref name="sql"/> with its parameters set; the caller disposes it only when <see cref="Owned"/> is true.</summary>
    public DbCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        if (commands is not null && commands.TryGetValue(sql, out var kept))
        {
            kept.Transaction = Transaction;
            if (kept.Parameters.Count != parameters.Length)
            {
                throw new ArgumentException($"The statement was prepared with {kept.Parameters.Count} parameters, not {parameters.Length}.", nameof(parameters));
            }
            for (var i = 0; i < parameters.Length; i++)
            {
                // Kept statements are rebound by position; a caller naming the same parameters in another order is
                // rebound by name, so no value lands on another's place.
                var p = kept.Parameters[i];
                if (!IsNamed(p, parameters[i].Name))
                {
                    p = kept.Parameters["@" + parameters[i].Name];
                }
                p.Value = parameters[i].Value;
            }

            return kept;
        }
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        if (commands is not null)
        {
            cmd.Prepare();
            commands[sql] = cmd;
        }
        return cmd;
    }

    private static bool IsNamed(DbParameter parameter, string name)
    {
        var text = parameter.ParameterName.AsSpan();
        return text.Length == name.Length + 1 && text[0] == '@' && text[1..].SequenceEqual(name);
    }

    /// <summary>True when commands from <see cref="Command"/> belong to the caller (and are disposed by it).</summary>
    public bool Owned => commands is null;

    /// <summary>Runs a statement and gives the number of rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            return await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            if (Owned)
            {
                await cmd.DisposeAsync();
            }
        }
    }

    /// <summary>Runs a statement text (several statements allowed) without keeping it prepared.</summary>
    public async Task ExecuteOnceAsync(string sql, CancellationToken ct)
    {
        await using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Runs a query and gives its first value (null when there is no row).</summary>
    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            var value = await cmd.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        }
        finally
        {
            if (Owned)
            {
                await cmd.DisposeAsync();
            }
        }
    }

    /// <summary>Runs a query and hands its reader to <paramref name="read"/>.</summary>
    public async Task<T> QueryAsync<T>(string sql, Func<DbDataReader, CancellationToken, Task<T>> read, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            return await read(r, ct);
        }
        finally
        {
            if (Owned)
            {
                await cmd.DisposeAsync();
            }
        }
    }

    /// <summary>Reads every row of a query with <paramref name="read"/>.</summary>
    public Task<List<T>> RowsAsync<T>(string sql, Func<DbDataReader, T> read, CancellationToken ct,
        params (string Name, object Value)[] parameters) =>
        QueryAsync(sql, async (r, t) =>
        {
            var rows = new List<T>();
            while (await r.ReadAsync(t))
            {
                rows.Add(read(r));
            }

            return rows;
        }, ct, parameters);

    /// <summary>A number as either database gives it (0 for none).</summary>
    public static long Number(object? value) =>
        value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A 64-bit integer column of either database (0 for NULL).</summary>
    public static long Number(DbDataReader r, int i)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.IsDBNull(i) ? 0 : Number(r.GetValue(i));
    }

    /// <summary>A text column ("" for NULL).</summary>
    public static string Text(DbDataReader r, int i)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    /// <summary>Gives the session back to its pool, or closes it.</summary>
    public async ValueTask DisposeAsync()
    {
        Transaction = null;
        if (release is not null)
        {
            release(this);
            return;
        }
        await CloseAsync();
    }

    /// <summary>Closes the connection and its kept commands at once.</summary>
    public void Close()
    {
        if (commands is not null)
        {
            foreach (var c in commands.Values)
            {
                c.Dispose();
            }

            commands.Clear();
        }
        Connection.Dispose();
    }

    /// <summary>Closes the connection and its kept commands.</summary>
    public async ValueTask CloseAsync()
    {
        if (commands is not null)
        {
            foreach (var c in commands.Values)
            {
                await c.DisposeAsync();
            }

            commands.Clear();
        }
        await Connection.DisposeAsync();
    }
}
