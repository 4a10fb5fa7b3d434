using System.Data.Common;
using FireDrill.Training.SessionRecords;
using Microsoft.Data.Sqlite;

namespace FireDrill.Records;

/// <summary>The session store in one SQLite file, by default in the user's data folder.</summary>
public sealed class SqliteSessionStore(string path) : SessionStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        // Writers of the same file wait for each other (seconds) instead of failing at once.
        DefaultTimeout = 30,
    }.ToString();

    public string Path { get; } = path;

    /// <summary>~/.local/share/FireDrill/sessions.db on Linux.</summary>
    public static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "FireDrill", "sessions.db");

    public override string Description => $"'{Path}'";

    /// <summary>
    /// The trainees' results are the user's alone: a new store file is made 0600 before SQLite opens
    /// it (SQLite gives its journal files the database file's mode), and an existing one, with its
    /// journal files, is set so.
    /// </summary>
    private void KeepPrivate()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            using (new FileStream(Path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = PrivateFiles.File }))
            {
            }
        }
        catch (IOException) when (File.Exists(Path))
        {
            // Made already (by an earlier run, or by another writer just now).
        }
        foreach (var file in new[] { Path, Path + "-wal", Path + "-shm" })
        {
            if (File.Exists(file))
            {
                PrivateFiles.Restrict(file);
            }
        }
    }

    protected override DbConnection Connect()
    {
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) is { Length: > 0 } folder)
            {
                PrivateFiles.CreateFolder(folder);
                if (System.IO.Path.GetFullPath(Path) == System.IO.Path.GetFullPath(DefaultPath))
                {
                    // The application's own folder is made the user's alone also when an earlier version made it open.
                    PrivateFiles.Restrict(folder);
                }
            }
            KeepPrivate();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"cannot make the folder of the session store {Description}: {ex.Message}", ex);
        }
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Foreign keys are off by default in SQLite; write-ahead logging lets readers and one writer go on together.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA journal_mode = WAL;";
        pragma.ExecuteNonQuery();
        return connection;
    }
}
