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
    /// (sender and receiver); those loops block on their sockets and pacing, each on a worker thread
    /// of its own. What is left is for the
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

    /// <summary>
    /// While set and not signalled, every worker of this world waits for it before it begins its action
    /// (the slot is taken all the while): for tests that must see work while it is still on its worker.
    /// </summary>
    internal ManualResetEventSlim? Hold { get; set; }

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
    /// Runs <paramref name="action"/> on a worker, holding one slot until it returns. Blocks the caller, in
    /// 1 ms sleeps, while every slot is taken. An exception from the action is discarded. The workers are
    /// threads of this world's own, each kept for the next run once its action has returned: a role's loop
    /// that blocks for as long as the role runs holds a thread nobody else needs, and, once warm, a start
    /// (a JPEG a frame) wakes a thread that is already there and allocates nothing, whatever else the
    /// process runs. The process's thread pool would start a thread on the caller's thread whenever other
    /// work had taken all of its own, and it grows only slowly while its threads block.
    /// </summary>
    public void RunAsync(Action action)
    {
        Initialize();
        while (NumThreads >= MaxThreads)
        {
            Thread.Sleep(1);
        }
        Interlocked.Increment(ref _numThreads);
        while (_idleWorkers.TryDequeue(out var idle))
        {
            if (idle.TryWake(action))
            {
                return;
            }
        }
        new Worker(this).Start(action);
    }

    // Workers whose action has returned, waiting for the next: a view stream starts a JPEG encoding every
    // frame it captures, and a new thread each time would be a stall and garbage in those frames.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Worker> _idleWorkers = new();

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

    /// <summary>
    /// A worker thread of one world's dispatcher. Between actions it waits on the shelf (the dispatcher's
    /// idle workers); one that has waited <see cref="IdleMilliseconds"/> ends, unless it was taken that
    /// very moment. Its phase says which: a caller takes a worker only by turning it from idle to busy,
    /// and a worker ends only by turning itself from idle to ended, so never both.
    /// </summary>
    private sealed class Worker(LoomState state)
    {
        /// <summary>How long an idle worker waits for another action before its thread ends.</summary>
        public const int IdleMilliseconds = 10_000;

        private const int Busy = 0;
        private const int Idle = 1;
        private const int Ended = 2;

        private readonly SemaphoreSlim _wake = new(0);
        private Action? _action;
        private int _phase = Busy;

        /// <summary>Starts the worker's thread with its first action (the slot is already counted).</summary>
        public void Start(Action action)
        {
            _action = action;
            new Thread(Run) { IsBackground = true, Name = "Loom worker" }.Start();
        }

        /// <summary>Hands an idle worker its next action; false when it has ended meanwhile (the caller takes another).</summary>
        public bool TryWake(Action action)
        {
            if (Interlocked.CompareExchange(ref _phase, Busy, Idle) != Idle)
            {
                return false;
            }
            _action = action;
            _wake.Release();
            return true;
        }

        private void Run()
        {
            t_workerOf = state;
            while (true)
            {
                var action = _action!;
                _action = null;
                try
                {
                    state.Hold?.Wait();
                    action();
                }
                catch (Exception)
                {
                    // A worker's failure ends only that action; the slot is freed below either way.
                }
                Volatile.Write(ref _phase, Idle);
                // On the shelf before the slot is free: a caller that sees the slot free and starts the next
                // run at once finds this worker there, instead of making one.
                state._idleWorkers.Enqueue(this);
                Interlocked.Decrement(ref state._numThreads);
                while (!_wake.Wait(IdleMilliseconds))
                {
                    if (Interlocked.CompareExchange(ref _phase, Ended, Idle) == Idle)
                    {
                        return;
                    }
                    // Taken just as the wait ran out: the wake is on its way.
                }
            }
        }
    }
}
