using Brisa.Network;

namespace Brisa.Tests.Network;

/// <summary>Ports of one test, the nodes and peers it made (disposed in reverse), and a client connected to a raw fake server.</summary>
public class ClientFixture : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public int ServerPort { get; } = TestPorts.FreeUdpPort();

    public int ClientPort { get; } = TestPorts.FreeUdpPort();

    public virtual void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A client with discovery off that has found the fake server on <paramref name="fakeServerAddress"/>
    /// (127.0.0.1, or 0.0.0.0 to hear broadcasts too), with everything received so far taken.
    /// </summary>
    public (NetNode Client, Peer FakeServer) ConnectedToFakeServer(Action<DravNetworkManager>? configure = null, string fakeServerAddress = "127.0.0.1")
    {
        var fakeServer = Own(new Peer(fakeServerAddress, ServerPort));
        var client = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort, m =>
        {
            m.ClientSettings.AutoNetworkDiscovery = false;
            m.ClientSettings.ServerIP = "127.0.0.1";
            configure?.Invoke(m);
        }));
        client.StartRoles();
        fakeServer.SendTo(ClientPort, Datagram.HandshakeSignal);
        Net.StepUntil(() => client.Found.Count == 1, "the server to be found", client.World);
        client.Step();
        fakeServer.Drain();
        client.Raw.Clear();
        return (client, fakeServer);
    }

    public T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }
}
