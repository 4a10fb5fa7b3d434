using FireDrill.Records;
using FireDrill.Training.Assessment;

namespace FireDrill.App.Hosting;

/// <summary>
/// Keeps every finished or abandoned session in the session store, from the trainee's run and from
/// each observer (the store makes them one session), and, on the trainee's run with an LRS, sends
/// it as xAPI statements. The writes and sends run one after another off the main thread, so a
/// slow database or LRS never stalls a frame; the run waits for them (up to
/// <see cref="DrainSeconds"/>) before it ends. A shared store that cannot be written keeps the
/// session in the local one instead, and statements that cannot be sent wait in the store.
/// </summary>
public sealed class RecordsHosting : IDisposable
{
    public const double DrainSeconds = 15;

    private readonly World _world;
    private readonly AppOptions _options;
    private readonly RecordSettings _settings;
    private readonly XapiSettings? _xapi;
    private readonly object _lock = new();
    private Task _work = Task.CompletedTask;

    private RecordsHosting(World world, AppOptions options, RecordSettings settings, XapiSettings? xapi)
    {
        _world = world;
        _options = options;
        _settings = settings;
        _xapi = xapi;
    }

    public static RecordsHosting Attach(World world, AppOptions options, RecordSettings settings)
    {
        XapiSettings? xapi = null;
        if (options.Mode != AppMode.Observe && settings.Lrs is { } lrs)
        {
            var endpoint = XapiSettings.ParseEndpoint(lrs, out var error) ?? throw new BadInputException(error!);
            var home = settings.HomePage is { } h && Uri.TryCreate(h, UriKind.Absolute, out var homeUri) ? homeUri : XapiSettings.DefaultHomePage;
            xapi = new XapiSettings(endpoint, home, settings.LrsUsername, settings.LrsPassword);
        }
        var hosting = new RecordsHosting(world, options, settings, xapi);
        var assessor = Assessor.Of(world);
        if (settings.Station is { } station)
        {
            assessor.Station = station;
        }
        void KeepSessions(Assessor kept)
        {
            kept.SessionEnded += record =>
            {
                if (record.Stages.Count > 0)
                {
                    hosting.Enqueue(() => hosting.Keep(record));
                }
            };
            if (options.Mode == AppMode.Observe)
            {
                kept.SessionStarted += record => hosting.Enqueue(() => hosting.ReadPast(kept, record));
            }
        }
        KeepSessions(assessor);
        // A grid's cells each follow a session of their own, kept as a single observer's is.
        Assessors.Of(world).Added += KeepSessions;
        if (options.Mode != AppMode.Observe && xapi is not null)
        {
            // Statements left from earlier runs go first.
            hosting.Enqueue(() => hosting.SendPending(hosting.OpenStore(quiet: true)));
        }
        return hosting;
    }

    /// <summary>The store the settings name: PostgreSQL for a postgresql:// address, else a SQLite file (by default the user's).</summary>
    public static SessionStore StoreFor(RecordSettings settings) =>
        settings.Store is { } s && (s.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase))
            ? new PostgresSessionStore(s, settings.StorePassword)
            : new SqliteSessionStore(settings.Store ?? SqliteSessionStore.DefaultPath);

    private void Enqueue(Action work)
    {
        lock (_lock)
        {
            _work = _work.ContinueWith(_ =>
            {
                try
                {
                    work();
                }
                catch (Exception ex) when (ex is StoreException or IOException or InvalidOperationException)
                {
                    _world.Log.Error(ex.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private SessionStore? OpenStore(bool quiet = false)
    {
        var store = StoreFor(_settings);
        try
        {
            store.Open();
            return store;
        }
        catch (StoreException ex)
        {
            store.Dispose();
            if (!quiet)
            {
                _world.Log.Warning(ex.Message);
            }
            return null;
        }
    }

    private void Keep(SessionRecord record)
    {
        var store = StoreFor(_settings);
        try
        {
            store.Open();
            store.Save(record);
            _world.Log.Info($"Session kept in the store {store.Description}");
        }
        catch (StoreException ex) when (store is PostgresSessionStore)
        {
            store.Dispose();
            store = new SqliteSessionStore(SqliteSessionStore.DefaultPath);
            try
            {
                store.Open();
                store.Save(record);
                _world.Log.Warning($"{ex.Message}; the session is kept in the local store {store.Description} instead");
            }
            catch (StoreException local)
            {
                _world.Log.Error($"{ex.Message}; nor can the local store take it: {local.Message}");
                store.Dispose();
                return;
            }
        }
        catch (StoreException ex)
        {
            _world.Log.Error($"{ex.Message} (the report files still hold the session)");
            store.Dispose();
            return;
        }
        using (store)
        {
            if (_xapi is not null)
            {
                store.QueueStatements(record.SessionId, XapiStatements.For(record, _xapi.HomePage));
                SendPending(store);
            }
        }
    }

    private void SendPending(SessionStore? store)
    {
        if (store is null || _xapi is null)
        {
            return;
        }
        using var client = new XapiClient(_xapi, TimeSpan.FromSeconds(10));
        var (sent, waiting, reason) = client.SendPendingAsync(store).GetAwaiter().GetResult();
        if (sent > 0)
        {
            _world.Log.Info($"xAPI: {sent} statement{(sent == 1 ? "" : "s")} sent to {_xapi.Endpoint}");
        }
        if (waiting > 0)
        {
            _world.Log.Warning($"xAPI: {waiting} statement{(waiting == 1 ? "" : "s")} wait to be sent: {reason}");
        }
    }

    private void ReadPast(Assessor assessor, SessionRecord record)
    {
        using var store = OpenStore(quiet: true);
        if (store is not null)
        {
            assessor.Past = History.For(store.Sessions(), record.Trainee, record.SessionId);
        }
    }

    /// <summary>Waits for the writes and sends under way, at most <see cref="DrainSeconds"/>.</summary>
    public void Dispose()
    {
        Task work;
        lock (_lock)
        {
            work = _work;
        }
        if (!work.Wait(TimeSpan.FromSeconds(DrainSeconds)))
        {
            _world.Log.Warning("the session store or the LRS did not finish in time; what was not written waits for the next run");
        }
    }
}
