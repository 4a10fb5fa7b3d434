using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Brisa.Network;

/// <summary>
/// The client role: finds the server (by its announcements, or at a configured address), registers
/// and stays registered with handshake signals, sends queued datagrams to the server (or broadcasts
/// them), and hands what arrives on <see cref="ClientListenPort"/> to the manager on the main thread.
/// <para>Once a server is found, only its datagrams are taken as data or as the close signal; a
/// datagram from anyone else still counts as a sign of life on the network, but cannot feed the
/// scene or shut the client down.</para>
/// <para>Threads: the receiver (a <see cref="Loom"/> worker), the sender (a worker, or the main thread)
/// and the main thread (queueing, the per-frame pump, the stop procedure). They meet in the concurrent
/// queues and atomic flags and times; one lock guards the sending socket.</para>
/// </summary>
public sealed class DravClient : Behaviour, IPacketQueue
{
    /// <summary>The server counts as reachable while heard within this long.</summary>
    public const int ServerTimeoutMs = 3000;

    /// <summary>Discovery handshakes and heartbeats go out once more than this has passed since the last send.</summary>
    public const int HandshakeAfterMs = 2000;

    /// <summary>Receive timeout of the listening socket; also bounds how long a stopped receiver lingers.</summary>
    public const int ReceiveTimeoutMs = 2000;

    public const int SendTimeoutMs = 200;

    /// <summary>Queued datagrams sent per sender pass, at most.</summary>
    public const int PacketsPerPass = 30;

    private readonly object _sendLock = new();
    private volatile ConcurrentQueue<DravPacket> _appendQueueSendPacket = new();
    private volatile ReceiveQueue<ReceivedDatagram> _appendQueueReceivedPacket = new(ReceiveQueue<ReceivedDatagram>.DefaultCapacity);
    private volatile string _serverIP = "0,0,0,0";
    private long _foundServer;
    private long _stop;
    private long _destroy;
    private int _run;
    private int _currentSeenTimeMS;
    private int _lastReceivedTimeMS;
    private int _lastSentTimeMS;
    private Socket? Client;
    private UdpListener? ClientListener;
    private (string Address, int Port, SocketAddress? Endpoint) _serverDestination;
    private (string Address, int Port, SocketAddress? Endpoint) _broadcastDestination;
    private TickCounter _ticks = TickCounter.Platform;

    /// <summary>Set by the manager; receives the events.</summary>
    public DravNetworkManager? Manager;

    /// <summary>Destination port of everything the client sends.</summary>
    public int ServerListenPort = 3333;

    /// <summary>Port of the listening socket.</summary>
    public int ClientListenPort = 3334;

    /// <summary>The server was heard within the last <see cref="ServerTimeoutMs"/>, as of the last frame.</summary>
    public bool IsConnected;

    /// <summary>Learn <see cref="ServerIP"/> from the server's handshake signals.</summary>
    public bool AutoNetworkDiscovery = true;

    /// <summary>Broadcast datagrams instead of addressing the server.</summary>
    public bool ForceBroadcast;

    /// <summary>Run one sender pass per frame instead of a sender thread.</summary>
    public bool UseMainThreadSender;

    /// <summary>Number of received datagrams waiting at the pump's last take (diagnostic).</summary>
    public int ReceivedCount;

    /// <summary>Write failures of the stop procedure to the log.</summary>
    public bool ShowLog = true;

    /// <summary>Where discovery handshakes and forced broadcasts go, on <see cref="ServerListenPort"/>.</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Local address both sockets bind to; any address by default.</summary>
    public string BindAddress = NetworkAddresses.Any;

    /// <summary>
    /// The server's dotted address: configured when discovery is off, learnt from the first
    /// announcement or welcome when it is on. Written by the receiver, read everywhere, replaced whole.
    /// </summary>
    public string ServerIP
    {
        get => _serverIP;
        set => _serverIP = value;
    }

