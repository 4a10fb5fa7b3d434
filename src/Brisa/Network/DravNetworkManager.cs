using Brisa.Network.Client;
using Brisa.Network.Server;
using Brisa.Network.Sockets;
using Brisa.Network.StereoPi;
using Brisa.Network.Sync;

namespace Brisa.Network;

/// <summary>
/// The one component through which the streaming package talks to the network. By
/// <see cref="NetworkType"/> it adds a role component to its object (<see cref="DravServer"/> or
/// <see cref="DravClient"/>), copies its settings into it, routes what the scene sends, raises its
/// scene events for what the role reports, keeps a status text and synchronises the transforms of
/// <see cref="NetworkObjects"/> from server to clients. Everything here runs on the main thread.
/// <para>A send operation returns at once: it wraps a copy of the bytes into one datagram and queues
/// it, so the caller may reuse its array. Received payloads arrive on
/// <see cref="OnReceivedByteDataEvent"/> once per datagram, in arrival order, within the frame after
/// they arrived; each raise gets an array of its own.</para>
/// </summary>
public sealed class DravNetworkManager : Behaviour
{
    private const int MinimumByteTargetLength = 5;
    private const int MinimumTextTargetLength = 7;

    /// <summary>Connection events of one kind logged and traced per second, at most.</summary>
    public const int NotesPerSecond = 10;

    private readonly Dictionary<string, RateWindow> _notes = [];
    private NetworkObjectSync? _sync;
    private string? _localIP;
    private string _status = "";
    private bool _statusStale;
    private bool _statusDisabled;

    /// <summary>Start the configured role when the component starts.</summary>
    public bool AutoInit = true;

    public DravNetworkType NetworkType = DravNetworkType.Server;

    public DravServerSettings ServerSettings = new();

    public DravClientSettings ClientSettings = new();

    public DravStereoPiSettings StereoPiSettings = new();

    /// <summary>Keep the status text up to date every frame (it is built only when read or shown).</summary>
    public bool DebugStatus = true;

    /// <summary>Write connection events to the log; copied into the role every frame.</summary>
    public bool ShowLog = true;

    /// <summary>Shows the status text, if set.</summary>
    public ITextDisplay? UIStatus;

    /// <summary>Received byte payloads (data kind 0).</summary>
    public ByteArrayEvent OnReceivedByteDataEvent = new();

    /// <summary>Received text payloads (data kind 1).</summary>
    public StringEvent OnReceivedStringDataEvent = new();

    /// <summary>
    /// Client role: received byte payloads handed on from the receiver thread as they arrive, before
    /// (and besides) <see cref="OnReceivedByteDataEvent"/>. Not a scene event: see <see cref="ReceiverTaps"/>.
    /// </summary>
    public readonly ReceiverTaps ReceiverThreadTaps = new();

    /// <summary>Every received datagram as it arrived, header included.</summary>
    public ByteArrayEvent GetRawReceivedData = new();

    /// <summary>Server role: a client registered (its IPv4 address).</summary>
    public StringEvent OnClientConnectedEvent = new();

    /// <summary>Server role: a client left or timed out.</summary>
    public StringEvent OnClientDisconnectedEvent = new();

    /// <summary>Client role: the server became reachable (its address).</summary>
    public StringEvent OnFoundServerEvent = new();

    /// <summary>Client role: the server stopped answering.</summary>
    public StringEvent OnLostServerEvent = new();

    /// <summary>Objects whose transforms the server sends and the clients follow, matched by position in the list.</summary>
    public SceneObject?[] NetworkObjects = [];

    /// <summary>Transform packets per second.</summary>
    public float SyncFPS = 20;

    /// <summary>The first live manager of the world the calling thread steps.</summary>
    public static DravNetworkManager? instance => World.Current is { } world ? InstanceIn(world) : null;

    /// <summary>A role is running.</summary>
    public bool Initialised { get; private set; }

    public DravServer? Server { get; private set; }

    public DravClient? Client { get; private set; }

    public DravStereoPi? StereoPi { get; private set; }

