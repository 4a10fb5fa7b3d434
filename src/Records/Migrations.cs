namespace FireDrill.Records;

/// <summary>
/// The store's schema, as the steps that build it: step N takes a store of version N - 1 to
/// version N, all in one transaction. A store is never changed except by appending a step here;
/// the tests migrate from every earlier version. Types are the ones both SQLite and PostgreSQL
/// read the same way; times are ISO 8601 text in UTC, so they sort as text.
/// </summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<string[]> Steps =
    [
        // 1: sessions with their stages and mistakes.
        [
            """
            CREATE TABLE sessions (
                session_id TEXT PRIMARY KEY,
                trainee TEXT NOT NULL,
                started_at TEXT NOT NULL,
                outcome TEXT NOT NULL,
                total_time DOUBLE PRECISION NOT NULL)
            """,
            """
            CREATE TABLE stages (
                session_id TEXT NOT NULL REFERENCES sessions (session_id),
                number INTEGER NOT NULL,
                stage TEXT NOT NULL,
                t DOUBLE PRECISION NOT NULL,
                since_previous DOUBLE PRECISION NOT NULL,
                PRIMARY KEY (session_id, number))
            """,
            """
            CREATE TABLE mistakes (
                session_id TEXT NOT NULL REFERENCES sessions (session_id),
                number INTEGER NOT NULL,
                rule TEXT NOT NULL,
                t DOUBLE PRECISION NOT NULL,
                stage TEXT,
                PRIMARY KEY (session_id, number))
            """,
            "CREATE INDEX sessions_by_trainee ON sessions (trainee, started_at)",
        ],
        // 2: the station and the language of each session, trainers' notes, and the xAPI statements waiting to be sent.
        [
            "ALTER TABLE sessions ADD COLUMN station TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE sessions ADD COLUMN language TEXT NOT NULL DEFAULT 'cs'",
            """
            CREATE TABLE notes (
                session_id TEXT NOT NULL REFERENCES sessions (session_id),
                t DOUBLE PRECISION NOT NULL,
                text TEXT NOT NULL,
                PRIMARY KEY (session_id, t, text))
            """,
            """
            CREATE TABLE xapi_outbox (
                statement_id TEXT PRIMARY KEY,
                session_id TEXT NOT NULL,
                body TEXT NOT NULL,
                queued_at TEXT NOT NULL,
                sent_at TEXT)
            """,
        ],
        // 3: the verdict of each session ('passed' or 'failed') and its score in points; sessions
        // stored before the verdict existed keep NULL in both: no verdict.
        [
            "ALTER TABLE sessions ADD COLUMN verdict TEXT",
            "ALTER TABLE sessions ADD COLUMN score INTEGER",
        ],
    ];

    public static int Latest => Steps.Count;
}
