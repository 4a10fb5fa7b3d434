using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Tests.Network;

/// <summary>A server on its own ports and the raw peers that play its clients, each on an address of its own.</summary>
public class ServerFixture : IDisposable
{
    private readonly List<Peer> _peers = [];

    public ServerFixture(Action<DravNetworkManager>? configure = null)
    {
        Node = new NetNode(DravNetworkType.Server, ServerPort, ClientPort, configure);
        Node.StartRoles();
    }

    public int ServerPort { get; } = TestPorts.FreeUdpPort();

    public int ClientPort { get; } = TestPorts.FreeUdpPort();

    public NetNode Node { get; }

    public DravServer Server => Node.Server;

    /// <summary>A peer on <paramref name="address"/> and the client port that has not said anything yet.</summary>
    public Peer Stranger(string address)
    {
        var peer = new Peer(address, ClientPort);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>A peer that sent its handshake, got the welcome and is reported connected.</summary>
    public Peer Join(string address)
    {
        var peer = Stranger(address);
        peer.SendTo(ServerPort, Datagram.HandshakeSignal);
        Assert.Equal([Datagram.HandshakeSignal], peer.Expect());
        Net.StepUntil(() => Node.Connected.Contains(address), $"{address} reported connected", Node.World);
        return peer;
    }

    /// <summary>Steps until the server's pump has taken <paramref name="count"/> data datagrams.</summary>
    public void StepUntilRaw(int count) =>
        Net.StepUntil(() => Node.Raw.Count >= count, $"{count} datagrams taken by the server", Node.World);

    public virtual void Dispose()
    {
        Node.Dispose();
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }
        GC.SuppressFinalize(this);
    }
}
