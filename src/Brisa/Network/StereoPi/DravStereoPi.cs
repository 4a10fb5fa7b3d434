using System.Net;
using System.Net.Sockets;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;
using FireDrill.Engine;

namespace Brisa.Network.StereoPi;

/// <summary>
/// The StereoPi role: receives a camera board's stream and hands the bytes, block by block and
/// unread, to the manager's <see cref="DravNetworkManager.OnReceivedByteDataEvent"/> on the main
/// thread, in arrival order. Over <see cref="DravProtocol.UDP"/> it listens for datagrams (each
/// datagram one block); over <see cref="DravProtocol.TCP"/> it accepts the board's connections and
/// reads them in blocks of at most <see cref="ReadBufferBytes"/>.
/// <para>The queue between the receivers and the main thread holds at most
/// <see cref="MaxQueuedBlocks"/> blocks and <see cref="MaxQueuedBytes"/> bytes. Past that a UDP
/// datagram is dropped (counted in <see cref="DroppedBlocks"/>), while a TCP reader waits for room,
/// so the board is slowed by TCP's own flow control and nothing of its stream is lost.</para>
/// <para>The stop procedure closes the TCP listener with the connections, so a later start listens
/// on the port afresh with one listener, and a stopped receiver accepts no board. A connection
/// whose read fails (the board silent for <see cref="TcpReadTimeoutMs"/>) is closed and dropped
/// from the lists, so the board sees the close and can connect again instead of staying listed
/// and never read.</para>
/// <para>Threads: the UDP receiver, the accept loop and one read loop per connection run on
/// <see cref="Loom"/> workers; a read loop waits, frame by frame, for a free worker slot instead of
/// holding up the main thread. One lock guards the queue, one the two connection lists.</para>
/// </summary>
public sealed class DravStereoPi : Behaviour
{
    /// <summary>The board counts as connected while data arrived within this long.</summary>
    public const int ConnectedWindowMs = 3000;

    public const int UdpReceiveTimeoutMs = 2000;

    public const int TcpReadTimeoutMs = 1000;

    public const int TcpWriteTimeoutMs = 500;

    public const int WakeUpSendTimeoutMs = 200;

    /// <summary>Largest block a TCP read hands on.</summary>
    public const int ReadBufferBytes = 300_000;

    public const int MaxQueuedBlocks = 4096;

    public const int MaxQueuedBytes = 8 << 20;

    /// <summary>Restart after a stop is allowed only this long after the scene loaded.</summary>
    public const double RestartGraceSeconds = 3;

    private readonly object _connectionsLock = new();
    private Queue<byte[]> _appendQueueReceivedBytes = new();
    private Queue<byte[]> _delivering = new();
    private readonly object _asyncLockReceived = new();
    private readonly List<TcpClient> clients = [];
    private readonly List<NetworkStream> streams = [];
    private UdpListener? ClientListener;
    private EndPoint? ServerEp;
    private TcpListener? listener;
    private long _stop;
    private int _run;
    private long _queuedBytes;
    private long _droppedBlocks;
    private int _currentSeenTimeMS;
    private int _lastReceivedTimeMS;
    private TickCounter _ticks = TickCounter.Platform;
    private LoomState? _loom;

    /// <summary>Set by the manager.</summary>
    public DravNetworkManager? Manager;

    /// <summary>Transport (copied from the settings).</summary>
    public DravProtocol Protocol = DravProtocol.UDP;

    /// <summary>Listening port; the manager copies the settings' value.</summary>
    public int ClientListenPort = 3000;

    /// <summary>Data arrived within the last <see cref="ConnectedWindowMs"/>, as of the last frame.</summary>
    public bool IsConnected;

    /// <summary>Blocks waiting at the last frame (diagnostic).</summary>
    public int ReceivedCount;

    /// <summary>Write failures to the log (the manager copies its own switch every frame).</summary>
    public bool ShowLog = true;

