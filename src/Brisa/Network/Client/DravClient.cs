using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;
using Brisa.Pairing;

namespace Brisa.Network.Client;

/// <summary>
/// The client role: finds the server (by its announcements, or at a configured address), registers
/// and stays registered with handshake signals, sends queued datagrams to the server (or broadcasts
/// them), and hands what arrives on <see cref="ClientListenPort"/> to the manager on the main thread.
/// <para>Once a server is found, only its datagrams are taken as data; a datagram from anyone else
/// still counts as a sign of life on the network, but cannot feed the scene. The close signal is taken
/// only from the server's current endpoint (see <see cref="ServerEndpointMoveAfterMs"/>). With
/// discovery on, a "server" that only announced itself and never answered within
/// <see cref="UnansweredServerForgetMs"/> is forgotten and the search goes on, so one forged
/// announcement cannot capture the client.</para>
/// <para>Threads: the receiver (a <see cref="Loom"/> worker), the sender (a worker, or the main thread)
/// and the main thread (queueing, the per-frame pump, the stop procedure). They meet in the concurrent
/// queues and atomic flags and times; one lock guards the sending socket.</para>
/// </summary>
public sealed class DravClient : DravRole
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

    /// <summary>
    /// The server's endpoint (the source port of its welcome, heartbeats and data) moves to a new port
    /// only while the current one has been silent this long and the new one keeps sending: a server
    /// sends at least a heartbeat a second, so datagrams forged from another port move nothing while
    /// it is alive, and a server that remade its socket is followed.
    /// </summary>
    public const int ServerEndpointMoveAfterMs = 1000;

    /// <summary>Datagrams from a new port, at least, before the endpoint moves there.</summary>
    public const int ServerEndpointMoveAfterDatagrams = 2;

    /// <summary>With discovery on, a found server from which nothing more arrives within this long is forgotten.</summary>
    public const int UnansweredServerForgetMs = 3000;

    /// <summary>
    /// A server heard at least every second (its heartbeats) that has been silent this long may no
    /// longer know this client: a trainee's scene load starts its server afresh, with an empty table,
    /// and a server registers only a handshake, never data. So from then on a handshake goes with
    /// whatever else is sent, every <see cref="RegisterAgainEveryMs"/>, and the server registers the
    /// client again as soon as it listens, though the client never stops sending it requests.
    /// </summary>
    public const int RegisterAgainAfterMs = 1500;

    /// <summary>Handshakes to a silent server (or, with discovery off, to one not yet heard: the first at once) go this often.</summary>
    public const int RegisterAgainEveryMs = 1000;

    // Values of _foundServer.
    private const long Searching = 0;
    private const long FoundUnanswered = 1;
    private const long FoundAnswered = 2;

    private readonly object _sendLock = new();
    private volatile ReceiveQueue<ReceivedDatagram> _appendQueueReceivedPacket = new(ReceiveQueue<ReceivedDatagram>.DefaultCapacity);
    private volatile string _serverIP = "0,0,0,0";
    private long _foundServer;
    private long _destroy;
    private long _pairingRequired;
    private long _ignoredCloseSignals;
    private long _forgottenServers;
    private int _lastReceivedTimeMS;
    private int _lastSentTimeMS;
    private int _foundAtMS;
    private int _searchStartedMS;

    // When the sender last sent the server a handshake; the sender's alone.
    private int _lastHandshakeMS;
    private Socket? Client;
    private byte[]? _sealed;
    private bool _greetedAfterPairing;
    private UdpListener? ClientListener;
    private SharedClientPort.Member? _sharedListener;
    private (string Address, int Port, SocketAddress? Endpoint) _serverDestination;
    private (string Address, int Port, SocketAddress? Endpoint) _broadcastDestination;

    // The server's endpoint; only the receiver of the current run reads and writes these.
    private int _serverPort;
    private int _lastHeardOnServerPortMS;
    private int _candidatePort;
    private int _candidateDatagrams;

    /// <summary>Learn <see cref="ServerIP"/> from the server's handshake signals.</summary>
    public bool AutoNetworkDiscovery = true;

    /// <summary>Broadcast datagrams instead of addressing the server.</summary>
    public bool ForceBroadcast;

    /// <summary>
    /// Paired mode: the client pairs with the trainee first, then seals everything it sends and takes
    /// only what the trainee sealed. Null (the default) speaks the plain protocol.
    /// </summary>
    public PairingGuest? Pairing;

    /// <summary>Number of received datagrams waiting at the pump's last take (diagnostic).</summary>
    public int ReceivedCount;

    /// <summary>Local address both sockets bind to; any address by default.</summary>
    public string BindAddress = NetworkAddresses.Any;

    /// <summary>
    /// Listen through the world's <see cref="SharedClientPort"/> on <see cref="BindAddress"/>:<see cref="ClientListenPort"/>
    /// instead of a socket of its own, so several clients of one process can watch servers of other
    /// machines, which all send to this machine's one address at the client port. Only with discovery
    /// off: the shared socket hands on what comes from <see cref="ServerIP"/>.
    /// </summary>
    public bool ShareListenPort;

    /// <summary>
    /// The server's dotted address: configured when discovery is off, learnt from the first
    /// announcement or welcome when it is on. Written by the receiver, read everywhere, replaced whole.
    /// </summary>
    public string ServerIP
    {
        get => _serverIP;
        set => _serverIP = value;
    }

    /// <summary>
    /// With discovery on, the server to take first: while searching, an announcement from another
    /// address is taken only once this one has not been heard for <see cref="UnansweredServerForgetMs"/>.
    /// Set to each server that answers, so a restarted client goes back to the server it was watching.
    /// </summary>
    public string? PreferredServerIP;

    /// <summary>A server has been found; it stays found until the stop procedure (or, unanswered, until it is forgotten).</summary>
    public bool FoundServer => Interlocked.Read(ref _foundServer) != Searching;

    /// <summary>Close signals ignored because they did not come from the found server's current endpoint.</summary>
    public long IgnoredCloseSignals => Interlocked.Read(ref _ignoredCloseSignals);

    /// <summary>Found servers forgotten because nothing but their announcement arrived.</summary>
    public long ForgottenServers => Interlocked.Read(ref _forgottenServers);

    /// <summary>The server sent the close signal.</summary>
    public bool destroy => Interlocked.Read(ref _destroy) != 0;

    /// <summary>A client of the plain protocol heard from its server that it pairs its observers: it takes nobody without its code.</summary>
    public bool PairingRequired => Interlocked.Read(ref _pairingRequired) != 0;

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

    /// <summary>The listening socket is bound, so datagrams to the client port are heard.</summary>
    internal bool IsListening => ClientListener?.HasSocket == true || _sharedListener?.IsListening == true;

    /// <summary>On a shared listening socket: the server's endpoint is known there, so a second server of its address can be told apart from it.</summary>
    public bool SharedEndpointKnown => _sharedListener?.EndpointKnown == true;

    /// <summary>Datagrams the listening socket dropped because of their source.</summary>
    internal long RefusedSources => ClientListener?.Refused ?? 0;

    // ---- Queueing, on the main thread.

    /// <summary>
    /// Byte data for one device, carrying the target's four address bytes. Addressed to the server's
    /// own address it stays a <c>TargetIP</c> datagram, which the server delivers to itself.
    /// </summary>
    public override void Action_AddPacket(byte[] _byteData, string _targetIP)
    {
        Span<byte> address = stackalloc byte[Datagram.AddressLength];
        if (Datagram.TryParseAddress(_targetIP, address))
        {
            Queue(Datagram.Targeted(DatagramKind.Bytes, address, _byteData), DravSendType.TargetIP, _targetIP);
        }
    }

    /// <summary>Text for one device; addressed to the server itself it goes as a <c>Server</c> datagram.</summary>
    public override void Action_AddPacket(string _stringData, string _targetIP)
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

    private protected override void StartRun()
    {
        Interlocked.Exchange(ref _destroy, 0);
        Action_StartClient();
    }

    public void Action_StartClient() => StartSequence(StartClient());

    /// <summary>
    /// The stop procedure. While the server is reachable it is told with the close signal, so it drops
    /// this client at once, and the manager hears that the server is lost. The listening socket is
    /// closed, which ends the receiver blocked on it, so a restart can bind the port again at once.
    /// </summary>
    public override void StopAll()
    {
        if (stop)
        {
            // Stopped by the server's close: the run's place on a shared socket goes too.
            LeaveSharedPort();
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
        RaiseStop();
        ClientListener?.Close();
        LeaveSharedPort();
        IsConnected = false;
        Interlocked.Exchange(ref _foundServer, Searching);
        StopAllSequences();
        ReplaceSendQueue();
        _appendQueueReceivedPacket = new ReceiveQueue<ReceivedDatagram>(_appendQueueReceivedPacket.Capacity);
    }

    private void LeaveSharedPort()
    {
        _sharedListener?.Leave();
        _sharedListener = null;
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

    private static void ReceiverLoop(UdpListener listener, Func<bool> running, DatagramHandler receive)
    {
        listener.Loop(running, receive);
        // Nobody listens any more; a later start binds the port again, with a listener of its own.
        listener.Close();
        Thread.Sleep(1);
    }

    /// <summary>What the receiver does with one datagram from <paramref name="source"/>:<paramref name="port"/>.</summary>
    internal void Receive(string source, int port, ReadOnlySpan<byte> datagram)
    {
        var now = Ticks.Now;
        LastReceivedTimeMS = now;
        var close = Datagram.IsSignal(datagram, Datagram.CloseSignal);
        if (Pairing is null && source == ServerIP && PairingMessage.IsPairing(datagram) && PairingMessage.TryReadRefuse(datagram, out var refusal) && refusal == PairingRefusal.PairingRequired)
        {
            // No welcome, no data: nothing of the stream comes until this observer pairs.
            Interlocked.Exchange(ref _pairingRequired, 1);
            return;
        }
        if (!FoundServer)
        {
            var found = AutoNetworkDiscovery
                ? Datagram.IsSignal(datagram, Datagram.HandshakeSignal) && IsWanted(source, now)
                : source == ServerIP;
            if (found)
            {
                if (AutoNetworkDiscovery)
                {
                    ServerIP = source;
                }
                _serverPort = port;
                _lastHeardOnServerPortMS = now;
                _candidateDatagrams = 0;
                Volatile.Write(ref _foundAtMS, now);
                // Queued before the flag is set, so the pump that reports the server found also hands on this datagram.
                _appendQueueReceivedPacket.Enqueue(ReceivedDatagram.From(datagram));
                Interlocked.Exchange(ref _foundServer, FoundUnanswered);
                lock (_sendLock)
                {
                    SendUnsynchronized(Datagram.Handshake, ServerDestinationUnsynchronized());
                }
            }
            else if (close)
            {
                Interlocked.Increment(ref _ignoredCloseSignals);
            }
            return;
        }
        if (source != ServerIP)
        {
            if (close)
            {
                Interlocked.Increment(ref _ignoredCloseSignals);
            }
            return;
        }
        if (close)
        {
            if (port != _serverPort)
            {
                Interlocked.Increment(ref _ignoredCloseSignals);
                return;
            }
            // destroy before stop: the pump, seeing stop, must already see why.
            Interlocked.Exchange(ref _destroy, 1);
            RaiseStop();
            return;
        }
        HeardServer(port, now);
        if (Datagram.IsData(datagram))
        {
            _appendQueueReceivedPacket.Enqueue(ReceivedDatagram.From(datagram));
            if (Datagram.KindOf(datagram) == DatagramKind.Bytes && Manager?.ReceiverThreadTaps is { Count: > 0 } taps && !stop)
            {
                taps.Raise(Datagram.PayloadOf(datagram));
            }
        }
    }

    /// <summary>
    /// The listening socket; bound to all addresses, it drops the copies a server on this machine
    /// sends to other clients' loopback addresses (<see cref="LoopbackCopyFilter"/>).
    /// </summary>
    internal static Socket Listener(IPAddress bind, int port, Log? log, Action<string> note)
    {
        var socket = UdpSockets.Listener(bind, port, reuseAddress: false, broadcast: true, ReceiveTimeoutMs, log);
        if (bind.Equals(IPAddress.Any))
        {
            try
            {
                LoopbackCopyFilter.Attach(socket);
            }
            catch (SocketException ex)
            {
                // Without it the client still works; it only shares its buffer with those copies.
                note($"no filter for other clients' loopback copies ({ex.SocketErrorCode})");
            }
        }
        return socket;
    }

    /// <summary>While searching with discovery on: an announcement from <paramref name="source"/> may be taken now.</summary>
    private bool IsWanted(string source, int now) =>
        PreferredServerIP is not { } preferred
        || source == preferred
        || TickCounter.Elapsed(now, Volatile.Read(ref _searchStartedMS)) >= UnansweredServerForgetMs;

    /// <summary>
    /// A datagram other than a close from the found server's address: the server has answered, and
    /// the endpoint follows a new port only as <see cref="ServerEndpointMoveAfterMs"/> says. (Found
    /// by an announcement, the endpoint starts at the announcing socket and moves to the one of the
    /// welcome and heartbeats about a second later, once the announcing one has been quiet.)
    /// </summary>
    private void HeardServer(int port, int now)
    {
        if (Interlocked.CompareExchange(ref _foundServer, FoundAnswered, FoundUnanswered) == FoundUnanswered && AutoNetworkDiscovery)
        {
            PreferredServerIP = ServerIP;
        }
        if (port == _serverPort)
        {
            _lastHeardOnServerPortMS = now;
            _candidateDatagrams = 0;
            return;
        }
        if (port != _candidatePort)
        {
            _candidatePort = port;
            _candidateDatagrams = 0;
        }
        _candidateDatagrams++;
        if (_candidateDatagrams >= ServerEndpointMoveAfterDatagrams
            && TickCounter.Elapsed(now, _lastHeardOnServerPortMS) >= ServerEndpointMoveAfterMs)
        {
            _serverPort = port;
            _lastHeardOnServerPortMS = now;
            _candidateDatagrams = 0;
        }
    }

    // ---- The sender (a worker, or the main thread).

    private protected override int SenderIdlePauseMs => FoundServer ? 1 : 200;

    /// <summary>One sender pass: a discovery broadcast, a heartbeat, or up to <see cref="PacketsPerPass"/> queued datagrams.</summary>
    internal override bool SenderPass()
    {
        var now = CurrentSeenTimeMS;
        var queue = SendQueue;
        lock (_sendLock)
        {
            try
            {
                Client ??= UdpSockets.Sender(UdpSockets.BindAddress(BindAddress), SendTimeoutMs);
                if (Pairing is { } pairing && !PairedPassUnsynchronized(pairing, now))
                {
                    return !queue.IsEmpty;
                }
                if (!FoundServer && AutoNetworkDiscovery)
                {
                    // Searching: queued datagrams wait until a server is found.
                    if (TickCounter.Since(now, LastSentTimeMS) > HandshakeAfterMs)
                    {
                        SendToUnsynchronized(Datagram.Handshake, BroadcastDestinationUnsynchronized());
                    }
                    return !queue.IsEmpty;
                }
                if (!ForceBroadcast && RegisterAgainDue(now))
                {
                    SendHandshakeUnsynchronized(now);
                }
                if (queue.IsEmpty)
                {
                    if (TickCounter.Since(now, LastSentTimeMS) > HandshakeAfterMs)
                    {
                        if (ForceBroadcast)
                        {
                            SendToUnsynchronized(Datagram.Handshake, BroadcastDestinationUnsynchronized());
                        }
                        else
                        {
                            SendHandshakeUnsynchronized(now);
                        }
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

    /// <summary>
    /// A handshake to the server is due (<see cref="RegisterAgainAfterMs"/>): it has been silent too long,
    /// or, with discovery off, it has not been heard at all yet, so the first goes as soon as the
    /// listening socket is bound (the welcome comes back to it) rather than after the idle heartbeat's
    /// two seconds.
    /// </summary>
    private bool RegisterAgainDue(int now) =>
        (FoundServer ? TickCounter.Elapsed(now, LastReceivedTimeMS) >= RegisterAgainAfterMs : !AutoNetworkDiscovery && IsListening)
        && TickCounter.Since(now, _lastHandshakeMS) >= RegisterAgainEveryMs;

    /// <summary>The handshake to the server, noted. Caller holds the send lock; a socket failure propagates.</summary>
    private void SendHandshakeUnsynchronized(int now)
    {
        SendToUnsynchronized(Datagram.Handshake, ServerDestinationUnsynchronized());
        _lastHandshakeMS = now;
    }

    /// <summary>
    /// The paired part of a sender pass: until paired, the hello when due, and nothing else goes out;
    /// once paired, the trainee is greeted at once with a sealed handshake. False while not paired.
    /// Caller holds the send lock.
    /// </summary>
    private bool PairedPassUnsynchronized(PairingGuest pairing, int now)
    {
        if (pairing.State != PairingGuestState.Paired)
        {
            // Not before the listening socket is bound: the challenge comes back to it.
            if (IsListening && pairing.HelloDue(now) is { } hello && UdpSockets.Destination(pairing.TraineeAddress ?? "", ServerListenPort) is { } trainee)
            {
                Client!.SendTo(hello, SocketFlags.None, trainee);
            }
            return false;
        }
        if (!_greetedAfterPairing)
        {
            _greetedAfterPairing = true;
            ServerIP = pairing.TraineeAddress!;
            SendToUnsynchronized(Datagram.Handshake, ServerDestinationUnsynchronized());
        }
        return true;
    }

    /// <summary>An answer of the pairing exchange, to the trainee's server port (receiver thread).</summary>
    private void SendPairingMessage(byte[] message)
    {
        lock (_sendLock)
        {
            if (Client is null || UdpSockets.Destination(Pairing?.TraineeAddress ?? "", ServerListenPort) is not { } trainee)
            {
                return;
            }
            try
            {
                Client.SendTo(message, SocketFlags.None, trainee);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                UdpSockets.Close(ref Client);
            }
        }
    }

    /// <summary>
    /// The datagram as it goes on the wire: as it is, or sealed in paired mode; false when paired mode
    /// has no keys yet, and nothing may go. Caller holds the send lock.
    /// </summary>
    private bool OnTheWireUnsynchronized(ref ReadOnlySpan<byte> datagram)
    {
        if (Pairing is not { } pairing)
        {
            return true;
        }
        if (pairing.Link is not { } link)
        {
            return false;
        }
        var sealedBytes = _sealed ??= GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes + SealedLink.Overhead);
        datagram = sealedBytes.AsSpan(0, link.Seal(datagram, sealedBytes));
        return true;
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
            ReadOnlySpan<byte> wire = packet.SendByte;
            if (UdpSockets.Destination(packet.TargetIP ?? "", ServerListenPort) is { } target && OnTheWireUnsynchronized(ref wire))
            {
                Client!.SendTo(wire, SocketFlags.None, target);
                if (packet.TargetIP == ServerIP)
                {
                    LastSentTimeMS = Ticks.Now;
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
        if (destination is not null && OnTheWireUnsynchronized(ref datagram))
        {
            Client!.SendTo(datagram, SocketFlags.None, destination);
            LastSentTimeMS = Ticks.Now;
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

    // ---- Timed sequences, on the main thread.

    private IEnumerator<Wait> StartClient()
    {
        var now = Ticks.Now;
        LastSentTimeMS = now;
        LastReceivedTimeMS = now;
        _lastHandshakeMS = unchecked(now - RegisterAgainEveryMs);
        Volatile.Write(ref _searchStartedMS, now);
        if (Pairing is { } configured && !AutoNetworkDiscovery)
        {
            configured.TraineeAddress ??= ServerIP;
        }
        // The first sender pass must not measure against a time of 0.
        SetCurrentSeenTime(now);
        var run = BeginRun();
        yield return Wait.Seconds(0.5);

        foreach (var wait in StartSender(run))
        {
            yield return wait;
        }
        // Paired, the pairing layer sits between the socket and the role: the role sees only what the trainee sealed.
        DatagramHandler receive = Pairing is { } pairing
            ? (source, sourcePort, datagram) => pairing.Receive(source, sourcePort, datagram, Receive, SendPairingMessage)
            : Receive;
        if (ShareListenPort && !AutoNetworkDiscovery)
        {
            var (member, receiver) = SharedClientPort.Of(World, BindAddress, ClientListenPort, Sources).Join(ServerIP, receive, () => IsRunning(run));
            _sharedListener = member;
            if (receiver is not null)
            {
                foreach (var wait in RunOnWorker(receiver))
                {
                    yield return wait;
                }
            }
        }
        else
        {
            // A listener of this run only: a receiver of an earlier run that has not noticed the stop yet
            // can close nothing but its own socket.
            var bind = UdpSockets.BindAddress(BindAddress);
            var port = ClientListenPort;
            var listener = ClientListener = new UdpListener(
                () => Listener(bind, port, World.Log, message => DebugLog($"{this}: {message}")),
                Sources,
                ex => DebugLog($"{this}: cannot listen on {bind}:{port} ({ex.SocketErrorCode}); trying again until it is free"));
            foreach (var wait in RunOnWorker(() => ReceiverLoop(listener, () => IsRunning(run), receive)))
            {
                yield return wait;
            }
        }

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

    /// <summary>
    /// The per-frame pump: forgets a found server that never answered, reports the server found or
    /// lost, then hands the datagrams received before the frame to the manager, in arrival order, for
    /// at most the receive queue's pump budget (the rest waits for the next frame).
    /// </summary>
    private void Pump()
    {
        var now = Ticks.Now;
        SetCurrentSeenTime(now);
        ForgetUnansweredServer(now);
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
        Drain<ReceivedDatagram>(received.TryTakeForPump, Consume, () => ReceivedCount = received.Count);
    }

    /// <summary>
    /// With discovery on, a server that sent nothing after the datagram that found it is no server:
    /// a real one welcomes the handshake sent then, and sends a heartbeat at least every second.
    /// </summary>
    private void ForgetUnansweredServer(int now)
    {
        if (!AutoNetworkDiscovery
            || Interlocked.Read(ref _foundServer) != FoundUnanswered
            || TickCounter.Elapsed(now, Volatile.Read(ref _foundAtMS)) < UnansweredServerForgetMs
            || Interlocked.CompareExchange(ref _foundServer, Searching, FoundUnanswered) != FoundUnanswered)
        {
            return;
        }
        Interlocked.Increment(ref _forgottenServers);
        Volatile.Write(ref _searchStartedMS, now);
        Log.Warning($"{this}: {ServerIP} announced itself but never answered; searching again");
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