    /// <summary>A server has been found; it stays found until the stop procedure.</summary>
    public bool FoundServer => Interlocked.Read(ref _foundServer) != 0;

    /// <summary>All activities must end.</summary>
    public bool stop => Interlocked.Read(ref _stop) != 0;

    /// <summary>The server sent the close signal.</summary>
    public bool destroy => Interlocked.Read(ref _destroy) != 0;

    /// <summary>Tick counter taken by the pump at the start of each frame: the sender's current time.</summary>
    public int CurrentSeenTimeMS => Volatile.Read(ref _currentSeenTimeMS);

    /// <summary>Tick counter when any datagram last arrived on the client port.</summary>
    public int LastReceivedTimeMS
    {
        get => Volatile.Read(ref _lastReceivedTimeMS);
        private set => Volatile.Write(ref _lastReceivedTimeMS, value);
    }

    /// <summary>Tick counter when the client last sent the server a datagram.</summary>
    public int LastSentTimeMS
    {
        get => Volatile.Read(ref _lastSentTimeMS);
        private set => Volatile.Write(ref _lastSentTimeMS, value);
    }

    internal int QueuedPacketCount => _appendQueueSendPacket.Count;

    /// <summary>The listening socket is bound, so datagrams to the client port are heard.</summary>
    internal bool IsListening => ClientListener?.HasSocket == true;

    // ---- Queueing, on the main thread.

    public void Action_AddPacket(byte[] _byteData, DravSendType _type) =>
        Queue(Datagram.Data(DatagramKind.Bytes, _type, _byteData), _type, null);

    public void Action_AddPacket(string _stringData, DravSendType _type) =>
        Queue(Datagram.Text(_type, _stringData), _type, null);

    /// <summary>
    /// Byte data for one device, carrying the target's four address bytes. Addressed to the server's
    /// own address it stays a <c>TargetIP</c> datagram, which the server delivers to itself.
    /// </summary>
    public void Action_AddPacket(byte[] _byteData, string _targetIP)
    {
        Span<byte> address = stackalloc byte[Datagram.AddressLength];
        if (Datagram.TryParseAddress(_targetIP, address))
        {
            Queue(Datagram.Targeted(DatagramKind.Bytes, address, _byteData), DravSendType.TargetIP, _targetIP);
        }
    }

    /// <summary>Text for one device; addressed to the server itself it goes as a <c>Server</c> datagram.</summary>
    public void Action_AddPacket(string _stringData, string _targetIP)
    {
        if (_targetIP == ServerIP)
        {
            Action_AddPacket(_stringData, DravSendType.Server);
            return;
        }
        Span<byte> address = stackalloc byte[Datagram.AddressLength];
        if (Datagram.TryParseAddress(_targetIP, address))
        {
            Queue(Datagram.TargetedText(address, _stringData), DravSendType.TargetIP, _targetIP);
        }
    }

    /// <summary>Appends a received datagram to the received queue, as the receiver does.</summary>
    public void EnqueueReceivedPacket(byte[] datagram) => _appendQueueReceivedPacket.Enqueue(ReceivedDatagram.From(datagram));

    // ---- Lifecycle.

    public void StartAll()
    {
        Interlocked.Exchange(ref _stop, 0);
        Interlocked.Exchange(ref _destroy, 0);
        Action_StartClient();
    }

    public void Action_StartClient() => StartSequence(StartClient());

