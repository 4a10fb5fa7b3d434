using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Brisa.Network;

/// <summary>
/// The server role: listens for clients on <see cref="ServerListenPort"/>, registers every client
/// that sends a handshake signal, sends each queued datagram to the clients it is addressed to, relays
/// what one client addresses to others, keeps clients alive with heartbeats, drops clients silent for
/// <see cref="ClientTimeoutMs"/>, and announces itself by broadcast so that clients find it.
/// <para>Threads: the receiver (a <see cref="Loom"/> worker, or the socket's completion callbacks),
/// the sender (a worker, or the main thread) and the main thread (queueing, the per-frame pump, the
/// announcements, the stop procedure). They meet only in the concurrent queues, the atomic flag and
/// times, and the client table, which one lock guards.</para>
/// </summary>
public sealed class DravServer : Behaviour, IPacketQueue
{
    /// <summary>A client not heard for this long is dropped.</summary>
    public const int ClientTimeoutMs = 3000;

    /// <summary>A client not sent anything for more than this gets a heartbeat.</summary>
    public const int HeartbeatAfterMs = 1000;

    public const int AnnouncementIntervalMs = 5000;

    /// <summary>Queued datagrams sent per sender pass, at most.</summary>
    public const int PacketsPerPass = 30;

    /// <summary>Transform packets are queued only while fewer than this many packets wait: the next one carries newer poses.</summary>
    public const int NetworkObjectQueueLimit = 120;

    /// <summary>Send timeout of the announcement socket, in milliseconds.</summary>
    public const int AnnouncementSendTimeoutMs = 200;

    /// <summary>Seconds after a scene load during which enabling never restarts the role.</summary>
    public const double RestartGraceSeconds = 3;

    private readonly object _clientsLock = new();
    private readonly List<ConnectedClient> _clients = [];
    private readonly ConcurrentQueue<string> _appendQueueConnectedClient = new();
    private readonly ConcurrentQueue<string> _appendQueueDisconnectedClient = new();
    private volatile ConcurrentQueue<DravPacket> _appendQueueSendPacket = new();
    private volatile ReceiveQueue<DravPacket> _appendQueueReceivedPacket = new(ReceiveQueue<DravPacket>.DefaultCapacity);
    private long _stop;
    private int _run;
    private int _connectionCount;
    private int _currentSeenTimeMS;
    private Socket? MulticastClient;
    private UdpListener? _receiver;
    private TickCounter _ticks = TickCounter.Platform;

    /// <summary>Set by the manager; receives the events.</summary>
    public DravNetworkManager? Manager;

    /// <summary>Port of the listening socket.</summary>
    public int ServerListenPort = 3333;

    /// <summary>Port on which clients listen: destination of announcements and of everything sent to clients.</summary>
    public int ClientListenPort = 3334;

    /// <summary>At least one client was registered at the last frame.</summary>
    public bool IsConnected;

    /// <summary>Number of queued outgoing packets at the last frame (diagnostic).</summary>
    public int CmdLength;

    /// <summary>Receive through asynchronous receives instead of a receiver thread.</summary>
    public bool UseAsyncListener;

    /// <summary>Run the sender pass once per frame instead of on a sender thread.</summary>
    public bool UseMainThreadSender;

    /// <summary>Write failures of the stop procedure to the log.</summary>
    public bool ShowLog = true;

    /// <summary>Where announcements go, on <see cref="ClientListenPort"/>.</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Number of registered clients after the last sender pass.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Tick counter value taken by the pump at the start of each frame: the sender's current time.</summary>
    public int CurrentSeenTimeMS => Volatile.Read(ref _currentSeenTimeMS);

    /// <summary>All activities must end.</summary>
    public bool stop => Interlocked.Read(ref _stop) != 0;

    /// <summary>The registered clients in registration order (a copy).</summary>
    public IReadOnlyList<ConnectedClient> ConnectedClients
    {
        get
        {
            lock (_clientsLock)
            {
                return [.. _clients];
            }
        }
    }

    /// <summary>The registered clients' addresses, in the same order (a copy).</summary>
    public IReadOnlyList<string> ConnectedIPs
    {
        get
        {
            lock (_clientsLock)
            {
                return [.. _clients.Select(c => c.IP)];
            }
        }
    }

    /// <summary>The listening socket is bound, so datagrams to the server port are heard.</summary>
    internal bool IsListening => _receiver?.HasSocket == true;

    /// <summary>Datagrams waiting to be sent.</summary>
    internal int QueuedPacketCount => _appendQueueSendPacket.Count;