    /// <summary>
    /// The status text as of the last frame's update, built when it is read (or shown on
    /// <see cref="UIStatus"/>): a text nobody looks at costs nothing, and building it waits on the
    /// server's client table, which the sender holds while it sends.
    /// </summary>
    public string Status
    {
        get
        {
            if (_statusStale)
            {
                _statusStale = false;
                _status = NetworkStatusText.Build(this, _statusDisabled);
            }
            return _status;
        }
    }

    /// <summary>The device's IPv4 address, cached; computed again while the cache holds 3 characters or fewer.</summary>
    public string ReadLocalIPAddress
    {
        get
        {
            if (_localIP is null || _localIP.Length <= 3)
            {
                _localIP = LocalIPAddress();
            }
            return _localIP;
        }
    }

    /// <summary>Client role: the latest received target pose of each synchronised object.</summary>
    public DravNetworkTransform[] NetworkTransform => Sync.NetworkTransform;

    public float SyncFrequency => Sync.SyncFrequency;

    public float SyncTimer => Sync.SyncTimer;

    public float LastReceivedTimestamp => Sync.LastReceivedTimestamp;

    public float TargetTimestamp => Sync.TargetTimestamp;

    public float CurrentTimestamp => Sync.CurrentTimestamp;

    private NetworkObjectSync Sync => _sync ??= new NetworkObjectSync(this);

    public static DravNetworkManager? InstanceIn(World world) =>
        world.Service(static _ => new InstanceSlot()).Manager is { IsDestroyed: false } manager ? manager : null;

    // ---- Role control.

    public void Action_InitAsServer()
    {
        NetworkType = DravNetworkType.Server;
        Init();
    }

    public void Action_InitAsClient()
    {
        NetworkType = DravNetworkType.Client;
        Init();
    }

    public void Action_InitStereoPi()
    {
        NetworkType = DravNetworkType.StereoPi;
        Init();
    }

    /// <summary>Closes a running role, then adds and configures the role component for <see cref="NetworkType"/>; it starts its work when the engine starts it.</summary>
    public void Init()
    {
        if (Initialised)
        {
            Action_Close();
        }
        switch (NetworkType)
        {
            case DravNetworkType.Server:
                Server = SceneObject.AddComponent<DravServer>(server =>
                {
                    server.Manager = this;
                    server.Datagrams = Datagrams;
                    server.ServerListenPort = ServerSettings.ServerListenPort;
                    server.ClientListenPort = ClientSettings.ClientListenPort;
                    server.UseAsyncListener = ServerSettings.UseAsyncListener;
                    server.UseMainThreadSender = ServerSettings.UseMainThreadSender;
                    server.BroadcastAddress = ServerSettings.BroadcastAddress;
                    server.MaxClients = ServerSettings.MaxClients;
                    server.MaxRegistrationsPerSecond = ServerSettings.MaxRegistrationsPerSecond;
                    server.BulkBytesPerSecond = ServerSettings.BulkBytesPerSecond;
                    server.Sources = ServerSettings.Sources;
                    server.Pairing = ServerSettings.Pairing;
                    server.ShowLog = ShowLog;
                });
                break;
            case DravNetworkType.Client:
                if (ClientSettings.ServerIP.Length == 0)
                {
                    ClientSettings.ServerIP = NetworkAddresses.Loopback;
                }
                Client = SceneObject.AddComponent<DravClient>(client =>
                {
                    client.Manager = this;
                    client.ServerListenPort = ServerSettings.ServerListenPort;
                    client.ClientListenPort = ClientSettings.ClientListenPort;
                    client.UseMainThreadSender = ClientSettings.UseMainThreadSender;
                    client.AutoNetworkDiscovery = ClientSettings.AutoNetworkDiscovery;
                    if (!ClientSettings.AutoNetworkDiscovery)
                    {
                        client.ServerIP = ClientSettings.ServerIP;
                    }
                    client.ForceBroadcast = ClientSettings.ForceBroadcast;
                    client.BroadcastAddress = ClientSettings.BroadcastAddress;
                    client.BindAddress = ClientSettings.BindAddress;
                    client.ShareListenPort = ClientSettings.ShareListenPort;
                    client.Sources = ClientSettings.Sources;
                    client.Pairing = ClientSettings.Pairing;
                    client.ShowLog = ShowLog;
                });
                Sync.ResetTargets(NetworkObjects.Length);
                break;
            case DravNetworkType.StereoPi:
                StereoPi = SceneObject.AddComponent<DravStereoPi>(board =>
                {
                    board.Manager = this;
                    board.Protocol = StereoPiSettings.StereoPiProtocol;
                    board.ClientListenPort = StereoPiSettings.ClientListenPort;
                    board.BroadcastAddress = StereoPiSettings.BroadcastAddress;
                    board.LoopbackOnly = StereoPiSettings.LoopbackOnly;
                    board.ShowLog = ShowLog;
                });
                break;
            default:
                Log.Warning($"{this}: the {NetworkType} role is not available in this build");
                return;
        }
        Initialised = true;
    }