    /// <summary>
    /// The stop procedure. While the server is reachable it is told with the close signal, so it drops
    /// this client at once, and the manager hears that the server is lost. The listening socket is left
    /// to the receiver, which closes it when it ends (within <see cref="ReceiveTimeoutMs"/>).
    /// </summary>
    public void StopAll()
    {
        if (stop)
        {
            StopAllSequences();
            return;
        }
        if (IsConnected && FoundServer)
        {
            SendClosed();
            Exception? failure;
            lock (_sendLock)
            {
                failure = UdpSockets.Close(ref Client);
            }
            if (failure is not null)
            {
                DebugLog(failure.Message);
            }
            Manager?.OnLostServer(ServerIP);
        }
        Interlocked.Exchange(ref _stop, 1);
        IsConnected = false;
        Interlocked.Exchange(ref _foundServer, 0);
        StopAllSequences();
        _appendQueueSendPacket = new ConcurrentQueue<DravPacket>();
        _appendQueueReceivedPacket = new ReceiveQueue<ReceivedDatagram>(_appendQueueReceivedPacket.Capacity);
    }

    /// <summary>Sends the handshake signal to <paramref name="destination"/> through the sending socket, if there is one.</summary>
    public void SendHandShaking(SocketAddress? destination)
    {
        lock (_sendLock)
        {
            SendUnsynchronized(Datagram.Handshake, destination);
        }
    }

    /// <summary>Sends the close signal to the server through the sending socket, if there is one.</summary>
    public void SendClosed()
    {
        lock (_sendLock)
        {
            SendUnsynchronized(Datagram.Close, ServerDestinationUnsynchronized());
        }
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
        ClientListener = new UdpListener(() => UdpSockets.Listener(
            UdpSockets.BindAddress(BindAddress), ClientListenPort, reuseAddress: false, broadcast: true, ReceiveTimeoutMs));
    }

    protected override void OnStart() => StartAll();

