using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace Brisa.Network.Server;

/// <summary>
/// The server role: listens for clients on <see cref="ServerListenPort"/>, registers every client
/// that sends a handshake signal, sends each queued datagram to the clients it is addressed to, relays
/// what one client addresses to others, keeps clients alive with heartbeats, drops clients silent for
/// <see cref="ClientTimeoutMs"/>, and announces itself by broadcast so that clients find it.
/// <para>Threads: the receiver (a <see cref="Loom"/> worker, or the socket's completion callbacks),
/// the sender (a worker, or the main thread) and the main thread (queueing, the per-frame pump, the
/// announcements, the stop procedure). They meet only in the concurrent queues, the atomic flag and
/// times, and the client table, which one lock guards for lookups and changes only: sending happens
/// outside it, on a copy of the table, so a slow send never holds up the receiver.</para>
/// <para>The table is bounded (<see cref="MaxClients"/>) and so is the rate of new registrations
/// (<see cref="MaxRegistrationsPerSecond"/>): handshakes forged from many addresses cannot make the
/// server open a socket and send a stream for each. A close signal is taken only from the port the
/// client's own handshakes and data come from.</para>
/// <para>Large transfers have a lane of their own (<see cref="QueueBulk"/>): the sender takes from it
/// after its queue, within <see cref="BulkBytesPerSecond"/> (a token bucket that holds at most
/// <see cref="BulkBurstMs"/> of the rate), so thousands of file chunks raised in one frame reach an
/// observer at a rate it keeps up with, and the view and the sound go first.</para>
/// </summary>
public sealed class DravServer : DravRole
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

    /// <summary>The most of the bulk rate that an idle lane saves up, in milliseconds of it: less than an observer's receive buffer at the default rate.</summary>
    public const int BulkBurstMs = 20;

    private const int MinBulkBurstBytes = 16 * 1024;

    private readonly object _clientsLock = new();
    private readonly List<ConnectedClient> _clients = [];
    private readonly Dictionary<string, ConnectedClient> _clientsByIP = [];
    private readonly ConcurrentQueue<string> _appendQueueConnectedClient = new();
    private readonly ConcurrentQueue<string> _appendQueueDisconnectedClient = new();
    private volatile ReceiveQueue<DravPacket> _appendQueueReceivedPacket = new(ReceiveQueue<DravPacket>.DefaultCapacity);
    private volatile ConnectedClient[] _clientsView = [];
    private RateWindow? _registrations;
    private int _connectionCount;
    private long _ignoredCloseSignals;
    private long _refusedRegistrations;
    private long _reportedRefusals;
    private int _refusalsReportedAtMS;
    private Socket? MulticastClient;
    private UdpListener? _receiver;
    private PairingHost? _pairing;
    private readonly object _pairingRepliesLock = new();
    private readonly ConcurrentQueue<PairedObserver> _appendQueuePaired = new();
    private Socket? _pairingReplies;
    private volatile ConcurrentQueue<DravPacket> _bulkQueue = new();
    private long _bulkTokens;
    private int _bulkRefilledAt;
    private bool _bulkStarted;
    private ReceiveQueue<DravPacket>? _takeFrom;
    private TakeReceived<DravPacket>? _take;
    private Action<DravNetworkManager, DravPacket>? _consume;

    /// <summary>Receive through asynchronous receives instead of a receiver thread.</summary>
    public bool UseAsyncListener;

    /// <summary>
    /// Paired mode: only observers that paired with the code on the trainee's screen register, and
    /// every datagram to and from them is sealed. Null (the default) speaks the plain protocol.
    /// </summary>
    public PairingHost? Pairing
    {
        get => _pairing;
        set
        {
            if (_pairing is { } old)
            {
                old.Unpaired -= RemoveUnpaired;
                old.Paired -= TracePaired;
                old.Refused -= TraceRefused;
            }
            _pairing = value;
            if (value is not null)
            {
                value.Unpaired += RemoveUnpaired;
                value.Paired += TracePaired;
                value.Refused += TraceRefused;
            }
        }
    }

    /// <summary>Number of queued outgoing packets at the last frame (diagnostic).</summary>
    public int CmdLength;

    /// <summary>Bytes a second that the sender sends of large transfers; 0 or less: as fast as the rest.</summary>
    public int BulkBytesPerSecond = DravServerSettings.DefaultBulkBytesPerSecond;

    /// <summary>Datagrams of large transfers waiting to be sent.</summary>
    public int BulkQueuedCount => _bulkQueue.Count;

    /// <summary>Clients registered at the same time, at most; a handshake from a new address beyond it is ignored.</summary>
    public int MaxClients = DravServerSettings.DefaultMaxClients;

    /// <summary>New registrations taken in any second of the tick counter, at most.</summary>
    public int MaxRegistrationsPerSecond = DravServerSettings.DefaultMaxRegistrationsPerSecond;

    /// <summary>Number of registered clients after the last sender pass.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Close signals ignored because they came from an address or port that is not a registered client's endpoint.</summary>
    public long IgnoredCloseSignals => Interlocked.Read(ref _ignoredCloseSignals);

    /// <summary>Handshakes from new addresses not registered because the table was full or too many came at once.</summary>
    public long RefusedRegistrations => Interlocked.Read(ref _refusedRegistrations);

    /// <summary>The registered clients in registration order (a copy).</summary>
    public IReadOnlyList<ConnectedClient> ConnectedClients => [.. _clientsView];

    /// <summary>The registered clients' addresses, in the same order (a copy).</summary>
    public IReadOnlyList<string> ConnectedIPs => [.. _clientsView.Select(c => c.IP)];

    /// <summary>The listening socket is bound, so datagrams to the server port are heard.</summary>
    internal bool IsListening => _receiver?.HasSocket == true;

    /// <summary>Datagrams the listening socket dropped because of their source.</summary>
    internal long RefusedSources => _receiver?.Refused ?? 0;

    public bool IsRegistered(string ip)
    {
        lock (_clientsLock)
        {
            return _clientsByIP.ContainsKey(ip);
        }
    }

    // ---- Queueing, on the main thread. None of these touches a socket.

    /// <summary>Byte data for one client; the datagram carries no address bytes.</summary>
    public override void Action_AddPacket(byte[] _byteData, string _targetIP) =>
        Queue(Datagram.Data(DatagramKind.Bytes, DravSendType.TargetIP, _byteData), DravSendType.TargetIP, _targetIP);

    public override void Action_AddPacket(string _stringData, string _targetIP) =>
        Queue(Datagram.Text(DravSendType.TargetIP, _stringData), DravSendType.TargetIP, _targetIP);

    /// <summary>Queues a datagram as it is; the pump relays received datagrams this way.</summary>
    public void Action_AddPacket(DravPacket _packet) => SendQueue.Enqueue(_packet);

    /// <summary>
    /// The pool the streams' datagrams for this server are cut into, and go back to once sent: its
    /// manager's (which sets it when it adds the role), or one of its own.
    /// </summary>
    internal DatagramPool Datagrams { get; set; } = new();

    /// <summary>
    /// Queues a complete data datagram to all as it is (the first <paramref name="length"/> bytes of
    /// <paramref name="datagram"/>), from any thread (a JPEG worker sends the frame it has just encoded):
    /// the send queue is the only state it touches. A buffer of <paramref name="pool"/> goes back there
    /// once sent; the caller must not touch it afterwards.
    /// </summary>
    internal void QueueDatagram(byte[] datagram, int length, DatagramPool? pool) =>
        SendQueue.Enqueue(new DravPacket(datagram, null, DravSendType.All, null) { Length = length, Pool = pool });

    /// <summary>
    /// Queues a complete data datagram to all on the lane of large transfers, from any thread: it goes
    /// out after the rest of the queue, within <see cref="BulkBytesPerSecond"/>. The caller must not
    /// touch the array afterwards.
    /// </summary>
    internal void QueueBulk(byte[] datagram)
    {
        _bulkQueue.Enqueue(new DravPacket(datagram, null, DravSendType.All, null));
        WakeSender();
    }

    /// <summary>Transform poses; dropped while <see cref="NetworkObjectQueueLimit"/> packets already wait.</summary>
    public void Action_AddNetworkObjectPacket(byte[] _byteData, DravSendType _type)
    {
        if (SendQueue.Count < NetworkObjectQueueLimit)
        {
            Queue(Datagram.Data(DatagramKind.NetworkTransforms, _type, _byteData), _type, null);
        }
    }

    /// <summary>
    /// Paired mode: tells the observer at <paramref name="ip"/> to close, then forgets its keys, so
    /// nothing more goes to it or is taken from it until it pairs again.
    /// </summary>
    public bool DropObserver(string ip)
    {
        if (_pairing is not { } pairing)
        {
            return false;
        }
        ConnectedClient? client;
        lock (_clientsLock)
        {
            _clientsByIP.TryGetValue(ip, out client);
        }
        client?.Send(Datagram.Close);
        return pairing.Forget(ip);
    }

    /// <summary>Sends the close signal to one client, which then shuts down; the server drops it when it falls silent.</summary>
    public void Action_CloseClientConnection(string _targetIP) =>
        SendQueue.Enqueue(new DravPacket([Datagram.CloseSignal], null, DravSendType.TargetIP, _targetIP));

    // ---- Lifecycle.

    /// <summary>Starts the start sequence and the announcements.</summary>
    public void Action_StartServer()
    {
        StartSequence(StartServer());
        StartSequence(Announce());
    }

    private protected override void StartRun() => Action_StartServer();

    /// <summary>
    /// The stop procedure. Registered clients hear of it only by silence: their sockets are closed and
    /// the manager is told at once, so every client it heard of as connected it also hears of as gone.
    /// The listening socket is closed too, which ends a receiver blocked on it; the queues are
    /// replaced, so nothing queued before the stop is ever sent.
    /// </summary>
    public override void StopAll()
    {
        if (stop)
        {
            StopAllSequences();
            return;
        }
        // The flag goes first: a receiver woken by the closed socket must see it, not make a new socket,
        // and registers nobody from now on.
        RaiseStop();
        if (_receiver?.Close() is { } failure)
        {
            DebugLog(failure.Message);
        }
        ConnectedClient[] clients;
        lock (_clientsLock)
        {
            clients = [.. _clients];
            _clients.Clear();
            _clientsByIP.Clear();
            _clientsView = [];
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
        ReplaceSendQueue();
        _bulkQueue = new ConcurrentQueue<DravPacket>();
        _appendQueueReceivedPacket = new ReceiveQueue<DravPacket>(_appendQueueReceivedPacket.Capacity);
    }

    protected override void OnDestroy()
    {
        StopAll();
        // The pairing outlives this role (a scene load makes another server with it): left subscribed,
        // every server ever made would log each refusal again.
        Pairing = null;
        UdpSockets.Close(ref MulticastClient);
        lock (_pairingRepliesLock)
        {
            UdpSockets.Close(ref _pairingReplies);
        }
    }

    // ---- The receiver's side (any thread).

    /// <summary>
    /// What the receiver does with each datagram: data from a registered client is queued for the
    /// pump (an <c>Others</c> datagram remembers its sender, so the relay skips it); every datagram
    /// updates the client table. Data from an address that never shook hands is dropped: otherwise
    /// any device on the network could inject frames into every observer's stream through the relay.
    /// </summary>
    internal void Classify(string source, int port, ReadOnlySpan<byte> datagram)
    {
        if (Datagram.IsData(datagram) && IsRegistered(source))
        {
            var skip = Datagram.SendTypeOf(datagram) == DravSendType.Others ? source : null;
            _appendQueueReceivedPacket.Enqueue(new DravPacket(datagram.ToArray(), skip, DravSendType.All, null));
        }
        if (datagram.Length == 1)
        {
            CheckClientStatus(source, port, datagram[0] == Datagram.HandshakeSignal, datagram[0] == Datagram.CloseSignal);
        }
        else
        {
            CheckClientStatus(source, port, false, false);
        }
    }

    /// <summary>
    /// The client-table update for one datagram from <paramref name="_ip"/>: a registered client is
    /// refreshed (or removed, on a close signal); an unknown address is registered only by a handshake.
    /// The datagram's port is taken to be the client's endpoint.
    /// </summary>
    public void Action_CheckClientStatus(string _ip, bool _handshakeSignal, bool _closeSignal)
    {
        var known = _clientsView.FirstOrDefault(c => c.IP == _ip);
        CheckClientStatus(_ip, known?.SourcePort ?? 0, _handshakeSignal, _closeSignal);
    }

    private void CheckClientStatus(string ip, int port, bool handshake, bool close)
    {
        var now = Ticks.Now;
        ConnectedClient? closed = null;
        lock (_clientsLock)
        {
            if (_clientsByIP.TryGetValue(ip, out var known))
            {
                if (!close)
                {
                    known.Heard(port, now);
                    return;
                }
                if (port != known.SourcePort)
                {
                    // Forged from another port of the client's address, or sent by a socket the client
                    // has just remade: either way, the client's timeout decides.
                    Interlocked.Increment(ref _ignoredCloseSignals);
                    return;
                }
                RemoveUnsynchronized(known);
                closed = known;
            }
            else if (close)
            {
                Interlocked.Increment(ref _ignoredCloseSignals);
                return;
            }
            else if (!handshake || stop)
            {
                return;
            }
            else if (_clients.Count >= MaxClients || !(_registrations ??= new RateWindow(MaxRegistrationsPerSecond)).TryTake(now))
            {
                Interlocked.Increment(ref _refusedRegistrations);
                return;
            }
        }
        if (closed is not null)
        {
            closed.Close();
            return;
        }
        Register(ip, port);
    }

    /// <summary>
    /// Greets a new client, then lists it. The welcome goes before the listing, so the pump never
    /// reports a client that was not greeted; only this receiver registers, so nobody lists the address
    /// in between.
    /// </summary>
    private void Register(string ip, int port)
    {
        var link = _pairing?.LinkOf(ip);
        if (_pairing is not null && link is null)
        {
            return;
        }
        var client = ConnectedClient.Registered(ip, ClientListenPort, port, Ticks, link);
        client.SendHandShaking();
        lock (_clientsLock)
        {
            if (!stop && !_clientsByIP.ContainsKey(ip))
            {
                _clients.Add(client);
                _clientsByIP.Add(ip, client);
                _clientsView = [.. _clients];
                _appendQueueConnectedClient.Enqueue(ip);
                return;
            }
        }
        client.Close();
    }

    /// <summary>The keys of <paramref name="ip"/> were replaced or forgotten: its registration, sealed with them, goes.</summary>
    private void RemoveUnpaired(string ip)
    {
        ConnectedClient? removed = null;
        lock (_clientsLock)
        {
            if (_clientsByIP.TryGetValue(ip, out var client))
            {
                RemoveUnsynchronized(client);
                removed = client;
            }
        }
        removed?.Close();
    }

    // Names and addresses only: the code and the keys never go to a log.
    private void TracePaired(PairedObserver observer) => _appendQueuePaired.Enqueue(observer);

    /// <summary>On the main thread: the log and the trace hear of each new pairing.</summary>
    private void ReportPairings()
    {
        while (_appendQueuePaired.TryDequeue(out var observer))
        {
            DebugLog($"{this}: paired with observer \"{observer.Name}\" at {observer.Address}");
            World.Trace.Write("net", ("event", "paired"), ("name", observer.Name), ("address", observer.Address));
        }
    }

    private void TraceRefused(string ip, PairingRefusal why) =>
        DebugLog(why == PairingRefusal.CodeChanged
            ? $"{this}: a wrong pairing code from {ip}; too many wrong tries, the code has changed"
            : $"{this}: a wrong pairing code from {ip}");

    /// <summary>An answer of the pairing exchange, to the asking address's client port (receiver thread).</summary>
    private void SendPairingReply(string ip, byte[] message)
    {
        if (UdpSockets.Destination(ip, ClientListenPort) is not { } destination)
        {
            return;
        }
        lock (_pairingRepliesLock)
        {
            try
            {
                _pairingReplies ??= UdpSockets.Sender(IPAddress.Any, AnnouncementSendTimeoutMs);
                _pairingReplies.SendTo(message, SocketFlags.None, destination);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                UdpSockets.Close(ref _pairingReplies);
            }
        }
    }

    /// <summary>Takes a client out of the table and queues its address for the pump. Caller holds the table lock.</summary>
    private void RemoveUnsynchronized(ConnectedClient client)
    {
        _clients.Remove(client);
        _clientsByIP.Remove(client.IP);
        _clientsView = [.. _clients];
        _appendQueueDisconnectedClient.Enqueue(client.IP);
    }

    // ---- The sender (a worker, or the main thread).

    /// <summary>
    /// One sender pass: timeouts, then heartbeats or up to <see cref="PacketsPerPass"/> queued datagrams,
    /// then what the bulk rate allows of large transfers.
    /// </summary>
    internal override bool SenderPass()
    {
        var now = CurrentSeenTimeMS;
        var queue = SendQueue;
        var clients = DropSilentClients(now);

        if (queue.IsEmpty)
        {
            SendBulk(clients);
            foreach (var client in clients)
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
                foreach (var client in clients)
                {
                    if (client.IP == packet.TargetIP)
                    {
                        client.Send(packet.Bytes);
                    }
                    else if (TickCounter.Since(now, client.LastSentTimeMS) > HeartbeatAfterMs)
                    {
                        client.SendHandShaking();
                    }
                }
            }
            else
            {
                foreach (var client in clients)
                {
                    if (client.IP != packet.SkipIP)
                    {
                        client.Send(packet.Bytes);
                    }
                }
            }
            packet.Pool?.Return(packet.SendByte);
        }
        SendBulk(clients);
        return !queue.IsEmpty;
    }

    /// <summary>
    /// Sends datagrams of large transfers while the token bucket holds bytes for them (it may go below
    /// zero by the last datagram's length, which the next refill pays back). Only the sender touches the
    /// bucket, so it needs no lock; the tick counter paces it, so a test's clock decides the rate.
    /// </summary>
    private void SendBulk(ConnectedClient[] clients)
    {
        var bulk = _bulkQueue;
        if (bulk.IsEmpty)
        {
            return;
        }
        var rate = BulkBytesPerSecond;
        var now = Ticks.Now;
        if (rate > 0)
        {
            // At least one chunk's datagram, so a low rate still sends whole datagrams.
            var burst = Math.Max((long)rate * BulkBurstMs / 1000, MinBulkBurstBytes);
            var elapsed = _bulkStarted ? Math.Max(0, TickCounter.Elapsed(now, _bulkRefilledAt)) : BulkBurstMs;
            _bulkTokens = Math.Min(burst, _bulkTokens + ((long)rate * elapsed / 1000));
            _bulkStarted = true;
            _bulkRefilledAt = now;
        }
        while ((rate <= 0 || _bulkTokens > 0) && bulk.TryDequeue(out var packet))
        {
            foreach (var client in clients)
            {
                client.Send(packet.SendByte);
            }
            _bulkTokens -= packet.SendByte.Length;
        }
    }

    /// <summary>Drops the clients silent for <see cref="ClientTimeoutMs"/>; the table as it is afterwards.</summary>
    private ConnectedClient[] DropSilentClients(int now)
    {
        List<ConnectedClient>? dropped = null;
        ConnectedClient[] clients;
        lock (_clientsLock)
        {
            Volatile.Write(ref _connectionCount, _clients.Count);
            for (var i = _clients.Count - 1; i >= 0; i--)
            {
                var client = _clients[i];
                if (TickCounter.Elapsed(now, client.LastSeenTimeMS) >= ClientTimeoutMs)
                {
                    RemoveUnsynchronized(client);
                    (dropped ??= []).Add(client);
                }
            }
            Volatile.Write(ref _connectionCount, _clients.Count);
            clients = _clientsView;
        }
        foreach (var client in dropped ?? [])
        {
            client.Close();
        }
        return clients;
    }

    // ---- Timed sequences, on the main thread.

    private IEnumerator<Wait> StartServer()
    {
        var run = BeginRun();
        yield return Wait.Seconds(0.5);

        // A listener of this run only: a receiver of an earlier run can close nothing but its own socket.
        var port = ServerListenPort;
        var receiver = _receiver = new UdpListener(
            () => UdpSockets.Listener(IPAddress.Any, port, reuseAddress: false, broadcast: true, receiveTimeoutMs: 0, World.Log),
            Sources,
            ex => DebugLog($"{this}: cannot listen on port {port} ({ex.SocketErrorCode}); trying again until it is free"));
        bool Running() => IsRunning(run);
        // Paired, the pairing layer sits between the socket and the role: the role sees only what an approved observer sealed.
        DatagramHandler receive = _pairing is { } pairing
            ? (source, sourcePort, datagram) => pairing.Receive(source, sourcePort, datagram, Classify, SendPairingReply)
            : Classify;
        if (UseAsyncListener)
        {
            receiver.StartAsync(Running, receive);
        }
        else
        {
            foreach (var wait in RunOnWorker(() => receiver.Loop(Running, receive)))
            {
                yield return wait;
            }
        }

        // The first sender pass must not judge clients against a time of 0.
        SetCurrentSeenTime(Ticks.Now);
        foreach (var wait in StartSender(run))
        {
            yield return wait;
        }

        while (!stop)
        {
            Pump();
            yield return Wait.Frame;
        }
    }

    private IEnumerator<Wait> Announce()
    {
        var due = unchecked(Ticks.Now + AnnouncementIntervalMs);
        while (!stop)
        {
            var now = Ticks.Now;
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
            MulticastClient ??= UdpSockets.Sender(IPAddress.Any, AnnouncementSendTimeoutMs);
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
        var now = Ticks.Now;
        SetCurrentSeenTime(now);
        IsConnected = ConnectionCount > 0;
        CmdLength = SendQueue.Count;

        ReportPairings();
        ReportConnectionChanges();
        var refused = RefusedRegistrations;
        if (refused != _reportedRefusals && TickCounter.Elapsed(now, _refusalsReportedAtMS) >= 1000)
        {
            DebugLog($"{this}: {refused - _reportedRefusals} handshakes from new addresses not registered (at most {MaxClients} clients, {MaxRegistrationsPerSecond} new ones a second)");
            _reportedRefusals = refused;
            _refusalsReportedAtMS = now;
        }
        var received = _appendQueueReceivedPacket;
        if (received.DropReport(now) is { } dropped)
        {
            Log.Warning($"{this}: {dropped}");
        }
        received.BeginPump();
        // The delegates are made once per queue: a pump that runs every frame allocates nothing.
        if (_takeFrom != received)
        {
            (_takeFrom, _take) = (received, received.TryTakeForPump);
        }
        Drain(_take!, _consume ??= Consume);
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
