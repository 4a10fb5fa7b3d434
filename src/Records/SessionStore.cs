using System.Data;
using System.Data.Common;
using System.Globalization;
using FireDrill.Training.Assessment;

namespace FireDrill.Records;

/// <summary>
/// Where finished and abandoned sessions last: one schema (<see cref="Migrations"/>) over SQLite
/// (<see cref="SqliteSessionStore"/>, a file of the user's) or PostgreSQL
/// (<see cref="PostgresSessionStore"/>, shared by a centre's stations). A session has one identity,
/// its id: the first write of it makes it, and later writers (the trainee's run and each observer
/// write the same session) add only the stages, mistakes and notes it lacks. Each write is one
/// transaction, so a failure leaves nothing of it. Safe to use from several threads and processes.
/// </summary>
public abstract class SessionStore : IDisposable
{
    /// <summary>Called inside a write's transaction just before it commits; tests make it fail.</summary>
    internal Action? BeforeCommit { get; set; }

    /// <summary>Where the store is, for messages: never with a password.</summary>
    public abstract string Description { get; }

    /// <summary>The schema version of the store as found (after <see cref="Open"/>: the latest).</summary>
    public int Version { get; private set; }

    protected abstract DbConnection Connect();

    /// <summary>Opens the store, making or migrating its schema.</summary>
    /// <exception cref="StoreException">It cannot be reached, made, or is of a newer schema than this program knows.</exception>
    public void Open()
    {
        try
        {
            using var connection = Connect();
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY)");
            for (var attempt = 0; ; attempt++)
            {
                var version = CurrentVersion(connection);
                if (version > Migrations.Latest)
                {
                    throw new StoreException($"the session store {Description} has schema version {version}, newer than this FireDrill knows ({Migrations.Latest}); use a newer FireDrill");
                }
                if (version == Migrations.Latest)
                {
                    Version = version;
                    return;
                }
                try
                {
                    using var transaction = connection.BeginTransaction();
                    foreach (var sql in Migrations.Steps[version])
                    {
                        Execute(connection, transaction, sql);
                    }
                    Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", version + 1));
                    transaction.Commit();
                }
                catch (DbException) when (attempt < 3)
                {
                    // Another process migrated at the same moment: read the version again.
                }
            }
        }
        catch (DbException ex)
        {
            throw new StoreException($"cannot open the session store {Description}: {ex.Message}", ex);
        }
    }

    /// <summary>Migrates only up to <paramref name="version"/>: how the tests make a store of an earlier schema.</summary>
    internal void CreateAtVersion(int version)
    {
        using var connection = Connect();
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY)");
        for (var v = CurrentVersion(connection); v < version; v++)
        {
            using var transaction = connection.BeginTransaction();
            foreach (var sql in Migrations.Steps[v])
            {
                Execute(connection, transaction, sql);
            }
            Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
            transaction.Commit();
        }
    }

    /// <summary>Writes a session, or adds to it what the store lacks of it; returns whether this write made the session.</summary>
    /// <exception cref="StoreException">The store cannot be written; nothing of the session was.</exception>
    public bool Save(SessionRecord record)
    {
        try
        {
            using var connection = Connect();
            using var transaction = connection.BeginTransaction();
            var id = record.SessionId.ToString();
            var made = Execute(connection, transaction,
                """
                INSERT INTO sessions (session_id, trainee, station, started_at, language, outcome, total_time, verdict, score)
                VALUES (@id, @trainee, @station, @started, @language, @outcome, @total, @verdict, @score)
                ON CONFLICT (session_id) DO NOTHING
                """,
                ("@id", id), ("@trainee", record.Trainee), ("@station", record.Station), ("@started", Time(record.StartedAt)),
                ("@language", record.Language.ToString().ToLowerInvariant()), ("@outcome", record.Outcome.ToString().ToLowerInvariant()),
                ("@total", record.TotalTime),
                ("@verdict", record.Verdict is { } v ? v.Passed ? "passed" : "failed" : DBNull.Value),
                ("@score", record.Verdict is { } scored ? scored.Score : DBNull.Value)) == 1;
            foreach (var s in record.Stages)
            {
                Execute(connection, transaction,
                    "INSERT INTO stages (session_id, number, stage, t, since_previous) VALUES (@id, @n, @stage, @t, @since) ON CONFLICT (session_id, number) DO NOTHING",
                    ("@id", id), ("@n", s.Number), ("@stage", s.Stage), ("@t", s.T), ("@since", s.SincePrevious));
            }
            foreach (var m in record.Mistakes)
            {
                Execute(connection, transaction,
                    "INSERT INTO mistakes (session_id, number, rule, t, stage) VALUES (@id, @n, @rule, @t, @stage) ON CONFLICT (session_id, number) DO NOTHING",
                    ("@id", id), ("@n", m.Number), ("@rule", m.Rule), ("@t", m.T), ("@stage", (object?)m.Stage ?? DBNull.Value));
            }
            foreach (var n in record.Notes)
            {
                Execute(connection, transaction,
                    "INSERT INTO notes (session_id, t, text) VALUES (@id, @t, @text) ON CONFLICT (session_id, t, text) DO NOTHING",
                    ("@id", id), ("@t", n.T), ("@text", n.Text));
            }
            BeforeCommit?.Invoke();
            transaction.Commit();
            return made;
        }
        catch (DbException ex)
        {
            throw new StoreException($"cannot write the session to the store {Description}: {ex.Message}", ex);
        }
    }

    /// <summary>The sessions that pass the filter, oldest first, each whole.</summary>
    public IReadOnlyList<StoredSession> Sessions(SessionFilter? filter = null)
    {
        filter ??= new SessionFilter();
        try
        {
            using var connection = Connect();
            var sql = "SELECT session_id, trainee, station, started_at, language, outcome, total_time, verdict, score FROM sessions WHERE 1 = 1";
            var args = new List<(string, object)>();
            if (filter.Trainee is { } trainee)
            {
                sql += " AND trainee = @trainee";
                args.Add(("@trainee", trainee));
            }
            sql += " ORDER BY started_at, session_id";
            var sessions = new List<StoredSession>();
            using (var command = Command(connection, null, sql, [.. args]))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var started = DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                    var day = DateOnly.FromDateTime(started.LocalDateTime);
                    if ((filter.From is { } from && day < from) || (filter.To is { } to && day > to))
                    {
                        continue;
                    }
                    sessions.Add(new StoredSession(Guid.Parse(reader.GetString(0)), reader.GetString(1), reader.GetString(2), started,
                        reader.GetString(4), Enum.Parse<SessionOutcome>(reader.GetString(5), ignoreCase: true), reader.GetDouble(6), [], [], [],
                        reader.IsDBNull(7) ? null : reader.GetString(7) == "passed", reader.IsDBNull(8) ? null : reader.GetInt32(8)));
                }
            }
            return [.. sessions.Select(s => s with
            {
                Stages = Rows(connection, "SELECT number, stage, t, since_previous FROM stages WHERE session_id = @id ORDER BY number", s.SessionId,
                    r => new StageRecord(r.GetInt32(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3))),
                Mistakes = Rows(connection, "SELECT number, rule, t, stage FROM mistakes WHERE session_id = @id ORDER BY number", s.SessionId,
                    r => new MistakeRecord(r.GetInt32(0), r.GetString(1), r.GetDouble(2), r.IsDBNull(3) ? null : r.GetString(3))),
                Notes = Rows(connection, "SELECT t, text FROM notes WHERE session_id = @id ORDER BY t, text", s.SessionId,
                    r => new TrainerNote(r.GetDouble(0), r.GetString(1))),
            })];
        }
        catch (DbException ex)
        {
            throw new StoreException($"cannot read the session store {Description}: {ex.Message}", ex);
        }
    }

    /// <summary>Keeps statements to send (by id: one already kept stays as it is).</summary>
    public void QueueStatements(Guid session, IEnumerable<(Guid Id, string Body)> statements)
    {
        try
        {
            using var connection = Connect();
            using var transaction = connection.BeginTransaction();
            foreach (var (id, body) in statements)
            {
                Execute(connection, transaction,
                    "INSERT INTO xapi_outbox (statement_id, session_id, body, queued_at) VALUES (@id, @session, @body, @at) ON CONFLICT (statement_id) DO NOTHING",
                    ("@id", id.ToString()), ("@session", session.ToString()), ("@body", body), ("@at", Time(DateTimeOffset.UtcNow)));
            }
            transaction.Commit();
        }
        catch (DbException ex)
        {
            throw new StoreException($"cannot keep the statements in the store {Description}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// How long a sender's claim on a waiting statement holds: one that died while sending leaves its
    /// claim, and after this the statement is another sender's to take.
    /// </summary>
    public static readonly TimeSpan ClaimLasts = TimeSpan.FromMinutes(10);

    // A statement's sent_at is null while it waits, the time it was sent once sent, and, while a sender
    // has claimed it, this prefix, the claim's time and the sender's token (claim times sort as text).
    private const string ClaimPrefix = "claimed ";

    /// <summary>Statements not yet sent (waiting, or claimed by a sender that has not sent them yet), oldest first.</summary>
    public IReadOnlyList<(Guid Id, string Body)> PendingStatements()
    {
        using var connection = Connect();
        return [.. Waiting(connection, stale: false).Select(w => (w.Id, w.Body))];
    }

    /// <summary>
    /// Takes the statements that wait for this sender alone, oldest first: each is claimed by one
    /// update that only a statement still waiting (or whose claim has lapsed) passes, so two senders
    /// of one store (two trainees finishing together) never both send it. What this sender does not
    /// send goes back with <see cref="Release"/>; what it sent, <see cref="MarkSent"/>.
    /// </summary>
    public (string Claim, IReadOnlyList<(Guid Id, string Body)> Statements) ClaimPendingStatements()
    {
        var claim = $"{ClaimPrefix}{Time(DateTimeOffset.UtcNow)} {Guid.NewGuid():N}";
        using var connection = Connect();
        var claimed = new List<(Guid, string)>();
        foreach (var (id, body, seen) in Waiting(connection, stale: true))
        {
            var taken = seen is null
                ? Execute(connection, null, "UPDATE xapi_outbox SET sent_at = @claim WHERE statement_id = @id AND sent_at IS NULL", ("@claim", claim), ("@id", id.ToString()))
                : Execute(connection, null, "UPDATE xapi_outbox SET sent_at = @claim WHERE statement_id = @id AND sent_at = @seen", ("@claim", claim), ("@id", id.ToString()), ("@seen", seen));
            if (taken == 1)
            {
                claimed.Add((id, body));
            }
        }
        return (claim, claimed);
    }

    /// <summary>Statements of <paramref name="claim"/> not sent: they wait again for any sender.</summary>
    public void Release(string claim, IEnumerable<Guid> ids)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        foreach (var id in ids)
        {
            Execute(connection, transaction, "UPDATE xapi_outbox SET sent_at = NULL WHERE statement_id = @id AND sent_at = @claim", ("@id", id.ToString()), ("@claim", claim));
        }
        transaction.Commit();
    }

    public void MarkSent(IEnumerable<Guid> ids)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        foreach (var id in ids)
        {
            Execute(connection, transaction, "UPDATE xapi_outbox SET sent_at = @at WHERE statement_id = @id", ("@at", Time(DateTimeOffset.UtcNow)), ("@id", id.ToString()));
        }
        transaction.Commit();
    }

    /// <summary>Waiting statements with what their sent_at holds (null, or a claim), the lapsed claims among them when <paramref name="stale"/>, else every claim.</summary>
    private static List<(Guid Id, string Body, string? Seen)> Waiting(DbConnection connection, bool stale)
    {
        var lapsed = $"{ClaimPrefix}{Time(DateTimeOffset.UtcNow - ClaimLasts)}";
        using var command = Command(connection, null,
            stale
                ? "SELECT statement_id, body, sent_at FROM xapi_outbox WHERE sent_at IS NULL OR (sent_at LIKE 'claimed %' AND sent_at < @lapsed) ORDER BY queued_at, statement_id"
                : "SELECT statement_id, body, sent_at FROM xapi_outbox WHERE sent_at IS NULL OR sent_at LIKE 'claimed %' ORDER BY queued_at, statement_id",
            ("@lapsed", lapsed));
        using var reader = command.ExecuteReader();
        var waiting = new List<(Guid, string, string?)>();
        while (reader.Read())
        {
            waiting.Add((Guid.Parse(reader.GetString(0)), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }
        return waiting;
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    private static string Time(DateTimeOffset t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static int CurrentVersion(DbConnection connection)
    {
        using var command = Command(connection, null, "SELECT MAX(version) FROM schema_version");
        return command.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
    }

    private static List<T> Rows<T>(DbConnection connection, string sql, Guid session, Func<DbDataReader, T> read)
    {
        using var command = Command(connection, null, sql, ("@id", session.ToString()));
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }
        return rows;
    }

    private static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] args)
    {
        using var command = Command(connection, transaction, sql, args);
        return command.ExecuteNonQuery();
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }
}
