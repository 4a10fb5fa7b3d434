using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisa.Network.Dispatch;
using Brisa.Network.Sockets;
using FireDrill.Engine;

namespace Brisa.Network.Discovery;

/// <summary>
/// Finds streaming servers and learns their streaming port, apart from the network manager, with
/// its own small text protocol on <see cref="port"/>: a client broadcasts "last: mm:ss", a server
/// answers with its <see cref="StreamingPort"/> as decimal digits. Results reach the scene through
/// the three events, always on the main thread.
/// <para>The client reads every answer that arrives within <see cref="AnswerWaitMs"/> of its
/// request, so that several servers answering the same request are all heard, not only the
/// quickest. Only an answer that is a port (1 to 65535) sets <see cref="StreamingPort"/> and
/// raises the events; any other non-empty answer only counts as found.</para>
/// <para>The server keeps one socket on the port for as long as it runs, so requests that arrive
/// together all wait in its buffer and are all answered, however many observers search at once;
/// each requester (address and port) gets at most one answer per 100 ms
/// (<see cref="DiscoveryAnswerPacing"/>).</para>
/// <para>Threads: the server loop or the client loop on a <see cref="Loom"/> worker (the
/// asynchronous server answers on the platform's callback thread); both hand their updates to the
/// main thread, each in turn, at most <see cref="MaxPendingUpdates"/> waiting at a time; when the
/// main thread lags that far behind, an older update of a server (client role) or requester (server
/// role) that has a newer one waiting gives way, so the newest of every one of them is kept, and a
/// flood cannot grow the dispatcher's queue. One lock guards each socket reference.</para>
/// </summary>
public sealed class NetworkDiscovery : Behaviour
{
    public enum NetworkType
    {
        Server = 0,
        Client = 1,
    }

    /// <summary>How long a request waits for answers.</summary>
    public const int AnswerWaitMs = 500;

    public const int SendTimeoutMs = 200;

    /// <summary>Receive timeout of the asynchronous server's socket.</summary>
    public const int AsyncReceiveTimeoutMs = 1000;

    /// <summary>The default of <see cref="StartDelay"/>.</summary>
    public const double StartDelaySeconds = 2.5;

    public const string NoServerMessage = "network discovery: can't find any server: ";

    public const string SocketExceptionMessage = "Socket exception: ";

    public const string RequestPrefix = "last: ";

    /// <summary>Updates waiting for the main thread, at most; past it an older update of a server (or requester) with a newer one waiting gives way.</summary>
    public const int MaxPendingUpdates = 64;

    private readonly object _serverLock = new();
    private readonly object _clientLock = new();
    private long _stop;
    private int _serverRun;
    private int _clientRun;
    private readonly object _pendingLock = new();
    private readonly List<(string Key, Action Update)> _pending = [];
    private readonly DiscoveryAnswerPacing _pacing = new();
    private int _drainQueued;
    private volatile string _searchTime = "00:00";
    private Socket? Server;
    private IDiscoveryRequestSocket? Client;
    private LoomState? _loom;
    private TickCounter _ticks = TickCounter.Platform;

    /// <summary>Role (configured).</summary>
    public NetworkType NT = NetworkType.Server;

    /// <summary>Server role: the last request, "from client " + address + " : CMD" + request text.</summary>
    public string? ServerStr;

    /// <summary>Client role: the last answer, "from server: " + answer + " : " + server address.</summary>
    public string? ClientStr;

    /// <summary>The discovery port (configured).</summary>
    public int port = 2222;

    /// <summary>Server role: this device's address; client role: the server that answered last.</summary>
    public string ServerIP = "0,0,0,0";

    /// <summary>Client role: this device's address; server role: the client that asked last.</summary>
    public string ClientIP = "0,0,0,0";

    /// <summary>Milliseconds a worker sleeps between passes (configured).</summary>
    public int frequency = 100;

    /// <summary>
    /// Seconds both roles wait after their start before they search or answer, for a scene that is
    /// still settling (configured). A scene with nothing to settle (the trainer's) searches at once.
    /// </summary>
    public double StartDelay = StartDelaySeconds;

    /// <summary>Server role: the port announced; client role: the port learnt from the last answer.</summary>
    public volatile int StreamingPort;

    /// <summary>Client role: streaming has begun, searching stops.</summary>
    public volatile bool isStreaming;

    /// <summary>Client role: a search is running.</summary>
    public bool isListening;

    /// <summary>Client role: the learnt streaming port.</summary>
    public IntEvent GetStreamingServerPort_Event = new();

    /// <summary>Client role: the answering server's address.</summary>
    public StringEvent GetServerIP_Event = new();

    /// <summary>Server role: the asking client's address.</summary>
    public StringEvent GetClientIP_Event = new();

