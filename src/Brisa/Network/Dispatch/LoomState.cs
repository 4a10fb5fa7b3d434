namespace Brisa.Network.Dispatch;

/// <summary>
/// The dispatcher state of one world: the running-worker count, the worker limit and the current
/// <see cref="Loom"/> component. <see cref="Loom"/>'s class-wide operations find it through the world
/// the calling thread is stepping, or, on a worker, through the world that started the worker.
/// </summary>
public sealed class LoomState
{
    [ThreadStatic]
    private static LoomState? t_workerOf;

    private volatile Loom? _current;
    private volatile bool _initialized;
    private int _numThreads;

    private LoomState(World world)
    {
        World = world;
        MaxThreads = Environment.ProcessorCount;
    }

    public World World { get; }

    /// <summary>
    /// The worker limit: the processor count, unless a test or host sets another.
    /// <para>
    /// Not every slot is short work. A running server holds two slots for as long as it runs (its
    /// receive loop, and its sender loop unless it sends from the main thread), a client likewise two
    /// (sender and receiver); those loops block on their sockets and pacing, each on a thread-pool
    /// thread of its own (the pool adds threads when its one per processor are all blocked). What is left is for the
    /// encoders' and decoders' JPEG jobs, which check <see cref="HasFreeSlot"/> and otherwise do the
    /// work on the main thread, so on a small machine (two processors, one server) streaming still
    /// works, only without workers. A host that runs many roles in one world raises the limit.
    /// </para>
    /// </summary>
    public int MaxThreads { get; set; }

    /// <summary>Workers started through <see cref="RunAsync"/> that have not finished.</summary>
    public int NumThreads => Volatile.Read(ref _numThreads);

    /// <summary>A worker slot is free; callers that must not block check this before <see cref="RunAsync"/>.</summary>
    public bool HasFreeSlot => NumThreads < MaxThreads;

    /// <summary>A dispatcher has been created or has registered itself in this world.</summary>
    public bool Initialized => _initialized;

    /// <summary>The dispatcher in use, made first if there never was one.</summary>
    public Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    public static LoomState Of(World world) => world.Service(static w => new LoomState(w));

    /// <summary>
    /// The state for a class-wide call: the world this thread steps, else the world whose worker this
    /// thread is running.
    /// </summary>
    internal static LoomState Resolve() =>
        World.Current is { } world ? Of(world)
        : t_workerOf ?? throw new InvalidOperationException(
            "Loom: this thread neither steps a world nor runs a Loom worker; use Loom.Of(world)");

    /// <summary>
    /// Makes the dispatcher object "Loom" in the active scene if none was made yet. Only the thread
    /// that steps the world may create objects, so elsewhere this does nothing.
    /// </summary>
    public void Initialize()
    {
        if (_initialized || !World.Application.IsPlaying || !World.IsMainThread)
        {
            return;
        }
        _initialized = true;
        World.CreateObject("Loom").AddComponent<Loom>();
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame, or <paramref name="delay"/> seconds of game time from now. Any thread.</summary>
    public void QueueOnMainThread(Action action, float delay = 0)
    {
        // With no dispatcher (it was switched off) the action is dropped, as the dispatcher's owner chose.
        if (Current is not { } loom)
        {
            return;
        }
        if (delay == 0)
        {
            loom.Enqueue(action);
        }
        else
        {
            loom.EnqueueDelayed(new DelayedQueueItem(World.Clock.GameTime + delay, action));
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a thread-pool worker, holding one slot until it returns. Blocks
    /// the caller, in 1 ms sleeps, while every slot is taken. An exception from the action is discarded.
    /// Once warm it allocates nothing on the caller's thread, whatever else the process runs: the work
    /// item is one that an earlier run gave back, and the thread pool is kept ahead by the workers.
    /// </summary>
    public void RunAsync(Action action)
    {
        Initialize();
        while (NumThreads >= MaxThreads)
        {
            Thread.Sleep(1);
        }
        Interlocked.Increment(ref _numThreads);
        var worker = _idleWorkers.TryDequeue(out var idle) ? idle : new Worker(this);
        worker.Action = action;
        ThreadPool.UnsafeQueueUserWorkItem(worker, preferLocal: false);
    }

    // Work items whose run has ended, for the next runs: a view stream starts a JPEG encoding every
    // frame it captures, and a new item each time was the one allocation left in those frames.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Worker> _idleWorkers = new();

    /// <summary>
    /// Workers of every world in the process. Many of them block for as long as their role runs, and
    /// the thread pool adds threads only slowly (about one a second) once its own are all blocked:
    /// several roles in one process (an observer's grid, tests side by side) would otherwise wait
    /// seconds for a thread. The pool is told to keep at least one thread per processor beyond them.
    /// </summary>
    private static int s_runningWorkers;

    // The thread-pool minimum last asked for: the pool is told only when the workers outgrow it.
    private static int s_poolMinimum;

    /// <summary>
    /// A worker has begun, <paramref name="running"/> in all: raises the thread pool's minimum when the
    /// workers have outgrown it. On the worker's own thread, before its action may block, so that a thread
    /// that starts workers never pays for the pool's growth (the minimum, and the threads the pool then
    /// makes), and never touches the pool's settings while they are enough.
    /// </summary>
    private static void KeepPoolAhead(int running)
    {
        var wanted = running + Environment.ProcessorCount;
        var asked = Volatile.Read(ref s_poolMinimum);
        while (wanted > asked)
        {
            var seen = Interlocked.CompareExchange(ref s_poolMinimum, wanted, asked);
            if (seen == asked)
            {
                ThreadPool.GetMinThreads(out var workers, out var io);
                if (workers < wanted)
                {
                    ThreadPool.SetMinThreads(wanted, io);
                }
                return;
            }
            asked = seen;
        }
    }

    internal void Register(Loom loom)
    {
        _current = loom;
        _initialized = true;
    }

    internal void Unregister(Loom loom)
    {
        if (_current == loom)
        {
            _current = null;
        }
    }

    /// <summary>
    /// The dispatcher went away with its scene. A later scene needs one again, so the next
    /// <see cref="Initialize"/> may make a new one; without this, every action queued after a scene
    /// reload would be dropped for the rest of the run.
    /// </summary>
    internal void Destroyed(Loom loom)
    {
        Unregister(loom);
        if (_current is null)
        {
            _initialized = false;
        }
    }

    private sealed class Worker(LoomState state) : IThreadPoolWorkItem
    {
        /// <summary>What the next run does; set before it is queued, cleared when it starts.</summary>
        public Action? Action;

        public void Execute()
        {
            var action = Action!;
            Action = null;
            KeepPoolAhead(Interlocked.Increment(ref s_runningWorkers));
            var outer = t_workerOf;
            t_workerOf = state;
            try
            {
                action();
            }
            catch (Exception)
            {
                // A worker's failure ends only that worker; the slot is freed below either way.
            }
            finally
            {
                t_workerOf = outer;
                Interlocked.Decrement(ref s_runningWorkers);
                // Back on the shelf before the slot is free: a caller that sees the slot free and starts the
                // next run at once finds this item there, instead of making one.
                state._idleWorkers.Enqueue(this);
                Interlocked.Decrement(ref state._numThreads);
            }
        }
    }
}