    /// <summary>Where the wake-up byte goes, on <see cref="ClientListenPort"/>.</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Take datagrams and connections only from loopback addresses.</summary>
    public bool LoopbackOnly;

    /// <summary>TCP mode: the listener has been created (and not yet closed by the stop procedure).</summary>
    public bool CreatedServer { get; private set; }

    /// <summary>All activities must end.</summary>
    public bool stop => Interlocked.Read(ref _stop) != 0;

    /// <summary>Tick counter at the last frame.</summary>
    public int CurrentSeenTimeMS => Volatile.Read(ref _currentSeenTimeMS);

    /// <summary>Tick counter when data last arrived.</summary>
    public int LastReceivedTimeMS
    {
        get => Volatile.Read(ref _lastReceivedTimeMS);
        private set => Volatile.Write(ref _lastReceivedTimeMS, value);
    }

    /// <summary>UDP datagrams dropped because the queue was full.</summary>
    public long DroppedBlocks => Interlocked.Read(ref _droppedBlocks);

    /// <summary>TCP mode: accepted connections still listed.</summary>
    public int ConnectionCount
    {
        get
        {
            lock (_connectionsLock)
            {
                return clients.Count;
            }
        }
    }

    /// <summary>The listening socket is bound (UDP) or the listener started (TCP).</summary>
    internal bool IsListening => ClientListener?.HasSocket == true || listener is not null;

    /// <summary>Blocks waiting for the main thread.</summary>
    internal int QueuedBlocks
    {
        get
        {
            lock (_asyncLockReceived)
            {
                return _appendQueueReceivedBytes.Count;
            }
        }
    }

    /// <summary>Bytes waiting for the main thread.</summary>
    internal long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public void StartAll()
    {
        // Made here, on the main thread: a worker or a callback cannot make the dispatcher that carries its updates.
        _loom!.Initialize();
        Interlocked.Exchange(ref _stop, 0);
        StartSequence(Protocol == DravProtocol.TCP ? TcpSequence() : UdpSequence());
    }

    public void Action_StartClient() => StartAll();

    /// <summary>The stop procedure: workers end at their next check, blocked ones when their socket is closed here.</summary>
    public void StopAll()
    {
        Interlocked.Exchange(ref _stop, 1);
        Interlocked.Increment(ref _run);
        StopAllSequences();
        ClientListener?.Close();
        if (Interlocked.Exchange(ref listener, null) is { } tcp)
        {
            tcp.Stop();
        }
        CreatedServer = false;
        lock (_connectionsLock)
        {
            foreach (var client in clients)
            {
                try
                {
                    client.Close();
                }
                catch (Exception ex)
                {
                    DebugLog(ex.Message);
                }
            }
            clients.Clear();
            streams.Clear();
        }
        IsConnected = false;
        lock (_asyncLockReceived)
        {
            _appendQueueReceivedBytes = new Queue<byte[]>();
            Interlocked.Exchange(ref _queuedBytes, 0);
        }
    }

    public void Action_StopClient() => StopAll();

    public void DebugLog(string message)
    {
        if (ShowLog)
        {
            Log.Info(message);
        }
    }

    // ---- Lifecycle.