    /// <summary>Client role: end the search after the first answer (configured).</summary>
    public volatile bool StopAfterFoundIP;

    /// <summary>Server role: answer from an asynchronous receive callback instead of a worker (configured).</summary>
    public bool UseAsyncServer;

    /// <summary>Write socket failures to the log.</summary>
    public bool ShowLog = true;

    /// <summary>Where requests go, on <see cref="port"/>.</summary>
    public string BroadcastAddress = NetworkAddresses.Broadcast;

    /// <summary>Hear requests and answers only from loopback addresses (a run kept to this machine).</summary>
    public volatile bool LoopbackOnly;

    /// <summary>The Q key runs the stop procedure; off where Q means something else (the trainee's window).</summary>
    public bool StopOnQKey = true;

    /// <summary>All activities must end.</summary>
    public bool stop => Interlocked.Read(ref _stop) != 0;

    /// <summary>The time of day noted as the search time, "mm:ss": when the search began or a server last answered.</summary>
    public string SearchTime => _searchTime;

    /// <summary>Makes the socket of each request; a test puts a scripted one here.</summary>
    internal Func<IDiscoveryRequestSocket> OpenRequestSocket { get; set; } = UdpDiscoveryRequestSocket.Open;

    /// <summary>The workers' sleep between passes; a test moves its clock instead.</summary>
    internal Action<int> SleepMs { get; set; } = Thread.Sleep;

    // ---- Operations.

    public void StartAll()
    {
        // Made here, on the main thread: a worker or a callback cannot make the dispatcher that carries its updates.
        _loom!.Initialize();
        isStreaming = false;
        isListening = false;
        Interlocked.Exchange(ref _stop, 0);
        if (NT == NetworkType.Server)
        {
            ServerIP = LocalIPAddress();
            Action_StartServer();
        }
        else
        {
            ClientIP = LocalIPAddress();
            Action_StartClient();
        }
    }

    /// <summary>The stop procedure: workers end at their next check; a worker blocked on a socket ends when it is closed here.</summary>
    public void StopAll()
    {
        Interlocked.Exchange(ref _stop, 1);
        CloseClientSocket();
        Exception? failure;
        lock (_serverLock)
        {
            failure = UdpSockets.Close(ref Server);
        }
        if (failure is not null)
        {
            Log.Warning(failure.Message);
        }
        StopAllSequences();
    }

    public void Action_StartServer() => StartSequence(ServerSequence());

    public void Action_StartClient() => StartSequence(ClientSequence());

    public void SetStreamingPort(int _port) => StreamingPort = _port;

    public void Action_SetIsStreaming(bool _value)
    {
        isStreaming = _value;
        if (_value)
        {
            CloseClientSocket();
            isListening = false;
        }
    }

    public string LocalIPAddress() => DiscoveryLocalAddress.Find();

    public void DebugLog(string message)
    {
        if (ShowLog)
        {
            Log.Info(message);
        }
    }

    /// <summary>Main thread: what an answer changes. Non-empty answers only; <paramref name="source"/> is the answering address.</summary>
    internal void ApplyAnswer(string answer, string source)
    {
        _searchTime = TimeOfDay();
        if (StopAfterFoundIP)
        {
            Interlocked.Exchange(ref _stop, 1);
        }
        if (!TryReadPort(answer, out var streamingPort))
        {
            return;
        }
        StreamingPort = streamingPort;
        GetStreamingServerPort_Event.Invoke(streamingPort);
        ServerIP = source;
        GetServerIP_Event.Invoke(source);
        ClientStr = "from server: " + answer + " : " + ServerIP;
    }

    /// <summary>Main thread: what a request changes.</summary>
    internal void ApplyRequest(string request, string source)
    {
        ClientIP = source;
        GetClientIP_Event.Invoke(source);
        ServerStr = "from client " + source + " : " + "CMD" + request;
    }

    // ---- Lifecycle.

    protected override void OnCreate()
    {
        _ticks = TickCounter.Of(World);
        _loom = Loom.Of(World);
        NetworkOverrides.Of(World).ApplyTo(this);
    }

    protected override void OnStart() => StartAll();

    protected override void OnEnable()
    {
        if (IsStarted && stop)
        {
            StartAll();
        }
    }

