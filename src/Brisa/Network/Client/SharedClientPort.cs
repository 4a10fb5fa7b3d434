using System.Net;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;

namespace Brisa.Network.Client;

/// <summary>
/// One listening socket on the client port, shared by the client roles of one world that each watch a
/// server of their own at a known address (discovery off). A server sends everything to its client's
/// address at the one client port, so on another machine several servers reach one observer only at
/// that address and port: this socket takes their datagrams and hands each to the member watching its
/// sender, whose own rules (found and lost, the endpoint a close is taken from) then apply as if it
/// had the socket to itself.
/// <para>Whose datagram is it: a member is found by its server's address. Several servers of one
/// address (trainees sharing a machine) send from ports their systems picked, so each member also
/// learns its server's endpoint: the source port of the first data datagram that reaches it, kept
/// while that endpoint is heard within <see cref="DravClient.ServerTimeoutMs"/>. A datagram from an
/// address with several members goes to the member whose endpoint it came from; data from a new port
/// goes to the one member of that address with no live endpoint, and nowhere while several lack one;
/// a signal (handshake, close) from a port no member knows goes nowhere. A datagram from an address
/// no member watches goes nowhere. What goes nowhere is counted in <see cref="Unclaimed"/>.</para>
/// <para>Threads: one receiver (a <see cref="Loom"/> worker, run by the first member that joins)
/// demultiplexes; members join and leave on the main thread. The member list is replaced whole under
/// one lock, so the receiver reads it without one; a member's endpoint is written by the receiver only.</para>
/// </summary>
public sealed class SharedClientPort
{
    private readonly object _lock = new();
    private readonly IPAddress _bind;
    private readonly int _port;
    private readonly SourceFilter _sources;
    private readonly TickCounter _ticks;
    private readonly Log? _log;
    private volatile Member[] _members = [];
    private UdpListener? _listener;
    private long _unclaimed;

    internal SharedClientPort(IPAddress bind, int port, SourceFilter sources, TickCounter ticks, Log? log)
    {
        _bind = bind;
        _port = port;
        _sources = sources;
        _ticks = ticks;
        _log = log;
    }

    /// <summary>Datagrams that reached no member: from an address nobody watches, or not to be told apart.</summary>
    public long Unclaimed => Interlocked.Read(ref _unclaimed);

    /// <summary>The socket is bound.</summary>
    public bool IsListening => Volatile.Read(ref _listener)?.HasSocket == true;

    /// <summary>Members at the moment.</summary>
    public int MemberCount => _members.Length;

    /// <summary>The world's shared socket on <paramref name="bindAddress"/>:<paramref name="port"/>, made on first use; the first caller's source rule holds for it.</summary>
    public static SharedClientPort Of(World world, string bindAddress, int port, SourceFilter sources)
    {
        var bind = UdpSockets.BindAddress(bindAddress);
        var ports = world.Service(static _ => new Dictionary<(IPAddress, int), SharedClientPort>());
        lock (ports)
        {
            if (!ports.TryGetValue((bind, port), out var shared))
            {
                shared = new SharedClientPort(bind, port, sources, TickCounter.Of(world), world.Log);
                ports[(bind, port)] = shared;
            }
            return shared;
        }
    }

    /// <summary>
    /// Adds a member watching the server at <paramref name="server"/>: <paramref name="receive"/> gets
    /// its datagrams while <paramref name="running"/> holds. When no receiver runs, the work of one is
    /// returned, for the caller to run on a worker; null when one runs already.
    /// </summary>
    internal (Member Member, Action? Receiver) Join(string server, DatagramHandler receive, Func<bool> running)
    {
        var member = new Member(this, server, receive, running);
        lock (_lock)
        {
            _members = [.. _members, member];
            if (_listener is not null)
            {
                return (member, null);
            }
            var listener = _listener = new UdpListener(
                () => DravClient.Listener(_bind, _port, _log, message => _log?.Info($"shared client port: {message}")),
                _sources,
                ex => _log?.Info($"shared client port: cannot listen on {_bind}:{_port} ({ex.SocketErrorCode}); trying again until it is free"));
            return (member, () => ReceiverLoop(listener));
        }
    }

