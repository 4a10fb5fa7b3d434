namespace Brisa.Network.Dispatch;

/// <summary>
/// The streaming package's dispatcher: hands work from any thread to the main thread (next frame or
/// after a delay) and runs work on workers of its world's own while counting them. The class-wide operations
/// are doors onto the <see cref="LoomState"/> of the caller's world, so worlds never share a dispatcher.
/// </summary>
public sealed class Loom : Behaviour
{
    /// <summary>Tolerance of due times: summed frame times land a hair below a whole number of seconds.</summary>
    private const double DueEpsilon = 1e-6;

    private readonly List<Action> _actions = [];
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<DelayedQueueItem> _currentDelayed = [];
    private readonly List<Action> _currentActions = [];

    /// <summary>The worker limit of the caller's world: the processor count (what the slots go to: <see cref="LoomState.MaxThreads"/>).</summary>
    public static int maxThreads => LoomState.Resolve().MaxThreads;

    /// <summary>Workers of the caller's world that are running.</summary>
    public static int numThreads => LoomState.Resolve().NumThreads;

    /// <summary>The caller's world has a dispatcher, or had one made.</summary>
    public static bool initialized => LoomState.Resolve().Initialized;

    /// <summary>The dispatcher of the caller's world, made first if there never was one.</summary>
    public static Loom? Current => LoomState.Resolve().Current;

    /// <summary>The dispatcher state of a given world, for callers that hold the world.</summary>
    public static LoomState Of(World world) => LoomState.Of(world);

    public static void Initialize() => LoomState.Resolve().Initialize();

    /// <summary>Runs the action on the main thread in the next frame. Any thread of the world.</summary>
    public static void QueueOnMainThread(Action action) => LoomState.Resolve().QueueOnMainThread(action);

    /// <summary>Runs the action on the main thread once <paramref name="time"/> seconds of game time have passed (0: next frame).</summary>
    public static void QueueOnMainThread(Action action, float time) => LoomState.Resolve().QueueOnMainThread(action, time);

    /// <summary>Runs the action on a worker; blocks while every worker slot is taken.</summary>
    public static void RunAsync(Action action) => LoomState.Resolve().RunAsync(action);

    internal void Enqueue(Action action)
    {
        lock (_actions)
        {
            _actions.Add(action);
        }
    }

    internal void EnqueueDelayed(DelayedQueueItem item)
    {
        lock (_delayed)
        {
            _delayed.Add(item);
        }
    }

    protected override void OnCreate() => LoomState.Of(World).Register(this);

    protected override void OnDisable() => LoomState.Of(World).Unregister(this);

    protected override void OnDestroy() => LoomState.Of(World).Destroyed(this);

    protected override void OnUpdate()
    {
        // Actions run outside the locks, so an action may queue more; those wait for the next frame.
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (var action in _currentActions)
        {
            Run(action);
        }

        var now = Clock.GameTime + DueEpsilon;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            var kept = 0;
            for (var i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].time <= now)
                {
                    _currentDelayed.Add(_delayed[i]);
                }
                else
                {
                    _delayed[kept++] = _delayed[i];
                }
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }
        foreach (var item in _currentDelayed)
        {
            Run(item.action);
        }
    }

    private void Run(Action action)
    {
        // One failing action must not cost the others of the frame their turn.
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: queued action failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