    protected override void OnEnable()
    {
        if (IsStarted && stop && Clock.TimeSinceSceneLoad > DravServer.RestartGraceSeconds)
        {
            StartAll();
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    /// <summary>The component is gone: nobody will use its sockets again, so the receiver is woken and ends now.</summary>
    protected override void OnDestroy()
    {
        StopAll();
        ClientListener?.Close();
        lock (_sendLock)
        {
            UdpSockets.Close(ref Client);
        }
    }

    // ---- The receiver (a worker).

    private bool IsRunning(int run) => !stop && Volatile.Read(ref _run) == run;

    private void ReceiverLoop(int run)
    {
        ClientListener!.Loop(() => IsRunning(run), Receive);
        // Nobody listens any more; a later start binds the port again.
        ClientListener.Close();
        Thread.Sleep(1);
    }

    /// <summary>What the receiver does with one datagram from <paramref name="source"/>.</summary>
    internal void Receive(string source, ReadOnlySpan<byte> datagram)
    {
        LastReceivedTimeMS = _ticks.Now;
        if (!FoundServer)
        {
            var found = AutoNetworkDiscovery
                ? Datagram.IsSignal(datagram, Datagram.HandshakeSignal)
                : source == ServerIP;
            if (found)
            {
                if (AutoNetworkDiscovery)
                {
                    ServerIP = source;
                }
                // Queued before the flag is set, so the pump that reports the server found also hands on this datagram.
                _appendQueueReceivedPacket.Enqueue(ReceivedDatagram.From(datagram));
                Interlocked.Exchange(ref _foundServer, 1);
                lock (_sendLock)
                {
                    SendUnsynchronized(Datagram.Handshake, ServerDestinationUnsynchronized());
                }
            }
            return;
        }
        if (source != ServerIP)
        {
            return;
        }
        if (Datagram.IsSignal(datagram, Datagram.CloseSignal))
        {
            // destroy before stop: the pump, seeing stop, must already see why.
            Interlocked.Exchange(ref _destroy, 1);
            Interlocked.Exchange(ref _stop, 1);
            return;
        }
        if (Datagram.IsData(datagram))
        {
            _appendQueueReceivedPacket.Enqueue(ReceivedDatagram.From(datagram));
        }
    }

    // ---- The sender (a worker, or the main thread).

    /// <summary>One sender pass: a discovery broadcast, a heartbeat, or up to <see cref="PacketsPerPass"/> queued datagrams.</summary>
    public void Sender() => SenderPass();

    /// <summary>One sender pass; true when datagrams are still queued after it.</summary>
    internal bool SenderPass()
    {
        var now = CurrentSeenTimeMS;
        var queue = _appendQueueSendPacket;
        lock (_sendLock)
        {
            try
            {
                Client ??= UdpSockets.Sender(UdpSockets.BindAddress(BindAddress), SendTimeoutMs);
                if (!FoundServer && AutoNetworkDiscovery)
                {
                    // Searching: queued datagrams wait until a server is found.
                    if (TickCounter.Since(now, LastSentTimeMS) > HandshakeAfterMs)
                    {
                        SendToUnsynchronized(Datagram.Handshake, BroadcastDestinationUnsynchronized());
                    }
                    return !queue.IsEmpty;
                }
                if (queue.IsEmpty)
                {
                    if (TickCounter.Since(now, LastSentTimeMS) > HandshakeAfterMs)
                    {
                        SendToUnsynchronized(Datagram.Handshake, ForceBroadcast ? BroadcastDestinationUnsynchronized() : ServerDestinationUnsynchronized());
                    }
                    return false;
                }
                for (var sent = 0; sent < PacketsPerPass && queue.TryDequeue(out var packet); sent++)
                {
                    SendPacketUnsynchronized(packet, now);
                }
                return !queue.IsEmpty;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The rest of the pass is abandoned and the packet in hand is lost.
                UdpSockets.Close(ref Client);
                return !queue.IsEmpty;
            }
        }
    }

    /// <summary>Sends one queued packet. Caller holds the send lock; socket failures propagate to the pass.</summary>
    private void SendPacketUnsynchronized(DravPacket packet, int now)
    {
        if (!ForceBroadcast)
        {
            SendToUnsynchronized(packet.SendByte, ServerDestinationUnsynchronized());
            return;
        }
        if (packet.SendType == DravSendType.TargetIP)
        {
            // Straight to the target's server port, its address bytes still in it.
            if (UdpSockets.Destination(packet.TargetIP ?? "", ServerListenPort) is { } target)
            {
                Client!.SendTo(packet.SendByte, SocketFlags.None, target);
                if (packet.TargetIP == ServerIP)
                {
                    LastSentTimeMS = _ticks.Now;
                }
            }
        }
        else
        {
            // Every server on the network takes it for itself; none relays it to other clients.
            packet.SendByte[Datagram.SendTypeOffset] = (byte)DravSendType.Server;
            SendToUnsynchronized(packet.SendByte, BroadcastDestinationUnsynchronized());
        }
        if (TickCounter.Since(now, LastSentTimeMS) > HandshakeAfterMs)
        {
            SendToUnsynchronized(Datagram.Handshake, BroadcastDestinationUnsynchronized());
        }
    }

    /// <summary>Sends and notes the time. Caller holds the send lock; a socket failure propagates.</summary>
    private void SendToUnsynchronized(ReadOnlySpan<byte> datagram, SocketAddress? destination)
    {
        // An address that is not dotted IPv4 cannot be sent to; the datagram is lost, the socket stays.
        if (destination is not null)
        {
            Client!.SendTo(datagram, SocketFlags.None, destination);
            LastSentTimeMS = _ticks.Now;
        }
    }

    /// <summary>Sends through the sending socket if it exists; a failure closes it. Caller holds the send lock.</summary>
    private void SendUnsynchronized(ReadOnlySpan<byte> datagram, SocketAddress? destination)
    {
        if (Client is null)
        {
            return;
        }
        try
        {
            SendToUnsynchronized(datagram, destination);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            UdpSockets.Close(ref Client);
        }
    }

    /// <summary><see cref="ServerIP"/>:<see cref="ServerListenPort"/>, serialised once per address. Caller holds the send lock.</summary>
    private SocketAddress? ServerDestinationUnsynchronized() => Cached(ref _serverDestination, ServerIP, ServerListenPort);

    private SocketAddress? BroadcastDestinationUnsynchronized() => Cached(ref _broadcastDestination, BroadcastAddress, ServerListenPort);

    private static SocketAddress? Cached(ref (string Address, int Port, SocketAddress? Endpoint) slot, string address, int port)
    {
        if (!ReferenceEquals(slot.Address, address) || slot.Port != port)
        {
            slot = (address, port, UdpSockets.Destination(address, port));
        }
        return slot.Endpoint;
    }

    private void Queue(byte[] datagram, DravSendType type, string? target) =>
        _appendQueueSendPacket.Enqueue(new DravPacket(datagram, null, type, target));

    // ---- Timed sequences, on the main thread.

    private IEnumerator<Wait> StartClient()
    {
        var now = _ticks.Now;
        LastSentTimeMS = now;
        LastReceivedTimeMS = now;
        // The first sender pass must not measure against a time of 0.
        Volatile.Write(ref _currentSeenTimeMS, now);
        Interlocked.Exchange(ref _stop, 0);
        var run = Interlocked.Increment(ref _run);
        yield return Wait.Seconds(0.5);

        var loom = Loom.Of(World);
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
        while (!loom.HasFreeSlot)
        {
            yield return Wait.Frame;
        }
        loom.RunAsync(() => ReceiverLoop(run));

        while (true)
        {
            if (stop)
            {
                if (destroy)
                {
                    // The server told this client to shut down: no close signal goes back and no lost
                    // server is reported; the manager removes the role one frame later.
                    StopAll();
                    Manager?.CloseRoleNextFrame(this);
                    yield break;
                }
                yield return Wait.Frame;
                continue;
            }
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
            if (!SenderPass())
            {
                Thread.Sleep(FoundServer ? 1 : 200);
            }
        }
        Thread.Sleep(1);
    }

    /// <summary>
    /// The per-frame pump: reports the server found or lost, then hands the datagrams received before
    /// the frame to the manager, in arrival order, for at most the queue's pump budget.
    /// </summary>
    private void Pump()
    {
        var now = _ticks.Now;
        Volatile.Write(ref _currentSeenTimeMS, now);
        var reachable = FoundServer && TickCounter.Elapsed(now, LastReceivedTimeMS) < ServerTimeoutMs;
        if (reachable != IsConnected)
        {
            if (reachable)
            {
                Manager?.OnFoundServer(ServerIP);
            }
            else
            {
                Manager?.OnLostServer(ServerIP);
            }
            IsConnected = reachable;
        }

        var received = _appendQueueReceivedPacket;
        if (received.DropReport(now) is { } dropped)
        {
            Log.Warning($"{this}: {dropped}");
        }
        received.BeginPump();
        while (true)
        {
            ReceivedCount = received.Count;
            if (!received.TryTakeForPump(out var datagram))
            {
                break;
            }
            if (Manager is not { } manager)
            {
                continue;
            }
            try
            {
                Consume(manager, datagram);
            }
            catch (Exception ex)
            {
                // A failing listener costs its datagram, never the pump.
                Log.Error($"{this}: handling a received datagram failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private static void Consume(DravNetworkManager manager, ReceivedDatagram datagram)
    {
        if (datagram.IsData)
        {
            switch ((DatagramKind)datagram.Kind)
            {
                case DatagramKind.NetworkTransforms:
                    manager.Action_SyncNetworkObjectTransform(datagram.Bytes);
                    break;
                case DatagramKind.Text:
                    manager.OnReceivedStringDataEvent.Invoke(Datagram.DecodeText(datagram.Bytes));
                    break;
                case DatagramKind.Bytes:
                    manager.OnReceivedByteDataEvent.Invoke(datagram.Bytes);
                    break;
            }
        }
        if (manager.GetRawReceivedData.ListenerCount > 0)
        {
            manager.GetRawReceivedData.Invoke(datagram.Whole());
        }
    }
}
