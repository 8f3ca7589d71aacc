using System.Data.Common;

namespace Kelu.Server.Store;

/// <summary>
/// The console's operators, their sessions, failed sign-ins (counted here so that every process on the
/// database counts the same) and the access log of sign-ins and operator changes.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// Adding and changing operators share this one key, so they run one after another whichever
    /// operator they concern. Session and sign-in failure writes pass null and do not wait for it.
    /// </summary>
    private const string OperatorsLock = "kelu:operators";

    /// <summary>
    /// Needs the aliases s (ops_sessions) and o (ops_operators, left joined), and GetSessionAsync
    /// reads the result by position 0 to 8. The operator's present role wins over the one copied at
    /// sign-in, which serves only when no operator row matches. The last column is 1 when the
    /// session names an operator that is missing or disabled; a session with a NULL operator always
    /// gives 0.
    /// </summary>
    private const string SessionColumns = """
        s.id, s.operator, s.name, COALESCE(o.role, s.role), s.token, s.created_at, s.seen_at, s.ended_at,
        CASE WHEN s.operator IS NOT NULL AND (o.name_key IS NULL OR o.disabled <> 0) THEN 1 ELSE 0 END
        """;

    /// <summary>
    /// The identity column type comes from the subclass because databases spell it differently.
    /// Times are Unix milliseconds, and disabled is a number, 0 meaning enabled. A NULL ended_at
    /// marks a session not ended, a NULL last_sign_in an operator who has not signed in. The
    /// statements only create what is absent, so editing a column here does not alter a table that
    /// already exists.
    /// </summary>
    private static string OperatorsSchema(string identityKey) => $"""
        CREATE TABLE IF NOT EXISTS ops_operators (
            name_key TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            role TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            disabled BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            changed_at BIGINT NOT NULL,
            last_sign_in BIGINT NULL);
        CREATE TABLE IF NOT EXISTS ops_sessions (
            id TEXT PRIMARY KEY,
            operator TEXT NULL,
            name TEXT NOT NULL,
            role TEXT NOT NULL,
            token TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            seen_at BIGINT NOT NULL,
            ended_at BIGINT NULL);
        CREATE INDEX IF NOT EXISTS ops_sessions_by_operator ON ops_sessions (operator);
        CREATE TABLE IF NOT EXISTS ops_sign_in_failures (
            at BIGINT NOT NULL,
            address TEXT NOT NULL,
            prefix TEXT NOT NULL,
            name_key TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS ops_failures_by_address ON ops_sign_in_failures (address, at);
        CREATE INDEX IF NOT EXISTS ops_failures_by_prefix ON ops_sign_in_failures (prefix, at);
        CREATE INDEX IF NOT EXISTS ops_failures_by_name ON ops_sign_in_failures (name_key, at);
        CREATE INDEX IF NOT EXISTS ops_failures_by_time ON ops_sign_in_failures (at);
        CREATE TABLE IF NOT EXISTS ops_access (
            id {identityKey},
            at BIGINT NOT NULL,
            who TEXT NOT NULL,
            action TEXT NOT NULL,
            detail TEXT NOT NULL);
        """;

    /// <summary>The operator named <paramref name="key"/> (lower case), or null.</summary>
    public async Task<OperatorRecord?> GetOperatorAsync(string key, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        // The key is compared exactly, so the caller must pass it in the lower-case form that is
        // stored. It is the primary key, so at most one row comes back.
        return (await s.RowsAsync(
            "SELECT name_key, name, role, password_hash, disabled, created_at, last_sign_in FROM ops_operators WHERE name_key = @key",
            ReadOperator, ct, ("key", key))).FirstOrDefault();
    }

    /// <summary>Every operator, by name.</summary>
    public async Task<List<OperatorRecord>> ListOperatorsAsync(CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        return await s.RowsAsync(
            "SELECT name_key, name, role, password_hash, disabled, created_at, last_sign_in FROM ops_operators ORDER BY name_key",
            ReadOperator, ct);
    }

    /// <summary>Adds an operator and its audit entry; false (and nothing written) when the name is taken.</summary>
    public Task<bool> AddOperatorAsync(OperatorRecord op, AccessEntry entry, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(op);
        return WriteAsync(OperatorsLock, async (s, t) =>
        {
            // The look and the insert below are one step to other adders, because both run under
            // the operators lock. Without it two adds of one name could both find it free, and the
            // second would fail on the primary key instead of returning false.
            if (await s.ScalarAsync("SELECT 1 FROM ops_operators WHERE name_key = @key", t, ("key", op.Key)) is not null)
            {
                return false;
            }

            await s.ExecuteAsync("""
                INSERT INTO ops_operators (name_key, name, role, password_hash, disabled, created_at, changed_at, last_sign_in)
                VALUES (@key, @name, @role, @hash, @disabled, @now, @now, NULL)
                """, t, ("key", op.Key), ("name", op.Name), ("role", op.Role), ("hash", op.PasswordHash),
                ("disabled", op.Disabled ? 1L : 0L), ("now", Ms(now)));
            await AccessAsync(s, entry, now, t);
            return true;
        }, ct);
    }

    /// <summary>
    /// Changes an operator's role, state or password hash (null: unchanged) with its audit entry. Disabling an
    /// operator or setting a new password ends every session of theirs in the same transaction. False when
    /// there is no such operator.
    /// </summary>
    public Task<bool> ChangeOperatorAsync(string key, string? role, bool? disabled, string? passwordHash, AccessEntry entry,
        DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(OperatorsLock, async (s, t) =>
        {
            // COALESCE keeps the stored role or hash when the parameter is NULL. The disabled flag
            // uses a number instead: null is sent as -1 and keeps the column, false as 0, true as
            // 1. So a call with only disabled = false changes that flag and changed_at, and leaves
            // role and hash alone.
            var changed = await s.ExecuteAsync("""
                UPDATE ops_operators SET role = COALESCE(@role, role),
                    disabled = CASE WHEN @disabled < 0 THEN disabled ELSE @disabled END,
                    password_hash = COALESCE(@hash, password_hash), changed_at = @now
                WHERE name_key = @key
                """, t, ("role", (object?)role ?? DBNull.Value), ("disabled", disabled is { } d ? (d ? 1L : 0L) : -1L),
                ("hash", (object?)passwordHash ?? DBNull.Value), ("now", Ms(now)), ("key", key));
            // The update is filtered by primary key, so the count is 0 or 1, and 0 means no such
            // operator.
            if (changed == 0)
            {
                return false;
            }

            // A change of role alone ends no session, since sessions read the role through the
            // join. Enabling an operator again does not revive sessions ended here, as ended_at
            // stays set.
            if (disabled == true || passwordHash is not null)
            {
                await s.ExecuteAsync("UPDATE ops_sessions SET ended_at = @now WHERE operator = @key AND ended_at IS NULL", t,
                    ("now", Ms(now)), ("key", key));
            }

            await AccessAsync(s, entry, now, t);
            return true;
        }, ct);

    /// <summary>
    /// Stores a new session with its audit entry, and the operator's last sign-in; sessions unused since
    /// <paramref name="forgetBefore"/> (lapsed or ended long ago) are removed.
    /// </summary>
    public Task StartSessionAsync(ConsoleSession session, AccessEntry entry, DateTimeOffset now, DateTimeOffset forgetBefore, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(session);
        return WriteAsync(null, async (s, t) =>
        {
            // Goes by last use, not by ended_at, so ended and idle sessions leave by the same
            // rule. It covers all operators' sessions, and runs only when someone signs in.
            await s.ExecuteAsync("DELETE FROM ops_sessions WHERE seen_at < @before", t, ("before", Ms(forgetBefore)));
            await s.ExecuteAsync("""
                INSERT INTO ops_sessions (id, operator, name, role, token, created_at, seen_at, ended_at)
                VALUES (@id, @operator, @name, @role, @token, @now, @now, NULL)
                """, t, ("id", session.Id), ("operator", (object?)session.Operator ?? DBNull.Value), ("name", session.Name),
                ("role", session.Role), ("token", session.Token), ("now", Ms(now)));
            // A session without an operator has no row in ops_operators to update.
            if (session.Operator is { } op)
            {
                await s.ExecuteAsync("UPDATE ops_operators SET last_sign_in = @now WHERE name_key = @key", t, ("now", Ms(now)), ("key", op));
            }

            await AccessAsync(s, entry, now, t);
            return true;
        }, ct);
    }

    /// <summary>The session with id <paramref name="id"/>, with its operator's current role and state; null when there is none.</summary>
    public async Task<ConsoleSession?> GetSessionAsync(string id, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        // The join must be a left one: an inner join would drop sessions whose operator is NULL or
        // no longer stored. Ended sessions are returned too, with their end time, and so are those
        // of disabled operators, so the caller has to look at both.
        return (await s.RowsAsync($"""
            SELECT {SessionColumns} FROM ops_sessions s LEFT JOIN ops_operators o ON o.name_key = s.operator WHERE s.id = @id
            """, r => new ConsoleSession(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3),
                r.GetString(4), Time(r, 5), Time(r, 6), r.IsDBNull(7) ? null : Time(r, 7), SqlSession.Number(r, 8) != 0), ct,
            ("id", id))).FirstOrDefault();
    }

    /// <summary>Notes that a session was used (bookkeeping: answered before its commit).</summary>
    public Task TouchSessionAsync(string id, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(null, (s, t) => s.ExecuteAsync("UPDATE ops_sessions SET seen_at = @now WHERE id = @id AND ended_at IS NULL", t,
            ("now", Ms(now)), ("id", id)), ct, durable: false);

    /// <summary>Ends a session (signing out) with its audit entry; false when it had ended already.</summary>
    public Task<bool> EndSessionAsync(string id, AccessEntry entry, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(null, async (s, t) =>
        {
            // The condition on ended_at lets only the first of two sign-outs count: the second
            // updates 0 rows, keeps the first end time and logs nothing. An unknown id gives false
            // as well.
            if (await s.ExecuteAsync("UPDATE ops_sessions SET ended_at = @now WHERE id = @id AND ended_at IS NULL", t,
                    ("now", Ms(now)), ("id", id)) == 0)
            {
                return false;
            }

            await AccessAsync(s, entry, now, t);
            return true;
        }, ct);

    /// <summary>Records a failed sign-in with its audit entry, and forgets failures from before <paramref name="keepSince"/>.</summary>
    public Task RecordSignInFailureAsync(string address, string prefix, string nameKey, AccessEntry entry, DateTimeOffset now,
        DateTimeOffset keepSince, CancellationToken ct) =>
        WriteAsync(null, async (s, t) =>
        {
            // Clearing on each new failure keeps the table to the period still wanted. A failure
            // exactly at the limit stays, which agrees with the inclusive >= used in counting.
            await s.ExecuteAsync("DELETE FROM ops_sign_in_failures WHERE at < @since", t, ("since", Ms(keepSince)));
            await s.ExecuteAsync("INSERT INTO ops_sign_in_failures (at, address, prefix, name_key) VALUES (@now, @address, @prefix, @name)", t,
                ("now", Ms(now)), ("address", address), ("prefix", prefix), ("name", nameKey));
            await AccessAsync(s, entry, now, t);
            return true;
        }, ct);

    /// <summary>Records an entry of the access log on its own (a sign-in refused by the limits, which counts as no further failure).</summary>
    public Task RecordAccessAsync(AccessEntry entry, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(null, async (s, t) =>
        {
            await AccessAsync(s, entry, now, t);
            return true;
        }, ct);

    /// <summary>Failed sign-ins since <paramref name="since"/> from <paramref name="address"/>, from its prefix, and for the name.</summary>
    public async Task<SignInFailureCounts> CountSignInFailuresAsync(string address, string prefix, string nameKey, DateTimeOffset since,
        CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        // A column name cannot be a parameter, so it is put into the text; it must remain one of
        // the literals passed below, while the values go as parameters.
        async Task<long> Count(string column, string value) => SqlSession.Number(await s.ScalarAsync(
            $"SELECT COUNT(*) FROM ops_sign_in_failures WHERE {column} = @value AND at >= @since", ct, ("value", value), ("since", Ms(since))));
        // The counts run one after another on the same session. One failure may appear in all
        // three, so they are not to be added up. An empty name counts as 0 without a query, so
        // failures stored with no name are not held against one another.
        return new SignInFailureCounts(await Count("address", address), await Count("prefix", prefix),
            nameKey.Length == 0 ? 0 : await Count("name_key", nameKey));
    }

    /// <summary>
    /// Takes the caller's session so that the entry belongs to the caller's transaction; on a
    /// session of its own it could survive a change that was rolled back.
    /// </summary>
    private static Task<int> AccessAsync(SqlSession s, AccessEntry entry, DateTimeOffset now, CancellationToken t) =>
        s.ExecuteAsync("INSERT INTO ops_access (at, who, action, detail) VALUES (@at, @who, @action, @detail)", t,
            ("at", Ms(now)), ("who", entry.Who), ("action", entry.Action), ("detail", entry.Detail));

    /// <summary>
    /// Positions follow the SELECT lists of GetOperatorAsync and ListOperatorsAsync, which must
    /// stay identical: key, name, role, hash, disabled, created_at, last_sign_in.
    /// </summary>
    private static OperatorRecord ReadOperator(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), SqlSession.Number(r, 4) != 0, Time(r, 5),
            r.IsDBNull(6) ? null : Time(r, 6));

    /// <summary>
    /// The reverse of Ms: the result has offset zero and whole milliseconds, whatever offset the
    /// stored time had. A column that may be NULL is tested by the caller first.
    /// </summary>
    private static DateTimeOffset Time(DbDataReader r, int i) => DateTimeOffset.FromUnixTimeMilliseconds(SqlSession.Number(r, i));
}
