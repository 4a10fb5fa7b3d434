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

    /// <summary>Statements not yet sent, oldest first.</summary>
    public IReadOnlyList<(Guid Id, string Body)> PendingStatements()
    {
        using var connection = Connect();
        using var command = Command(connection, null, "SELECT statement_id, body FROM xapi_outbox WHERE sent_at IS NULL ORDER BY queued_at, statement_id");
        using var reader = command.ExecuteReader();
        var pending = new List<(Guid, string)>();
        while (reader.Read())
        {
            pending.Add((Guid.Parse(reader.GetString(0)), reader.GetString(1)));
        }
        return pending;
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
