using Npgsql;

namespace FireDrill.Records.Tests;

/// <summary>One PostgreSQL server for the class's tests, where the server's programs are installed.</summary>
public sealed class PostgresServer : IDisposable
{
    private int _databases;

    public ThrowawayPostgres? Server { get; } = ThrowawayPostgres.IsInstalled ? new ThrowawayPostgres() : null;

    public string NextDatabaseName() => $"t{Interlocked.Increment(ref _databases)}";

    public void Dispose() => Server?.Dispose();
}

/// <summary>The same cases against a real PostgreSQL server started for this class.</summary>
public sealed class PostgresStoreTests(PostgresServer fixture) : IClassFixture<PostgresServer>
{
    private readonly ThrowawayPostgres? _server = fixture.Server;

    /// <summary>Each test gets a database of its own on the one server.</summary>
    private Func<SessionStore> NewDatabase()
    {
        var name = fixture.NextDatabaseName();
        Sql("firedrill", $"CREATE DATABASE {name}");
        var url = $"postgresql://firedrill@127.0.0.1:{_server!.Port}/{name}";
        return () => new PostgresSessionStore(url);
    }

    [PostgresFact]
    public void A_session_is_written_and_read_back_whole() => StoreCases.A_session_is_written_and_read_back_whole(NewDatabase());

    [PostgresFact]
    public void Later_writers_add_only_what_the_session_lacks() => StoreCases.Later_writers_of_a_session_add_only_what_it_lacks(NewDatabase());

    [PostgresFact]
    public void A_failed_write_leaves_nothing() => StoreCases.A_write_that_fails_before_its_end_leaves_nothing(NewDatabase());

    [PostgresFact]
    public void Two_writers_at_once() => StoreCases.Two_observers_writing_the_same_session_at_once_make_one_session_with_both_notes(NewDatabase());

    [PostgresFact]
    public void Earlier_schemas_are_migrated()
    {
        StoreCases.Every_earlier_schema_is_migrated_keeping_its_sessions(() =>
        {
            var open = NewDatabase();
            return open();
        }, (store, id) => Sql(Database(store),
            $"INSERT INTO sessions (session_id, trainee, started_at, outcome, total_time) VALUES ('{id}', 'Old Trainee', '2025-01-02T10:00:00.0000000Z', 'finished', 99.5)",
            $"INSERT INTO stages (session_id, number, stage, t, since_previous) VALUES ('{id}', 1, 'alarm-seen', 5, 5)"));
    }

    [PostgresFact]
    public void A_newer_schema_is_refused() => StoreCases.A_store_of_a_newer_schema_is_refused_with_a_clear_message(NewDatabase(),
        store => Sql(Database(store), $"INSERT INTO schema_version (version) VALUES ({Migrations.Latest + 1})"));

    [PostgresFact]
    public void A_server_that_goes_away_after_the_store_opened_fails_the_write_with_a_clear_message()
    {
        using var store = NewDatabase()();
        store.Open();
        _server!.Stop();
        try
        {
            var ex = Assert.Throws<StoreException>(() => store.Save(StoreCases.Session()));
            Assert.StartsWith($"cannot write the session to the store postgresql://firedrill@127.0.0.1:{_server.Port}/", ex.Message);
        }
        finally
        {
            _server.Start();
        }
    }

    private static string Database(SessionStore store) => store.Description[(store.Description.LastIndexOf('/') + 1)..];

    private void Sql(string database, params string[] statements)
    {
        using var connection = new NpgsqlConnection($"Host=127.0.0.1;Port={_server!.Port};Username=firedrill;Database={database};Pooling=false");
        connection.Open();
        foreach (var sql in statements)
        {
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }
    }
}
