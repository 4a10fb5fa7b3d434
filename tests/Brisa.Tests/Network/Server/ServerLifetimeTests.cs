using Brisa.Network;
using Brisa.Network.Server;
using Brisa.Pairing;
using Brisa.Tests.Pairing;

namespace Brisa.Tests.Network.Server;

/// <summary>
/// What the trainee's server role holds over its life, on real loopback sockets in paired mode:
/// observers that leave by closing, by being dropped (unpaired) or by falling silent give their
/// sockets back; a stop gives back every socket of the run and a restart binds the port again at
/// once; the manager hears of each observer leaving once; the role, once destroyed, holds nothing.
/// </summary>
[Collection(nameof(DescriptorCounting))]
public sealed class ServerLifetimeTests : IDisposable
{
    private const string Code = "482915";

    private readonly PairingHost _host = new(new PairingCode(Code));
    private ServerFixture? _trainee;

    public void Dispose() => _trainee?.Dispose();

    [Fact]
    public void Observers_that_close_are_dropped_or_fall_silent_a_stop_a_restart_and_the_end_leave_no_socket_open_and_each_leaving_is_reported_once()
    {
        var before = OpenSockets.Settled();
        var trainee = _trainee = new ServerFixture(m => m.ServerSettings.Pairing = _host);
        var node = trainee.Node;
        Peer[] peers = [trainee.Stranger("127.0.0.2"), trainee.Stranger("127.0.0.3"), trainee.Stranger("127.0.0.4")];
        var (closing, dropped, silent) = (peers[0], peers[1], peers[2]);
        // One announcement, so that the role's broadcast socket is open too.
        node.Ticks.Advance(DravServer.AnnouncementIntervalMs + 1);
        node.Step(2);

        var links = peers.Select(p => Pairings.PairRaw(trainee, p, Code)).ToArray();
        Net.StepUntil(() => node.Connected.Count == 3, "three observers reported connected", node.World);
        // Held, so that a socket the role forgot to close stays open to be counted rather than finalised.
        var registered = trainee.Server.ConnectedClients.ToList();
        var withThree = OpenSockets.Count();

        closing.SendTo(trainee.ServerPort, links[0].Seal(Datagram.Close));
        Net.StepUntil(() => node.Disconnected.Contains(closing.Address), "the closing observer reported gone", node.World);
        Assert.True(trainee.Server.DropObserver(dropped.Address));
        Net.StepUntil(() => node.Disconnected.Contains(dropped.Address), "the dropped observer reported gone", node.World);
        node.Ticks.Advance(DravServer.ClientTimeoutMs);
        Net.StepUntil(() => node.Disconnected.Contains(silent.Address), "the silent observer reported gone", node.World);
        Assert.Equal(withThree - 3, OpenSockets.Count());

        // The closing observer comes back (its keys still hold), and the role stops with it registered.
        Rejoin(closing, links[0], 2);
        registered.AddRange(trainee.Server.ConnectedClients);
        var withOne = OpenSockets.Count();
        trainee.Server.StopAll();
        // Its socket and the listening socket.
        Assert.Equal(withOne - 2, OpenSockets.Count());

        trainee.Server.StartAll();
        node.StartRoles();
        Assert.DoesNotContain(node.World.Log.Entries, e => e.Message.Contains("cannot listen", StringComparison.Ordinal));
        Rejoin(closing, links[0], 3);
        Assert.Equal(withOne, OpenSockets.Count());

        node.Dispose();
        Assert.Equal(before + peers.Length, OpenSockets.Count());
        Assert.Equal([closing.Address, dropped.Address, silent.Address, closing.Address, closing.Address], node.Connected);
        Assert.Equal([closing.Address, dropped.Address, silent.Address, closing.Address, closing.Address], node.Disconnected);
        GC.KeepAlive(registered);
    }

    /// <summary>A paired observer shakes hands again, sealed, and is registered for the <paramref name="time"/>th time.</summary>
    private void Rejoin(Peer peer, SealedLink link, int time)
    {
        peer.SendTo(_trainee!.ServerPort, link.Seal(Datagram.Handshake));
        Assert.Equal([Datagram.HandshakeSignal], Pairings.Open(link, peer.Expect()));
        Net.StepUntil(() => _trainee.Node.Connected.Count(c => c == peer.Address) == time, $"{peer.Address} registered again", _trainee.Node.World);
    }
}
