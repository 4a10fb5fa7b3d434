using System.Collections.Concurrent;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;
using FireDrill.Engine;

namespace Brisa.Network;

/// <summary>
/// What the server and the client roles share: the stop flag and the run counter that end a run's
/// workers, the start and restart rules, the send queue and the queueing of broadcast datagrams, the
/// sender (a worker loop, or one pass per frame on the main thread), and the pump's failure rule.
/// Only the two roles of this package derive from it.
/// <para>A run is one start of the role. Each start takes a new run number; a worker keeps going only
/// while <see cref="stop"/> is clear and its run is the current one, so a worker of an earlier run
/// that is slow to notice the stop never works beside the next run's.</para>
/// </summary>
public abstract class DravRole : Behaviour, IPacketQueue
{
    /// <summary>Seconds after a scene load during which enabling never restarts the role.</summary>
    public const double RestartGraceSeconds = 3;

    private long _stop;
    private int _run;
    private int _currentSeenTimeMS;
    private volatile ConcurrentQueue<DravPacket> _appendQueueSendPacket = new();

    // Ends the sender thread's idle pause early when something is queued: a frame queued by a JPEG worker
    // goes out at once rather than after the rest of a millisecond. No spinning: an idle sender costs nothing.
    private readonly ManualResetEventSlim _wake = new(false, spinCount: 0);

    private protected DravRole()
    {
    }

    /// <summary>Set by the manager; receives the events.</summary>
    public DravNetworkManager? Manager;

    /// <summary>The server's listening port: the server binds it, clients send to it.</summary>
    public int ServerListenPort = 3333;

    /// <summary>The clients' listening port: clients bind it, the server sends to it.</summary>
    public int ClientListenPort = 3334;

    /// <summary>The other end was heard (client) or at least one client was registered (server) at the last frame.</summary>
    public bool IsConnected;

    /// <summary>Run one sender pass per frame instead of a sender thread.</summary>
    public bool UseMainThreadSender;

    /// <summary>Write failures of the stop procedure to the log.</summary>
    public bool ShowLog = true;

    /// <summary>Where broadcasts go: the server's announcements (client port), the client's discovery handshakes and forced broadcasts (server port).</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Whose datagrams the listening socket takes at all; the others are dropped before anything else.</summary>
    public SourceFilter Sources = SourceFilter.Any;

    /// <summary>All activities must end.</summary>
    public bool stop => Interlocked.Read(ref _stop) != 0;

    /// <summary>Tick counter value taken by the pump at the start of each frame: the sender's current time.</summary>
    public int CurrentSeenTimeMS => Volatile.Read(ref _currentSeenTimeMS);

    /// <summary>Datagrams waiting to be sent.</summary>
    internal int QueuedPacketCount => _appendQueueSendPacket.Count;

    /// <summary>The queue the sender takes from; the stop procedure replaces it, so nothing queued before a stop is sent after it.</summary>
    private protected ConcurrentQueue<DravPacket> SendQueue => _appendQueueSendPacket;

    /// <summary>The world's tick counter, read once the role is created.</summary>
    private protected TickCounter Ticks { get; private set; } = TickCounter.Platform;

    /// <summary>Pause of the sender thread after a pass that left nothing queued.</summary>
    private protected virtual int SenderIdlePauseMs => 1;

    // ---- Queueing, on the main thread. None of these touches a socket.

    public void Action_AddPacket(byte[] _byteData, DravSendType _type) =>
        Queue(Datagram.Data(DatagramKind.Bytes, _type, _byteData), _type, null);

    public void Action_AddPacket(string _stringData, DravSendType _type) =>
        Queue(Datagram.Text(_type, _stringData), _type, null);

    public abstract void Action_AddPacket(byte[] _byteData, string _targetIP);

    public abstract void Action_AddPacket(string _stringData, string _targetIP);

    // ---- Lifecycle.

    public void StartAll()
    {
        Interlocked.Exchange(ref _stop, 0);
        StartRun();
    }

    /// <summary>The stop procedure.</summary>
    public abstract void StopAll();

    public void DebugLog(string message)
    {
        if (ShowLog)
        {
            Log.Info(message);
        }
    }

    /// <summary>One sender pass.</summary>
    public void Sender() => SenderPass();