    /// <summary>Stops and removes the role component (its stop procedure runs now) and resets the mirrors.</summary>
    public void Action_Close()
    {
        Initialised = false;
        if (Server is { } server)
        {
            Server = null;
            World.DestroyImmediate(server);
        }
        if (Client is { } client)
        {
            Client = null;
            World.DestroyImmediate(client);
        }
        if (StereoPi is { } board)
        {
            StereoPi = null;
            World.DestroyImmediate(board);
        }
        ServerSettings.ConnectionCount = 0;
        ClientSettings.IsConnected = false;
        StereoPiSettings.IsConnected = false;
        UpdateDebugText(false);
    }

    /// <summary>Server role, while a client was registered at the last frame: sends that client the close signal.</summary>
    public void Action_CloseClientConnection(string clientIP)
    {
        if (Server is { IsConnected: true } server)
        {
            server.Action_CloseClientConnection(clientIP);
        }
    }

    /// <summary>Server role, while clients are registered: sends each the close signal, in registration order.</summary>
    public void Action_CloseAllClientsConnection()
    {
        if (Server is { ConnectionCount: > 0 } server)
        {
            foreach (var ip in server.ConnectedIPs)
            {
                server.Action_CloseClientConnection(ip);
            }
        }
    }

    public void Action_ReloadScene() => World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);

    // ---- Sending.

    public void Send(byte[] data, DravSendType type) => Send(data, type, null);

    public void Send(string text, DravSendType type) => Send(text, type, null);

    public void Send(byte[] data, DravSendType type, string? targetIP) => Route(new Outgoing(data, null), type, targetIP);

    public void Send(string text, DravSendType type, string? targetIP) => Route(new Outgoing(null, text), type, targetIP);

    public void SendToAll(byte[] data) => Send(data, DravSendType.All);

    public void SendToAll(string text) => Send(text, DravSendType.All);

    /// <summary>
    /// Sends a byte datagram to all that the caller built in place (<see cref="Datagram.Data"/>'s layout,
    /// kind <see cref="DatagramKind.Bytes"/> and type <see cref="DravSendType.All"/>): the server queues
    /// that very array, so a streamed chunk costs one buffer and no copy on its way to the socket. The
    /// caller must not change the array afterwards. Unlike <see cref="SendToAll(byte[])"/> it is not raised
    /// on the server's own <see cref="OnReceivedByteDataEvent"/>: a stream the server sends is for its
    /// clients, and the server's own listeners (observers' requests, the trainer's camera) look for other
    /// labels, so a copy of every streamed chunk for them would be work and garbage every frame for
    /// nothing. The client role sends a copy of the payload.
    /// </summary>
    public void SendDatagramToAll(byte[] datagram) => SendDatagramToAll(datagram, datagram.Length, pooled: false);

    /// <summary>
    /// The buffers this manager's streams cut their datagrams into: its server role hands each back once
    /// sent. A pool per manager, so two managers in one process (an observer's grid, tests side by side)
    /// never take each other's buffers.
    /// </summary>
    internal DatagramPool Datagrams { get; } = new();

    /// <summary>
    /// <see cref="SendDatagramToAll(byte[])"/> for the first <paramref name="length"/> bytes of
    /// <paramref name="datagram"/>; a <paramref name="pooled"/> one is a buffer of <see cref="Datagrams"/>:
    /// the server hands it back once sent, and every other way it goes back at once.
    /// </summary>
    internal void SendDatagramToAll(byte[] datagram, int length, bool pooled)
    {
        var pool = pooled ? Datagrams : null;
        if (!Initialised || length < Datagram.HeaderLength)
        {
            pool?.Return(datagram);
            return;
        }
        if (Server is { } server)
        {
            server.QueueDatagram(datagram, length, pool);
            server.WakeSender();
            return;
        }
        SendToAll(Datagram.PayloadOf(datagram.AsSpan(0, length)).ToArray());
        pool?.Return(datagram);
    }

    /// <summary>
    /// Sends a byte datagram to all (as <see cref="SendDatagramToAll(byte[])"/>) as part of a large transfer:
    /// the server sends it after everything else it has queued, within its
    /// <see cref="DravServerSettings.BulkBytesPerSecond"/>, so a file raised in one frame neither overflows
    /// an observer's receive buffer nor holds up the view and the sound. The client role sends it at once.
    /// </summary>
    public void SendBulkDatagramToAll(byte[] datagram)
    {
        if (!Initialised || datagram.Length < Datagram.HeaderLength)
        {
            return;
        }
        if (Server is { } server)
        {
            server.QueueBulk(datagram);
            return;
        }
        SendToAll(Datagram.PayloadOf(datagram).ToArray());
    }

    public void SendToServer(byte[] data) => Send(data, DravSendType.Server);

    public void SendToServer(string text) => Send(text, DravSendType.Server);

    public void SendToOthers(byte[] data) => Send(data, DravSendType.Others);

    public void SendToOthers(string text) => Send(text, DravSendType.Others);

    public void SendToTarget(byte[] data, string targetIP) => RouteToTarget(new Outgoing(data, null), targetIP);

    public void SendToTarget(string text, string targetIP) => RouteToTarget(new Outgoing(null, text), targetIP);

    // ---- Callbacks from the role components, on the main thread.

    public void OnClientConnected(string ClientIP)
    {
        Note("client-connected", ClientIP, "OnClientConnected: ");
        OnClientConnectedEvent.Invoke(ClientIP);
    }

    public void OnClientDisconnected(string ClientIP)
    {
        Note("client-disconnected", ClientIP, "OnClientDisonnected: ");
        OnClientDisconnectedEvent.Invoke(ClientIP);
    }

    public void OnFoundServer(string ServerIP)
    {
        Note("server-found", ServerIP, "OnFoundServer: ");
        OnFoundServerEvent.Invoke(ServerIP);
    }

    public void OnLostServer(string ServerIP)
    {
        Note("server-lost", ServerIP, "OnLostServer: ");
        OnLostServerEvent.Invoke(ServerIP);
    }

    /// <summary>The device's IPv4 address as dotted text, computed afresh ("0.0.0.0" when there is none).</summary>
    public string LocalIPAddress() => LocalNetworkAddress.Find();

    // ---- Transform synchronisation.

    /// <summary>Server role: samples every synchronised object and queues one transform datagram for the clients.</summary>
    public void Action_SendNetworkObjectTransform() => Sync.Send();

    /// <summary>Client role: takes a transform payload as the new target, unless it is not newer than the interpolation's start.</summary>
    public void Action_SyncNetworkObjectTransform(byte[] payload) => Sync.Receive(payload);

    /// <summary>The 40-byte record of one object: world position, world rotation (x, y, z, w), local scale, little-endian floats.</summary>
    public byte[] EncodeTransformByte(SceneObject? sceneObject) => NetworkObjectSync.Encode(sceneObject);

    /// <summary>The ten floats of one record at <paramref name="offset"/>.</summary>
    public float[] DecodeByteToFloatArray(byte[] bytes, int offset) => NetworkObjectSync.Decode(bytes, offset);

    /// <summary>Marks <see cref="Status"/> for a rebuild and shows it on <see cref="UIStatus"/>, where there is one.</summary>
    public void UpdateDebugText(bool onNetworkManagerDisabled)
    {
        if (!DebugStatus)
        {
            return;
        }
        _statusDisabled = onNetworkManagerDisabled;
        _statusStale = true;
        if (UIStatus is { } display)
        {
            display.Text = Status;
        }
    }

    /// <summary>The client got the close signal: its role is removed one frame later, unless another role has replaced it by then.</summary>
    internal void CloseRoleNextFrame(DravClient client) => StartSequence(CloseNextFrame(client));

    protected override void OnCreate()
    {
        // Streaming goes on while the window is in the background.
        World.Application.RunInBackground = true;
        NetworkOverrides.Of(World).ApplyTo(ServerSettings, ClientSettings);
        NetworkOverrides.Of(World).ApplyTo(this);
        var slot = World.Service(static _ => new InstanceSlot());
        if (slot.Manager is null or { IsDestroyed: true })
        {
            slot.Manager = this;
        }
    }

    protected override void OnStart()
    {
        if (AutoInit)
        {
            Init();
        }
    }

    protected override void OnUpdate()
    {
        if (!Initialised)
        {
            return;
        }
        if (Server is { } server)
        {
            if (server.ConnectionCount > 0 && NetworkObjects.Length > 0)
            {
                Sync.ServerStep(Clock.DeltaTime);
            }
            server.ShowLog = ShowLog;
            ServerSettings.ConnectionCount = server.ConnectionCount;
        }
        else if (Client is { } client)
        {
            if (client.IsConnected && NetworkObjects.Length > 0)
            {
                Sync.ClientStep(Clock.DeltaTime);
            }
            client.ShowLog = ShowLog;
            ClientSettings.IsConnected = client.IsConnected;
        }
        else if (StereoPi is { } board)
        {
            board.ShowLog = ShowLog;
            if (board.IsConnected != StereoPiSettings.IsConnected)
            {
                var where = $"{board.Protocol.ToString().ToLowerInvariant()}:{board.ClientListenPort}";
                if (board.IsConnected)
                {
                    Note("board-connected", where, "OnBoardConnected: ");
                }
                else
                {
                    Note("board-lost", where, "OnBoardLost: ");
                }
            }
            StereoPiSettings.IsConnected = board.IsConnected;
        }
        UpdateDebugText(false);
    }

    protected override void OnEnable()
    {
        if (!Initialised)
        {
            return;
        }
        SetRoleEnabled(true);
        UpdateDebugText(false);
    }

    protected override void OnDisable()
    {
        if (!Initialised)
        {
            return;
        }
        SetRoleEnabled(false);
        UpdateDebugText(true);
    }

    private void SetRoleEnabled(bool enabled)
    {
        if (Server is { IsDestroyed: false } server)
        {
            server.Enabled = enabled;
        }
        if (Client is { IsDestroyed: false } client)
        {
            client.Enabled = enabled;
        }
        if (StereoPi is { IsDestroyed: false } board)
        {
            board.Enabled = enabled;
        }
    }

    private IEnumerator<Wait> CloseNextFrame(DravClient client)
    {
        yield return Wait.Frame;
        if (Client == client)
        {
            Action_Close();
        }
    }

    /// <summary>
    /// Logs and traces a connection event, at most <see cref="NotesPerSecond"/> of each kind a second:
    /// a flood of forged handshakes would otherwise write a line per address. The ones left out are
    /// counted in the next line written.
    /// </summary>
    private void Note(string netEvent, string address, string logPrefix)
    {
        if (!_notes.TryGetValue(netEvent, out var window))
        {
            _notes[netEvent] = window = new RateWindow(NotesPerSecond);
        }
        if (!window.TryTake(TickCounter.Of(World).Now))
        {
            return;
        }
        var skipped = window.TakeRefused();
        if (ShowLog)
        {
            Log.Info(skipped == 0 ? logPrefix + address : $"{logPrefix}{address} ({skipped} more before it not written)");
        }
        if (World.Trace.IsEnabled)
        {
            if (skipped == 0)
            {
                World.Trace.Write("net", ("event", netEvent), ("address", address));
            }
            else
            {
                World.Trace.Write("net", ("event", netEvent), ("address", address), ("skipped", skipped));
            }
        }
    }

    private void Route(Outgoing outgoing, DravSendType type, string? targetIP)
    {
        if (!Initialised || !outgoing.IsSet)
        {
            return;
        }
        if (Server is { } server)
        {
            switch (type)
            {
                case DravSendType.All:
                    outgoing.QueueOn(server, DravSendType.All);
                    RaiseLocally(outgoing);
                    break;
                case DravSendType.Server:
                    RaiseLocally(outgoing);
                    break;
                case DravSendType.Others:
                    outgoing.QueueOn(server, DravSendType.Others);
                    break;
                case DravSendType.TargetIP when IsLongEnough(outgoing, targetIP):
                    outgoing.QueueOn(server, targetIP!);
                    break;
            }
        }
        else if (Client is { } client)
        {
            if (!client.IsConnected)
            {
                return;
            }
            if (type == DravSendType.All && client.ForceBroadcast)
            {
                RaiseLocally(outgoing);
            }
            switch (type)
            {
                case DravSendType.All or DravSendType.Server or DravSendType.Others:
                    outgoing.QueueOn(client, type);
                    break;
                case DravSendType.TargetIP when IsLongEnough(outgoing, targetIP):
                    outgoing.QueueOn(client, targetIP!);
                    break;
            }
        }
    }

    private void RouteToTarget(Outgoing outgoing, string targetIP)
    {
        if (!outgoing.IsSet)
        {
            return;
        }
        if (Server is { } server)
        {
            if (server.IsRegistered(targetIP))
            {
                Route(outgoing, DravSendType.TargetIP, targetIP);
            }
            else if (IsThisDevice(targetIP))
            {
                RaiseLocally(outgoing);
            }
        }
        else if (IsThisDevice(targetIP))
        {
            RaiseLocally(outgoing);
        }
        else
        {
            Route(outgoing, DravSendType.TargetIP, targetIP);
        }
    }

    private bool IsThisDevice(string targetIP) =>
        targetIP == NetworkAddresses.Loopback || targetIP == "localhost" || targetIP == ReadLocalIPAddress;

    private static bool IsLongEnough(Outgoing outgoing, string? targetIP) =>
        targetIP is not null && targetIP.Length >= (outgoing.Bytes is not null ? MinimumByteTargetLength : MinimumTextTargetLength);

    private void RaiseLocally(Outgoing outgoing)
    {
        if (outgoing.Bytes is { } bytes)
        {
            OnReceivedByteDataEvent.Invoke(bytes);
        }
        else
        {
            OnReceivedStringDataEvent.Invoke(outgoing.Text!);
        }
    }

    /// <summary>Byte data or text on its way through the routing: the one difference is which queueing form it takes.</summary>
    private readonly record struct Outgoing(byte[]? Bytes, string? Text)
    {
        public bool IsSet => Bytes is not null || Text is not null;

        public void QueueOn(IPacketQueue role, DravSendType type)
        {
            if (Bytes is not null)
            {
                role.Action_AddPacket(Bytes, type);
            }
            else
            {
                role.Action_AddPacket(Text!, type);
            }
        }

        public void QueueOn(IPacketQueue role, string target)
        {
            if (Bytes is not null)
            {
                role.Action_AddPacket(Bytes, target);
            }
            else
            {
                role.Action_AddPacket(Text!, target);
            }
        }
    }

    private sealed class InstanceSlot
    {
        public DravNetworkManager? Manager;
    }
}
