using Microsoft.Data.Sqlite;

namespace FireDrill.Records.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("firedrill-sqlite-").FullName;
    private int _files;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private Func<SessionStore> NewFile()
    {
        var path = Path.Combine(_dir, $"store{++_files}", "sessions.db");
        return () => new SqliteSessionStore(path);
    }

    [Fact]
    public void A_session_is_written_and_read_back_whole() => StoreCases.A_session_is_written_and_read_back_whole(NewFile());

    [Fact]
    public void Later_writers_add_only_what_the_session_lacks() => StoreCases.Later_writers_of_a_session_add_only_what_it_lacks(NewFile());

    [Fact]
    public void A_failed_write_leaves_nothing() => StoreCases.A_write_that_fails_before_its_end_leaves_nothing(NewFile());

    [Fact]
    public void Two_writers_at_once() => StoreCases.Two_observers_writing_the_same_session_at_once_make_one_session_with_both_notes(NewFile());

    [Fact]
    public void Earlier_schemas_are_migrated()
    {
        var files = _files;
        StoreCases.Every_earlier_schema_is_migrated_keeping_its_sessions(() => new SqliteSessionStore(Path.Combine(_dir, $"migrate{files++}.db")), WriteVersionOne);
    }

    [Fact]
    public void A_newer_schema_is_refused() => StoreCases.A_store_of_a_newer_schema_is_refused_with_a_clear_message(NewFile(), store =>
        Sql(((SqliteSessionStore)store).Path, $"INSERT INTO schema_version (version) VALUES ({Migrations.Latest + 1})"));

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_store_and_its_journals_are_the_users_alone_and_so_is_a_folder_it_makes()
    {
        var path = Path.Combine(_dir, "private", "sessions.db");
        using (var store = new SqliteSessionStore(path))
        {
            store.Open();
            store.Save(StoreCases.Session());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!))
            {
                Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(file)}: {File.GetUnixFileMode(file)}");
            }
        }

        // A store an earlier version left readable by everyone is made the user's on opening.
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var again = new SqliteSessionStore(path))
        {
            again.Open();
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_store_that_cannot_be_made_says_where_and_why()
    {
        using var store = new SqliteSessionStore("/dev/null/firedrill/sessions.db");
        var ex = Assert.Throws<StoreException>(store.Open);
        Assert.Contains("'/dev/null/firedrill/sessions.db'", ex.Message);
    }

    private static void WriteVersionOne(SessionStore store, Guid id) => Sql(((SqliteSessionStore)store).Path,
        $"INSERT INTO sessions (session_id, trainee, started_at, outcome, total_time) VALUES ('{id}', 'Old Trainee', '2025-01-02T10:00:00.0000000Z', 'finished', 99.5)",
        $"INSERT INTO stages (session_id, number, stage, t, since_previous) VALUES ('{id}', 1, 'alarm-seen', 5, 5)");

    private static void Sql(string path, params string[] statements)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        foreach (var sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
