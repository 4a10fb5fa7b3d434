using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Server;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// A server in a world of its own, broadcasting on loopback only, with raw client sockets on
/// 127.0.0.2, 127.0.0.3, ... registered by handshake and drained by one background thread.
/// </summary>
public sealed class ServerRig : IDisposable
{
    private readonly List<Socket> _clients = [];
    private readonly Thread _drain;
    private volatile bool _stop;
    private long _received;

    public ServerRig(int clients, bool mainThreadSender, int serverPort, int clientPort)
    {
        World = new World(WorldOptions.Simulated(72));
        NetworkOverrides.Provide(World, new NetworkOverrides { BroadcastAddress = NetworkAddresses.LoopbackBroadcast });
        World.Scenes.LoadScene(new SceneDefinition("Bench", scene =>
            Manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.ShowLog = false;
                m.DebugStatus = false;
                m.ServerSettings.ServerListenPort = serverPort;
                m.ServerSettings.UseMainThreadSender = mainThreadSender;
                m.ClientSettings.ClientListenPort = clientPort;
            })));
        StepUntil(() => Manager is { Server.IsListening: true });
        for (var i = 0; i < clients; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20 };
            socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{i + 2}"), clientPort));
            socket.SendTo(Datagram.Handshake, new IPEndPoint(IPAddress.Loopback, serverPort));
            _clients.Add(socket);
        }
        StepUntil(() => Server.ConnectionCount == clients);
        _drain = new Thread(Drain) { IsBackground = true, Name = "bench drain" };
        _drain.Start();
    }

    public World World { get; }

    public DravNetworkManager Manager { get; private set; } = null!;

    public DravServer Server => Manager.Server!;

    /// <summary>Datagrams the raw clients have received.</summary>
    public long Received => Interlocked.Read(ref _received);

    public void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            World.Step();
            if (clock.ElapsedMilliseconds > 10_000)
            {
                throw new TimeoutException("the bench server did not come up");
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _drain.Join();
        World.Shutdown();
        foreach (var socket in _clients)
        {
            socket.Dispose();
        }
    }

    private void Drain()
    {
        var buffer = new byte[65_536];
        var ready = new List<Socket>();
        while (!_stop)
        {
            ready.Clear();
            ready.AddRange(_clients);
            Socket.Select(ready, null, null, 10_000);
            foreach (var socket in ready)
            {
                while (socket.Available > 0)
                {
                    socket.Receive(buffer);
                    Interlocked.Increment(ref _received);
                }
            }
        }
    }
}