    /// <summary>One sender pass; true when datagrams are still queued after it.</summary>
    internal abstract bool SenderPass();

    /// <summary>What <see cref="StartAll"/> starts once the stop flag is clear.</summary>
    private protected abstract void StartRun();

    protected override void OnCreate() => Ticks = TickCounter.Of(World);

    protected override void OnStart() => StartAll();

    protected override void OnEnable()
    {
        if (IsStarted && stop && Clock.TimeSinceSceneLoad > RestartGraceSeconds)
        {
            StartAll();
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    // ---- For the roles.

    /// <summary>Clears the stop flag and takes the next run number.</summary>
    private protected int BeginRun()
    {
        Interlocked.Exchange(ref _stop, 0);
        return Interlocked.Increment(ref _run);
    }

    /// <summary>Sets the stop flag; workers of the run end at their next check.</summary>
    private protected void RaiseStop() => Interlocked.Exchange(ref _stop, 1);

    /// <summary>True while the workers of <paramref name="run"/> may go on.</summary>
    private protected bool IsRunning(int run) => !stop && Volatile.Read(ref _run) == run;

    private protected void SetCurrentSeenTime(int now) => Volatile.Write(ref _currentSeenTimeMS, now);

    /// <summary>A new empty send queue, so nothing queued before a stop is sent after it.</summary>
    private protected void ReplaceSendQueue() => _appendQueueSendPacket = new ConcurrentQueue<DravPacket>();

    private protected void Queue(byte[] datagram, DravSendType type, string? target) =>
        _appendQueueSendPacket.Enqueue(new DravPacket(datagram, null, type, target));

    /// <summary>Waits, one frame at a time, for a free dispatcher slot, then runs <paramref name="work"/> on a worker.</summary>
    private protected IEnumerable<Wait> RunOnWorker(Action work)
    {
        var loom = Loom.Of(World);
        while (!loom.HasFreeSlot)
        {
            yield return Wait.Frame;
        }
        loom.RunAsync(work);
    }

    /// <summary>Starts the sender of <paramref name="run"/>: a per-frame pass on the main thread, or a loop on a worker.</summary>
    private protected IEnumerable<Wait> StartSender(int run)
    {
        if (UseMainThreadSender)
        {
            StartSequence(MainThreadSender());
            yield break;
        }
        foreach (var wait in RunOnWorker(() => SenderLoop(run)))
        {
            yield return wait;
        }
    }

    /// <summary>Takes the next received item, if the pump may have one now.</summary>
    private protected delegate bool TakeReceived<T>(out T item);

    /// <summary>
    /// Hands what <paramref name="take"/> gives to <paramref name="consume"/>, in arrival order, until it
    /// gives nothing more; with no manager an item is dropped. <paramref name="beforeTake"/> runs before
    /// each take.
    /// </summary>
    private protected void Drain<T>(TakeReceived<T> take, Action<DravNetworkManager, T> consume, Action? beforeTake = null)
    {
        while (true)
        {
            beforeTake?.Invoke();
            if (!take(out var item))
            {
                return;
            }
            if (Manager is not { } manager)
            {
                continue;
            }
            try
            {
                consume(manager, item);
            }
            catch (Exception ex)
            {
                // A failing listener costs its datagram, never the pump.
                Log.Error($"{this}: handling a received datagram failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private IEnumerator<Wait> MainThreadSender()
    {
        while (!stop)
        {
            SenderPass();
            yield return Wait.Frame;
        }
    }

    private void SenderLoop(int run)
    {
        while (IsRunning(run))
        {
            // Reset before the pass: whatever is queued after it either is seen by the pass or wakes the pause.
            _wake.Reset();
            // A pass that leaves datagrams queued is followed at once: pausing after every 30 would cap
            // a stream at about 28,000 datagrams a second.
            if (!SenderPass())
            {
                _wake.Wait(SenderIdlePauseMs);
            }
        }
        Thread.Sleep(1);
    }

    /// <summary>Ends the sender thread's idle pause, so what was just queued goes out now. Any thread.</summary>
    internal void WakeSender()
    {
        // Once per pass at most: setting what is set already would still cost an atomic write per datagram.
        if (!_wake.IsSet)
        {
            _wake.Set();
        }
    }
}