    public bool IsRegistered(string ip)
    {
        lock (_clientsLock)
        {
            return IndexOfUnsynchronized(ip) >= 0;
        }
    }

    // ---- Queueing, on the main thread. None of these touches a socket.

    public void Action_AddPacket(byte[] _byteData, DravSendType _type) =>
        Queue(Datagram.Data(DatagramKind.Bytes, _type, _byteData), _type, null);

    public void Action_AddPacket(string _stringData, DravSendType _type) =>
        Queue(Datagram.Text(_type, _stringData), _type, null);

    /// <summary>Byte data for one client; the datagram carries no address bytes.</summary>
    public void Action_AddPacket(byte[] _byteData, string _targetIP) =>
        Queue(Datagram.Data(DatagramKind.Bytes, DravSendType.TargetIP, _byteData), DravSendType.TargetIP, _targetIP);

    public void Action_AddPacket(string _stringData, string _targetIP) =>
        Queue(Datagram.Text(DravSendType.TargetIP, _stringData), DravSendType.TargetIP, _targetIP);

    /// <summary>Queues a datagram as it is; the pump relays received datagrams this way.</summary>
    public void Action_AddPacket(DravPacket _packet) => _appendQueueSendPacket.Enqueue(_packet);

    /// <summary>Transform poses; dropped while <see cref="NetworkObjectQueueLimit"/> packets already wait.</summary>
    public void Action_AddNetworkObjectPacket(byte[] _byteData, DravSendType _type)
    {
        if (_appendQueueSendPacket.Count < NetworkObjectQueueLimit)
        {
            Queue(Datagram.Data(DatagramKind.NetworkTransforms, _type, _byteData), _type, null);
        }
    }

    /// <summary>Sends the close signal to one client, which then shuts down; the server drops it when it falls silent.</summary>
    public void Action_CloseClientConnection(string _targetIP) =>
        _appendQueueSendPacket.Enqueue(new DravPacket([Datagram.CloseSignal], null, DravSendType.TargetIP, _targetIP));

    // ---- Lifecycle.

    /// <summary>Starts the start sequence and the announcements.</summary>
    public void Action_StartServer()
    {
        StartSequence(StartServer());
        StartSequence(Announce());
    }

    public void StartAll()
    {
        Interlocked.Exchange(ref _stop, 0);
        Action_StartServer();
    }

    /// <summary>
    /// The stop procedure. Registered clients hear of it only by silence: their sockets are closed and
    /// the manager is told at once, so every client it heard of as connected it also hears of as gone.
    /// The listening socket is closed too, which ends a receiver blocked on it; the queues are
    /// replaced, so nothing queued before the stop is ever sent.
    /// </summary>
    public void StopAll()
    {
        if (stop)
        {
            StopAllSequences();
            return;
        }
        // The flag goes first: a receiver woken by the closed socket must see it, not make a new socket,
        // and registers nobody from now on.
        Interlocked.Exchange(ref _stop, 1);
        if (_receiver?.Close() is { } failure)
        {
            DebugLog(failure.Message);
        }
        ConnectedClient[] clients;
        lock (_clientsLock)
        {
            clients = [.. _clients];
            _clients.Clear();
        }
        ReportConnectionChanges();
        foreach (var client in clients)
        {
            client.Close();
        }
        foreach (var client in clients)
        {
            Manager?.OnClientDisconnected(client.IP);
        }
        IsConnected = false;
        Volatile.Write(ref _connectionCount, 0);
        StopAllSequences();
        _appendQueueSendPacket = new ConcurrentQueue<DravPacket>();
        _appendQueueReceivedPacket = new ReceiveQueue<DravPacket>(_appendQueueReceivedPacket.Capacity);
    }

    public void DebugLog(string message)
    {
        if (ShowLog)
        {
            Log.Info(message);
        }
    }

    protected override void OnCreate()
    {
        _ticks = TickCounter.Of(World);
        _receiver = new UdpListener(() =>
            UdpSockets.Listener(System.Net.IPAddress.Any, ServerListenPort, reuseAddress: true, broadcast: true, receiveTimeoutMs: 0));
    }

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

    protected override void OnDestroy()
    {
        StopAll();
        UdpSockets.Close(ref MulticastClient);
    }

    // ---- The receiver's side (any thread).

    private bool IsRunning(int run) => !stop && Volatile.Read(ref _run) == run;