    protected override void OnCreate()
    {
        _ticks = TickCounter.Of(World);
        _loom = Loom.Of(World);
        ClientListener = new UdpListener(() =>
        {
            ServerEp = new IPEndPoint(IPAddress.Any, ClientListenPort);
            return UdpSockets.Listener(IPAddress.Any, ClientListenPort, reuseAddress: false, broadcast: true, UdpReceiveTimeoutMs, World.Log);
        }, SourceFilter.Any);
    }

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        StartAll();
    }

    protected override void OnUpdate()
    {
        var now = _ticks.Now;
        Volatile.Write(ref _currentSeenTimeMS, now);
        IsConnected = TickCounter.Elapsed(now, LastReceivedTimeMS) < ConnectedWindowMs;
    }

    protected override void OnEnable()
    {
        if (IsStarted && stop && Clock.TimeSinceSceneLoad > RestartGraceSeconds)
        {
            StartAll();
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    // ---- The main thread's side.

    private bool IsRunning(int run) => !stop && Volatile.Read(ref _run) == run;

    /// <summary>Hands every waiting block to the manager, oldest first; the events are raised outside the lock.</summary>
    private void Deliver()
    {
        Queue<byte[]> taken;
        lock (_asyncLockReceived)
        {
            ReceivedCount = _appendQueueReceivedBytes.Count;
            taken = _appendQueueReceivedBytes;
            (_appendQueueReceivedBytes, _delivering) = (_delivering, taken);
            Interlocked.Exchange(ref _queuedBytes, 0);
        }
        while (taken.TryDequeue(out var block))
        {
            Manager?.OnReceivedByteDataEvent.Invoke(block);
        }
    }

    private IEnumerator<Wait> UdpSequence()
    {
        LastReceivedTimeMS = _ticks.Now;
        Interlocked.Exchange(ref _stop, 0);
        var run = Interlocked.Increment(ref _run);
        yield return Wait.Seconds(0.5);
        WakeUp();
        yield return Wait.Seconds(0.5);
        var loom = _loom!;
        while (!loom.HasFreeSlot)
        {
            yield return Wait.Frame;
        }
        var udp = ClientListener!;
        loom.RunAsync(() =>
        {
            udp.Loop(() => IsRunning(run), Received);
            Thread.Sleep(1);
        });
        while (IsRunning(run))
        {
            Deliver();
            yield return Wait.Frame;
        }
    }

    /// <summary>One byte of 0 to the broadcast address: a board waiting for a receiver starts sending.</summary>
    private void WakeUp()
    {
        try
        {
            using var socket = UdpSockets.Sender(IPAddress.Any, WakeUpSendTimeoutMs);
            socket.SendTo([0], new IPEndPoint(IPAddress.Parse(BroadcastAddress), ClientListenPort));
        }
        catch (Exception ex) when (ex is SocketException or FormatException or ArgumentException)
        {
            // A board that needs no wake-up still sends; one that does is woken by a later start.
        }
    }

    /// <summary>UDP receiver: each datagram, whatever its length, is one block.</summary>
    private void Received(string source, int port, ReadOnlySpan<byte> datagram)
    {
        if (!SourceFilter.For(LoopbackOnly).Admits(source))
        {
            return;
        }
        LastReceivedTimeMS = _ticks.Now;
        lock (_asyncLockReceived)
        {
            if (IsFullUnsynchronized())
            {
                Interlocked.Increment(ref _droppedBlocks);
                return;
            }
            EnqueueUnsynchronized(datagram.ToArray());
        }
    }

    private IEnumerator<Wait> TcpSequence()
    {
        if (CreatedServer)
        {
            yield break;
        }
        var run = Volatile.Read(ref _run);
        TcpListener tcp;
        try
        {
            tcp = new TcpListener(IPAddress.Any, ClientListenPort);
            // Before the bind, where the option has its effect: a restart binds again while old connections linger.
            tcp.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            tcp.Start();
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            DebugLog($"StereoPi: cannot listen on TCP port {ClientListenPort}: {ex.Message}");
            yield break;
        }
        listener = tcp;
        CreatedServer = true;
        var loom = _loom!;
        while (!loom.HasFreeSlot)
        {
            yield return Wait.Frame;
        }
        if (!IsRunning(run))
        {
            yield break;
        }
        loom.RunAsync(() => AcceptLoop(tcp, run));
        while (IsRunning(run))
        {
            Deliver();
            yield return Wait.Frame;
        }
    }

    // ---- TCP workers.

    private void AcceptLoop(TcpListener tcp, int run)
    {
        while (IsRunning(run))
        {
            TcpClient client;
            try
            {
                client = tcp.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The stop procedure closed the listener; anything else is retried.
                if (IsRunning(run))
                {
                    Thread.Sleep(1);
                }
                continue;
            }
            if (client.Client.RemoteEndPoint is not IPEndPoint remote || !SourceFilter.For(LoopbackOnly).Admits(remote.Address))
            {
                client.Dispose();
                continue;
            }
            NetworkStream stream;
            try
            {
                client.NoDelay = true;
                stream = client.GetStream();
                stream.WriteTimeout = TcpWriteTimeoutMs;
            }
            catch (Exception ex) when (ex is SocketException or IOException or InvalidOperationException or ObjectDisposedException)
            {
                client.Dispose();
                continue;
            }
            lock (_connectionsLock)
            {
                if (!IsRunning(run))
                {
                    client.Dispose();
                    break;
                }
                clients.Add(client);
                streams.Add(stream);
            }
            _loom!.QueueOnMainThread(() => StartReceiver(client, stream, run));
            Thread.Sleep(1);
        }
    }

    /// <summary>Main thread: starts the read loop of a new connection once a worker slot is free.</summary>
    private void StartReceiver(TcpClient client, NetworkStream stream, int run)
    {
        if (!IsRunning(run))
        {
            return;
        }
        try
        {
            stream.ReadTimeout = TcpReadTimeoutMs;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        StartSequence(Receiver(client, stream, run));
    }

    private IEnumerator<Wait> Receiver(TcpClient client, NetworkStream stream, int run)
    {
        var loom = _loom!;
        while (!loom.HasFreeSlot)
        {
            if (!IsRunning(run))
            {
                yield break;
            }
            yield return Wait.Frame;
        }
        var ended = new ReadLoopEnd();
        loom.RunAsync(() => ReadLoop(client, stream, run, ended));
        while (IsRunning(run) && !ended.Value)
        {
            yield return Wait.Frame;
        }
    }

    private void ReadLoop(TcpClient client, NetworkStream stream, int run, ReadLoopEnd ended)
    {
        try
        {
            while (!client.Connected && IsRunning(run))
            {
                Thread.Sleep(1);
            }
            var buffer = GC.AllocateUninitializedArray<byte>(ReadBufferBytes);
            while (IsRunning(run))
            {
                // Past the bound the board waits: TCP holds its bytes until the main thread has taken some.
                while (IsFull() && IsRunning(run))
                {
                    Thread.Sleep(1);
                }
                var read = stream.Read(buffer, 0, buffer.Length);
                if (read == 0)
                {
                    break;
                }
                lock (_asyncLockReceived)
                {
                    EnqueueUnsynchronized(buffer.AsSpan(0, read).ToArray());
                }
                LastReceivedTimeMS = _ticks.Now;
                Thread.Sleep(1);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // A read that failed or timed out ends this connection, closed below.
        }
        finally
        {
            if (IsRunning(run))
            {
                Drop(client, stream);
            }
            ended.Value = true;
        }
    }

    private void Drop(TcpClient client, NetworkStream stream)
    {
        try
        {
            stream.Close();
            client.Close();
        }
        catch (Exception ex)
        {
            DebugLog(ex.Message);
        }
        lock (_connectionsLock)
        {
            streams.Remove(stream);
            clients.Remove(client);
        }
    }

    // ---- The queue.

    private bool IsFull()
    {
        lock (_asyncLockReceived)
        {
            return IsFullUnsynchronized();
        }
    }

    private bool IsFullUnsynchronized() =>
        _appendQueueReceivedBytes.Count >= MaxQueuedBlocks || Interlocked.Read(ref _queuedBytes) >= MaxQueuedBytes;

    private void EnqueueUnsynchronized(byte[] block)
    {
        _appendQueueReceivedBytes.Enqueue(block);
        Interlocked.Add(ref _queuedBytes, block.Length);
    }

    private sealed class ReadLoopEnd
    {
        public volatile bool Value;
    }
}