    /// <summary>
    /// What the receiver does with one datagram from <paramref name="source"/>:<paramref name="port"/>:
    /// hands it to the member it belongs to, if any (see the class's rules).
    /// </summary>
    internal void Deliver(string source, int port, ReadOnlySpan<byte> datagram)
    {
        var now = _ticks.Now;
        Member? atAddress = null;
        Member? withoutEndpoint = null;
        var count = 0;
        var withoutCount = 0;
        foreach (var member in _members)
        {
            if (member.Server != source || !member.IsRunning)
            {
                continue;
            }
            if (member.EndpointPort == port && member.HasLiveEndpoint(now))
            {
                member.HeardAtMs = now;
                member.Hand(source, port, datagram);
                return;
            }
            count++;
            atAddress = member;
            if (!member.HasLiveEndpoint(now))
            {
                withoutCount++;
                withoutEndpoint = member;
            }
        }
        var data = Datagram.IsData(datagram);
        if (count == 1)
        {
            // Alone at its address, a member takes whatever comes from there; data shows it the endpoint
            // to tell it apart by, should another server of that address be watched later.
            if (data && !atAddress!.HasLiveEndpoint(now))
            {
                atAddress.Learn(port, now);
            }
            atAddress!.Hand(source, port, datagram);
            return;
        }
        if (count > 1 && data && withoutCount == 1)
        {
            withoutEndpoint!.Learn(port, now);
            withoutEndpoint.Hand(source, port, datagram);
            return;
        }
        Interlocked.Increment(ref _unclaimed);
    }

    /// <summary>True when every member watching <paramref name="server"/> knows its server's endpoint (or none watches it).</summary>
    public bool EndpointsKnown(string server)
    {
        var now = _ticks.Now;
        foreach (var member in _members)
        {
            if (member.Server == server && member.IsRunning && !member.HasLiveEndpoint(now))
            {
                return false;
            }
        }
        return true;
    }

    private void Leave(Member member)
    {
        lock (_lock)
        {
            _members = Array.FindAll(_members, m => m != member);
            if (_members.Length == 0 && _listener is { } listener)
            {
                // Nobody listens any more: the port is freed now, so a later member (or another program) can bind it.
                _listener = null;
                listener.Close();
            }
        }
    }

    private void ReceiverLoop(UdpListener listener)
    {
        listener.Loop(() => Volatile.Read(ref _listener) == listener, Deliver);
        listener.Close();
        Thread.Sleep(1);
    }

    /// <summary>One client role's place on the shared socket.</summary>
    internal sealed class Member(SharedClientPort port, string server, DatagramHandler receive, Func<bool> running)
    {
        private int _endpointPort;
        private int _heardAtMs;

        /// <summary>The dotted address of the server this member watches.</summary>
        public string Server { get; } = server;

        /// <summary>The source port of its server's datagrams, once learnt; 0 before.</summary>
        public int EndpointPort => Volatile.Read(ref _endpointPort);

        public int HeardAtMs
        {
            get => Volatile.Read(ref _heardAtMs);
            set => Volatile.Write(ref _heardAtMs, value);
        }

        public bool HasLiveEndpoint(int now) => EndpointPort != 0 && TickCounter.Elapsed(now, HeardAtMs) < DravClient.ServerTimeoutMs;

        /// <summary>The socket is bound, so the server's datagrams are heard.</summary>
        public bool IsListening => port.IsListening;

        /// <summary>The member knows its server's endpoint, heard lately.</summary>
        public bool EndpointKnown => HasLiveEndpoint(port._ticks.Now);

        public void Learn(int sourcePort, int now)
        {
            HeardAtMs = now;
            Volatile.Write(ref _endpointPort, sourcePort);
        }

        /// <summary>The member's run goes on; one that ended is passed over until it leaves.</summary>
        public bool IsRunning => running();

        public void Hand(string source, int sourcePort, ReadOnlySpan<byte> datagram)
        {
            if (running())
            {
                receive(source, sourcePort, datagram);
            }
        }

        /// <summary>Takes the member off the socket; the last one to leave closes it.</summary>
        public void Leave() => port.Leave(this);
    }
}