    /// <summary>
    /// What the receiver does with each datagram: data from a registered client is queued for the
    /// pump (an <c>Others</c> datagram remembers its sender, so the relay skips it); every datagram
    /// updates the client table. Data from an address that never shook hands is dropped: otherwise
    /// any device on the network could inject frames into every observer's stream through the relay.
    /// </summary>
    internal void Classify(string source, ReadOnlySpan<byte> datagram)
    {
        if (Datagram.IsData(datagram) && IsRegistered(source))
        {
            var skip = Datagram.SendTypeOf(datagram) == DravSendType.Others ? source : null;
            _appendQueueReceivedPacket.Enqueue(new DravPacket(datagram.ToArray(), skip, DravSendType.All, null));
        }
        if (datagram.Length == 1)
        {
            Action_CheckClientStatus(source, datagram[0] == Datagram.HandshakeSignal, datagram[0] == Datagram.CloseSignal);
        }
        else
        {
            Action_CheckClientStatus(source, false, false);
        }
    }

    /// <summary>
    /// The client-table update for one datagram from <paramref name="_ip"/>: a registered client is
    /// refreshed (or removed, on a close signal); an unknown address is registered only by a handshake.
    /// </summary>
    public void Action_CheckClientStatus(string _ip, bool _handshakeSignal, bool _closeSignal)
    {
        lock (_clientsLock)
        {
            var index = IndexOfUnsynchronized(_ip);
            if (index >= 0)
            {
                if (!_closeSignal)
                {
                    _clients[index].LastSeenTimeMS = _ticks.Now;
                    return;
                }
                _clients[index].Close();
                _clients.RemoveAt(index);
                _appendQueueDisconnectedClient.Enqueue(_ip);
                return;
            }
            if (_handshakeSignal && !stop)
            {
                var client = new ConnectedClient(_ip, ClientListenPort, _ticks) { LastSeenTimeMS = _ticks.Now };
                // The welcome is sent before the client is listed, so the pump never reports a client
                // that was not greeted.
                client.SendHandShaking();
                _clients.Add(client);
                _appendQueueConnectedClient.Enqueue(_ip);
            }
        }
    }

    // ---- The sender (a worker, or the main thread).

    /// <summary>One sender pass: timeouts, then heartbeats or up to <see cref="PacketsPerPass"/> queued datagrams.</summary>
    public void Sender() => SenderPass();

    /// <summary>One sender pass; true when datagrams are still queued after it.</summary>
    internal bool SenderPass()
    {
        var now = CurrentSeenTimeMS;
        var queue = _appendQueueSendPacket;
        lock (_clientsLock)
        {
            Volatile.Write(ref _connectionCount, _clients.Count);
            for (var i = _clients.Count - 1; i >= 0; i--)
            {
                var client = _clients[i];
                if (TickCounter.Elapsed(now, client.LastSeenTimeMS) >= ClientTimeoutMs)
                {
                    client.Close();
                    _clients.RemoveAt(i);
                    _appendQueueDisconnectedClient.Enqueue(client.IP);
                }
            }
            Volatile.Write(ref _connectionCount, _clients.Count);

            if (queue.IsEmpty)
            {
                foreach (var client in _clients)
                {
                    if (TickCounter.Since(now, client.LastSentTimeMS) > HeartbeatAfterMs)
                    {
                        client.SendHandShaking();
                    }
                }
                return false;
            }
            for (var sent = 0; sent < PacketsPerPass && queue.TryDequeue(out var packet); sent++)
            {
                if (packet.SendType == DravSendType.TargetIP)
                {
                    foreach (var client in _clients)
                    {
                        if (client.IP == packet.TargetIP)
                        {
                            client.Send(packet.SendByte);
                        }
                        else if (TickCounter.Since(now, client.LastSentTimeMS) > HeartbeatAfterMs)
                        {
                            client.SendHandShaking();
                        }
                    }
                }
                else
                {
                    foreach (var client in _clients)
                    {
                        if (client.IP != packet.SkipIP)
                        {
                            client.Send(packet.SendByte);
                        }
                    }
                }
            }
        }
        return !queue.IsEmpty;
    }

    private int IndexOfUnsynchronized(string ip)
    {
        for (var i = 0; i < _clients.Count; i++)
        {
            if (_clients[i].IP == ip)
            {
                return i;
            }
        }
        return -1;
    }

    private void Queue(byte[] datagram, DravSendType type, string? target) =>
        _appendQueueSendPacket.Enqueue(new DravPacket(datagram, null, type, target));

    // ---- Timed sequences, on the main thread.