    protected override void OnUpdate()
    {
        if (NT == NetworkType.Client && !isStreaming && !isListening)
        {
            Action_StartClient();
        }
        // A text field that has the keyboard takes the Q as a letter.
        if (StopOnQKey && !World.Input.KeyboardCaptured && World.Input.GetKeyDown(Key.Q))
        {
            StopAll();
        }
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    // ---- Server.

    private IEnumerator<Wait> ServerSequence()
    {
        Interlocked.Exchange(ref _stop, 0);
        var run = Interlocked.Increment(ref _serverRun);
        yield return Wait.Seconds(StartDelay);
        if (UseAsyncServer)
        {
            StartAsyncServer(run);
            yield break;
        }
        var loom = _loom!;
        while (!loom.HasFreeSlot)
        {
            yield return Wait.Frame;
        }
        loom.RunAsync(() => ServerLoop(run));
    }

    private bool ServerRunning(int run) => !stop && Volatile.Read(ref _serverRun) == run;

    /// <summary>
    /// The server loop: one socket for the run, every request answered as it comes (a socket per
    /// request, closed between them, left requests that came meanwhile to nobody: of 20 in a
    /// millisecond, one was answered). A failing socket is made again after <see cref="frequency"/> ms.
    /// </summary>
    private void ServerLoop(int run)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var answerPort = -1;
        var answer = Array.Empty<byte>();
        Socket? socket = null;
        try
        {
            while (ServerRunning(run))
            {
                try
                {
                    socket ??= OpenServerSocket(run, receiveTimeoutMs: 0);
                    if (socket is null)
                    {
                        break;
                    }
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    var length = socket.ReceiveFrom(buffer, ref from);
                    if (StreamingPort != answerPort)
                    {
                        answerPort = StreamingPort;
                        answer = Encoding.ASCII.GetBytes(answerPort.ToString(CultureInfo.InvariantCulture));
                    }
                    Answer(socket, (IPEndPoint)from, buffer.AsSpan(0, length), answer);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
                {
                    if (!ServerRunning(run))
                    {
                        break;
                    }
                    DebugLog(SocketExceptionMessage + ex.Message);
                    if (socket is not null)
                    {
                        CloseServerSocket(socket);
                        socket = null;
                    }
                    SleepMs(Math.Max(0, frequency));
                }
            }
        }
        finally
        {
            if (socket is not null)
            {
                CloseServerSocket(socket);
            }
        }
    }

    private void StartAsyncServer(int run)
    {
        Socket? socket;
        try
        {
            socket = OpenServerSocket(run, AsyncReceiveTimeoutMs);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            DebugLog(SocketExceptionMessage + ex.Message);
            return;
        }
        if (socket is not null)
        {
            _ = AsyncServerLoop(socket, run);
        }
    }

    private async Task AsyncServerLoop(Socket socket, int run)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var answerPort = -1;
        var answer = Array.Empty<byte>();
        while (ServerRunning(run))
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0)).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted)
            {
                return;
            }
            catch (SocketException ex)
            {
                DebugLog(NoServerMessage + ex.Message);
                return;
            }
            var streamingPort = StreamingPort;
            if (streamingPort != answerPort)
            {
                (answerPort, answer) = (streamingPort, Encoding.ASCII.GetBytes(streamingPort.ToString(CultureInfo.InvariantCulture)));
            }
            try
            {
                Answer(socket, (IPEndPoint)received.RemoteEndPoint, buffer.AsSpan(0, received.ReceivedBytes), answer);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                DebugLog(SocketExceptionMessage + ex.Message);
            }
        }
    }

    /// <summary>A socket bound to every address on <see cref="port"/>, shared with other listeners of the port; null once the run is over.</summary>
    private Socket? OpenServerSocket(int run, int receiveTimeoutMs)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.ReceiveTimeout = receiveTimeoutMs;
            socket.SendTimeout = SendTimeoutMs;
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        lock (_serverLock)
        {
            // Checked under the lock the stop procedure closes under, so a stopped run never keeps a socket open.
            if (!ServerRunning(run))
            {
                socket.Dispose();
                return null;
            }
            Server = socket;
        }
        return socket;
    }

    private void CloseServerSocket(Socket socket)
    {
        lock (_serverLock)
        {
            if (Server == socket)
            {
                Server = null;
            }
        }
        socket.Dispose();
    }

    /// <summary>Hands the request to the main thread and answers its sender, unless the sender may not be heard or was answered within the last 100 ms.</summary>
    private void Answer(Socket socket, IPEndPoint source, ReadOnlySpan<byte> request, byte[] answer)
    {
        if (!SourceFilter.For(LoopbackOnly).Admits(source.Address) || !_pacing.TryAnswer(source, _ticks.Now))
        {
            return;
        }
        var requestText = Encoding.ASCII.GetString(request);
        var sourceText = source.Address.ToString();
        HandOver("request " + source, () => ApplyRequest(requestText, sourceText));
        socket.EnableBroadcast = true;
        socket.SendTo(answer, SocketFlags.None, source);
    }

    // ---- Client.

    private IEnumerator<Wait> ClientSequence()
    {
        Interlocked.Exchange(ref _stop, 0);
        isListening = true;
        var run = Interlocked.Increment(ref _clientRun);
        yield return Wait.Seconds(StartDelay);
        _searchTime = TimeOfDay();
        var loom = _loom!;
        while (!loom.HasFreeSlot)
        {
            yield return Wait.EndOfFrame;
        }
        loom.RunAsync(() => ClientLoop(run));
    }

    private bool ClientRunning(int run) => !isStreaming && !stop && Volatile.Read(ref _clientRun) == run;

    private void ClientLoop(int run)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        while (ClientRunning(run))
        {
            Request(run, buffer);
            SleepMs(Math.Max(0, frequency));
        }
        SleepMs(1);
    }

    /// <summary>One request: broadcast it, then take every answer that comes within <see cref="AnswerWaitMs"/>.</summary>
    private void Request(int run, byte[] buffer)
    {
        IDiscoveryRequestSocket? socket = null;
        try
        {
            socket = OpenRequestSocket();
            lock (_clientLock)
            {
                if (!ClientRunning(run))
                {
                    return;
                }
                Client = socket;
            }
            var destination = new IPEndPoint(IPAddress.Parse(BroadcastAddress), port);
            socket.Send(Encoding.ASCII.GetBytes(RequestPrefix + _searchTime), destination);
            var deadline = unchecked(_ticks.Now + AnswerWaitMs);
            var answers = 0;
            while (true)
            {
                var remaining = TickCounter.Since(deadline, _ticks.Now);
                if (remaining <= 0)
                {
                    if (answers == 0)
                    {
                        throw new SocketException((int)SocketError.TimedOut);
                    }
                    return;
                }
                int length;
                IPAddress source;
                try
                {
                    length = socket.Receive(buffer, remaining, out source);
                }
                catch (SocketException ex) when (answers > 0 && ex.SocketErrorCode == SocketError.TimedOut)
                {
                    return;
                }
                if (!SourceFilter.For(LoopbackOnly).Admits(source))
                {
                    continue;
                }
                answers++;
                if (length > 0)
                {
                    var answer = Encoding.ASCII.GetString(buffer, 0, length);
                    var sourceText = source.ToString();
                    HandOver("answer " + sourceText, () => ApplyAnswer(answer, sourceText));
                    if (StopAfterFoundIP)
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException or FormatException)
        {
            // A socket closed by the stop procedure or by streaming's start is no failure to report.
            if (ClientRunning(run))
            {
                DebugLog(NoServerMessage + ex.Message);
            }
        }
        finally
        {
            if (socket is not null)
            {
                lock (_clientLock)
                {
                    if (Client == socket)
                    {
                        Client = null;
                    }
                }
                socket.Dispose();
            }
        }
    }

    private void CloseClientSocket()
    {
        IDiscoveryRequestSocket? socket;
        lock (_clientLock)
        {
            (socket, Client) = (Client, null);
        }
        try
        {
            socket?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning(ex.Message);
        }
    }

    // ---- Shared.

    /// <summary>
    /// Hands <paramref name="update"/> (of the server or requester <paramref name="key"/>) to the main
    /// thread, after those already waiting; one drain on the main thread takes them all, in order. With
    /// <see cref="MaxPendingUpdates"/> waiting, the oldest of this key gives way, else the oldest of a
    /// key that has a newer one waiting; only when all waiting ones are the newest of their own is this
    /// one dropped.
    /// </summary>
    private void HandOver(string key, Action update)
    {
        lock (_pendingLock)
        {
            if (_pending.Count >= MaxPendingUpdates)
            {
                var superseded = _pending.FindIndex(p => p.Key == key);
                for (var i = 0; superseded < 0 && i < _pending.Count; i++)
                {
                    for (var j = i + 1; j < _pending.Count; j++)
                    {
                        if (_pending[j].Key == _pending[i].Key)
                        {
                            superseded = i;
                            break;
                        }
                    }
                }
                if (superseded < 0)
                {
                    return;
                }
                _pending.RemoveAt(superseded);
            }
            _pending.Add((key, update));
        }
        if (Interlocked.Exchange(ref _drainQueued, 1) == 0)
        {
            _loom!.QueueOnMainThread(DrainPending);
        }
    }

    private void DrainPending()
    {
        // Cleared first: an update handed over while these run queues the next drain.
        Interlocked.Exchange(ref _drainQueued, 0);
        (string Key, Action Update)[] updates;
        lock (_pendingLock)
        {
            updates = [.. _pending];
            _pending.Clear();
        }
        foreach (var (_, update) in updates)
        {
            update();
        }
    }

    /// <summary>A port written as decimal digits only (no sign, no spaces), 1 to 65535.</summary>
    private static bool TryReadPort(string answer, out int streamingPort) =>
        int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out streamingPort) && streamingPort is >= 1 and <= IPEndPoint.MaxPort;

    private static string TimeOfDay() => DateTime.Now.ToString("mm':'ss", CultureInfo.InvariantCulture);
}
