using System.Net;
using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Sockets;

namespace Brisa.Tests.Network.Client;

/// <summary>
/// Client roles of one world on one shared listening socket: each gets its own server's datagrams and
/// keeps its own rules; what comes from nobody's server, or cannot be told apart, reaches nobody.
/// </summary>
public sealed class SharedClientPortTests : IDisposable
{
    private const byte C = Datagram.CloseSignal;
    private const byte H = Datagram.HandshakeSignal;

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
    }

    [Fact]
    public void Two_servers_reach_their_own_clients_and_a_forged_close_from_a_third_address_reaches_nobody()
    {
        var (serverPort, clientPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var world = new World(WorldOptions.Simulated(72));
        var ticks = new ManualTickCounter();
        TickCounter.Provide(world, ticks);
        var bytes = new Dictionary<string, List<byte[]>> { ["127.0.0.2"] = [], ["127.0.0.3"] = [] };
        var managers = new Dictionary<string, DravNetworkManager>();
        world.Scenes.Register(new SceneDefinition("Shared", scene =>
        {
            foreach (var server in bytes.Keys)
            {
                managers[server] = scene.CreateObject($"Watching {server}").AddComponent<DravNetworkManager>(m =>
                {
                    m.NetworkType = DravNetworkType.Client;
                    m.ServerSettings.ServerListenPort = serverPort;
                    m.ClientSettings.ClientListenPort = clientPort;
                    m.ClientSettings.AutoNetworkDiscovery = false;
                    m.ClientSettings.ServerIP = server;
                    m.ClientSettings.BindAddress = "127.0.0.1";
                    m.ClientSettings.ShareListenPort = true;
                    m.OnReceivedByteDataEvent.AddListener(bytes[server].Add);
                });
            }
        }));
        world.Scenes.LoadScene(0);
        world.Step();
        _owned.Add(new WorldShutdown(world));
        var servers = bytes.Keys.ToDictionary(a => a, a => Own(new Peer(a, serverPort)));
        var forger = Own(new Peer("127.0.0.4", 0));
        DravClient Client(string server) => managers[server].Client!;
        world.RunFor(0.6);
        Net.StepUntil(() => managers.Values.All(m => m.Client!.IsListening), "the clients to listen", world);
        var shared = SharedClientPort.Of(world, "127.0.0.1", clientPort, SourceFilter.Any);
        Assert.Equal(2, shared.MemberCount);

        foreach (var (address, peer) in servers)
        {
            peer.SendTo(clientPort, H);
            peer.SendTo(clientPort, 0, 0, (byte)address[^1]);
        }
        Net.StepUntil(() => bytes.Values.All(b => b.Count == 1), "each server's data", world);
        Assert.Equal([(byte)'2'], bytes["127.0.0.2"][0]);
        Assert.Equal([(byte)'3'], bytes["127.0.0.3"][0]);
        Assert.All(managers.Values, m => Assert.True(m.Client!.IsConnected));

        // A third address's close and data reach nobody; a close from another port of a server's own address reaches its client, which ignores it.
        forger.SendTo(clientPort, C);
        forger.SendTo(clientPort, 0, 0, (byte)'X');
        using var otherPort = new Peer("127.0.0.2", 0);
        otherPort.SendTo(clientPort, C);
        Net.StepUntil(() => shared.Unclaimed == 2 && Client("127.0.0.2").IgnoredCloseSignals == 1, "the forged datagrams to be passed over", world);
        world.Run(3);
        Assert.All(managers.Values, m => Assert.False(m.Client!.stop));
        Assert.All(bytes.Values, b => Assert.Single(b));

        // The real server's close ends its own client only; the other keeps its data coming.
        servers["127.0.0.2"].SendTo(clientPort, C);
        Net.StepUntil(() => managers["127.0.0.2"].Client is null, "the server's close", world);
        Assert.Equal(1, shared.MemberCount);
        servers["127.0.0.3"].SendTo(clientPort, 0, 0, (byte)'4');
        Net.StepUntil(() => bytes["127.0.0.3"].Count == 2, "the other server's data after the close", world);
        Assert.Single(bytes["127.0.0.2"]);
    }

    [Fact]
    public void Servers_of_one_address_are_told_apart_by_the_port_their_data_came_from()
    {
        var ticks = new ManualTickCounter();
        var shared = new SharedClientPort(IPAddress.Loopback, 0, SourceFilter.Any, ticks, null);
        var heard = new Dictionary<string, List<string>> { ["a"] = [], ["b"] = [] };
        DatagramHandler Record(string member) => (_, port, datagram) => heard[member].Add($"{port}:{datagram.Length}");
        const string Machine = "10.9.0.5";
        byte[] data = [0, 0, 1];
        byte[] close = [C];

        var (a, _) = shared.Join(Machine, Record("a"), () => true);
        shared.Deliver(Machine, 5001, close);
        shared.Deliver(Machine, 5001, data);
        Assert.True(a.EndpointKnown);
        var running = true;
        var (b, _) = shared.Join(Machine, Record("b"), () => running);
        Assert.False(shared.EndpointsKnown(Machine));
        shared.Deliver(Machine, 5002, [H]);
        shared.Deliver(Machine, 5002, data);
        shared.Deliver(Machine, 5001, data);
        // Neither endpoint: a close and data from a third port of the Machine reach nobody.
        shared.Deliver(Machine, 5003, close);
        shared.Deliver(Machine, 5003, data);
        Assert.Equal(["5001:1", "5001:3", "5001:3"], heard["a"]);
        Assert.Equal(["5002:3"], heard["b"]);
        Assert.Equal(3, shared.Unclaimed);
        Assert.True(shared.EndpointsKnown(Machine));

        // a's server went quiet and came back from a new port: the one cell without a live endpoint takes it.
        ticks.Advance(DravClient.ServerTimeoutMs - 1);
        shared.Deliver(Machine, 5002, [H]);
        ticks.Advance(1);
        shared.Deliver(Machine, 5004, data);
        Assert.Equal("5004:3", heard["a"][^1]);

        // With two cells waiting for an endpoint, data cannot be told apart; a cell whose run ended is passed over.
        ticks.Advance(DravClient.ServerTimeoutMs);
        shared.Deliver(Machine, 5005, data);
        Assert.Equal(4, shared.Unclaimed);
        running = false;
        shared.Deliver(Machine, 5005, data);
        Assert.Equal("5005:3", heard["a"][^1]);
        b.Leave();
        a.Leave();
        Assert.Equal(0, shared.MemberCount);
    }

    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    private sealed class WorldShutdown(World world) : IDisposable
    {
        public void Dispose() => Workers.ShutDownAndWait(world, "network workers");
    }
}