    private IEnumerator<Wait> StartServer()
    {
        Interlocked.Exchange(ref _stop, 0);
        var run = Interlocked.Increment(ref _run);
        yield return Wait.Seconds(0.5);

        var loom = Loom.Of(World);
        var receiver = _receiver!;
        bool Running() => IsRunning(run);
        if (UseAsyncListener)
        {
            receiver.StartAsync(Running, Classify);
        }
        else
        {
            while (!loom.HasFreeSlot)
            {
                yield return Wait.Frame;
            }
            loom.RunAsync(() => receiver.Loop(Running, Classify));
        }

        // The first sender pass must not judge clients against a time of 0.
        Volatile.Write(ref _currentSeenTimeMS, _ticks.Now);
        if (UseMainThreadSender)
        {
            StartSequence(MainThreadSender());
        }
        else
        {
            while (!loom.HasFreeSlot)
            {
                yield return Wait.Frame;
            }
            loom.RunAsync(() => SenderLoop(run));
        }

        while (!stop)
        {
            Pump();
            yield return Wait.Frame;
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
            // A pass that leaves datagrams queued is followed at once: pausing after every 30 would cap
            // a stream at about 28,000 datagrams a second.
            if (!SenderPass())
            {
                Thread.Sleep(1);
            }
        }
        Thread.Sleep(1);
    }

    private IEnumerator<Wait> Announce()
    {
        var due = unchecked(_ticks.Now + AnnouncementIntervalMs);
        while (!stop)
        {
            var now = _ticks.Now;
            if (TickCounter.Since(now, due) > 0)
            {
                MulticastChecker();
                due = unchecked(now + AnnouncementIntervalMs);
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>Broadcasts the handshake signal on the client port, so that clients searching for a server find this one.</summary>
    private void MulticastChecker()
    {
        if (UdpSockets.Destination(BroadcastAddress, ClientListenPort) is not { } destination)
        {
            return;
        }
        try
        {
            MulticastClient ??= UdpSockets.Sender(System.Net.IPAddress.Any, AnnouncementSendTimeoutMs);
            MulticastClient.SendTo(Datagram.Handshake, SocketFlags.None, destination);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            UdpSockets.Close(ref MulticastClient);
        }
    }

    /// <summary>
    /// The per-frame pump: hands connection changes and received data to the manager, and relays what
    /// clients addressed to others, for at most the receive queue's pump budget; the rest waits a frame.
    /// </summary>
    private void Pump()
    {
        Volatile.Write(ref _currentSeenTimeMS, _ticks.Now);
        IsConnected = ConnectionCount > 0;
        CmdLength = _appendQueueSendPacket.Count;

        ReportConnectionChanges();

        var received = _appendQueueReceivedPacket;
        if (received.DropReport(_ticks.Now) is { } dropped)
        {
            Log.Warning($"{this}: {dropped}");
        }
        received.BeginPump();
        while (received.TryTakeForPump(out var packet))
        {
            if (Manager is not { } manager)
            {
                continue;
            }
            try
            {
                Consume(manager, packet);
            }
            catch (Exception ex)
            {
                // A failing listener costs its datagram, never the pump.
                Log.Error($"{this}: handling a received datagram failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void ReportConnectionChanges()
    {
        while (_appendQueueConnectedClient.TryDequeue(out var connected))
        {
            Manager?.OnClientConnected(connected);
        }
        while (_appendQueueDisconnectedClient.TryDequeue(out var disconnected))
        {
            Manager?.OnClientDisconnected(disconnected);
        }
    }

    private void Consume(DravNetworkManager manager, DravPacket packet)
    {
        var datagram = packet.SendByte;
        var kind = Datagram.KindOf(datagram);
        var type = Datagram.SendTypeOf(datagram);
        if (type == DravSendType.TargetIP)
        {
            if (!Datagram.TryReadTarget(datagram, out var target, out var payload))
            {
                return;
            }
            if (target == manager.ReadLocalIPAddress)
            {
                DeliverLocally(manager, kind, payload);
            }
            else
            {
                Action_AddPacket(new DravPacket(Datagram.WithoutTarget(datagram), null, DravSendType.TargetIP, target));
            }
        }
        else
        {
            DeliverLocally(manager, kind, Datagram.PayloadOf(datagram));
            if (type is DravSendType.Others or DravSendType.All)
            {
                Action_AddPacket(packet);
            }
        }
        manager.GetRawReceivedData.Invoke(datagram);
    }

    private static void DeliverLocally(DravNetworkManager manager, DatagramKind kind, ReadOnlySpan<byte> payload)
    {
        switch (kind)
        {
            case DatagramKind.Bytes:
                manager.OnReceivedByteDataEvent.Invoke(payload.ToArray());
                break;
            case DatagramKind.Text:
                manager.OnReceivedStringDataEvent.Invoke(Datagram.DecodeText(payload));
                break;
        }
    }
}
