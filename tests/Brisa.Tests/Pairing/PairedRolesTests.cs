using Brisa.Network;
using Brisa.Pairing;
using Brisa.Tests.Network;

namespace Brisa.Tests.Pairing;

/// <summary>A trainee in paired mode on real loopback sockets, with raw peers and a paired observer role.</summary>
public sealed class PairedRolesTests : IDisposable
{
    private const string Code = "482915";

    // An exchange is a few 2048-bit exponentiations on each side: slow on a machine busy with other test runs.
    private const int PairingDeadlineMs = 20_000;

    private readonly ServerFixture _trainee;
    private readonly PairingHost _host = new(new PairingCode(Code));
    private readonly List<IDisposable> _owned = [];

    public PairedRolesTests() => _trainee = new ServerFixture(m => m.ServerSettings.Pairing = _host);

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
        _trainee.Dispose();
    }

    [Fact]
    public void A_paired_observer_role_watches_and_is_heard()
    {
        var observer = Observer(Code, "127.0.0.1");
        Net.StepUntil(() => observer.Found.Count == 1 && _trainee.Node.Connected.Contains("127.0.0.1"), "the paired observer to be registered", [observer.World, _trainee.Node.World], PairingDeadlineMs);

        _trainee.Server.Action_AddPacket([5, 6, 7], DravSendType.All);
        observer.Client.Action_AddPacket("ready", DravSendType.Server);
        Net.StepUntil(() => observer.Bytes.Count == 1 && _trainee.Node.Texts.Count == 1, "data both ways", observer.World, _trainee.Node.World);

        Assert.Equal([5, 6, 7], observer.Bytes[0]);
        Assert.Equal("ready", _trainee.Node.Texts[0]);
        Assert.Equal(("trainer", "127.0.0.1"), (_host.Observers[0].Name, _host.Observers[0].Address));
        var paired = Assert.Single(_trainee.Node.Trace.Of("net"), e => e.Text("event") == "paired");
        Assert.Equal("trainer", paired.Text("name"));
        Assert.Contains(_trainee.Node.World.Log.Entries, e => e.Message.Contains("paired with observer \"trainer\" at 127.0.0.1"));
        Assert.DoesNotContain(_trainee.Node.World.Log.Entries, e => e.Message.Contains(Code));
    }

    [Fact]
    public void An_observer_role_with_a_wrong_code_is_refused_and_never_registered()
    {
        var wrong = Observer("000000", "127.0.0.1");
        Net.StepUntil(() => wrong.Client.Pairing!.State == PairingGuestState.Refused, "the wrong code to be refused", [wrong.World, _trainee.Node.World], PairingDeadlineMs);

        Assert.Equal(PairingRefusal.WrongCode, wrong.Client.Pairing!.Refusal);
        wrong.Step(10);
        Assert.Empty(wrong.Found);
        Assert.Empty(_trainee.Server.ConnectedIPs);
        Assert.Equal(1, _host.WrongCodes);
    }

    [Fact]
    public void An_unpaired_peer_gets_nothing_and_a_dropped_one_nothing_more_until_it_pairs_again()
    {
        var stranger = _trainee.Stranger("127.0.0.3");
        stranger.SendTo(_trainee.ServerPort, Datagram.HandshakeSignal);
        var peer = _trainee.Stranger(Pairings.Observer);
        var link = PairRaw(peer);

        _trainee.Server.Action_AddPacket([1, 2, 3], DravSendType.All);
        Assert.Equal([0, (byte)DravSendType.All, 1, 2, 3], Open(link, Next(peer)));
        Assert.Null(stranger.Receive(300));
        Assert.DoesNotContain("127.0.0.3", _trainee.Server.ConnectedIPs);
        Assert.True(_host.Drops[SealFailure.NotSealed] >= 1);

        Assert.True(_trainee.Server.DropObserver(Pairings.Observer));
        Assert.Equal([Datagram.CloseSignal], Open(link, Next(peer)));
        Net.StepUntil(() => _trainee.Node.Disconnected.Contains(Pairings.Observer), "the dropped observer to be reported gone", _trainee.Node.World);
        Assert.Empty(_host.Observers);
        peer.SendTo(_trainee.ServerPort, link.Seal(Datagram.Handshake));
        Net.StepUntil(() => _host.Drops[SealFailure.UnknownPeer] == 1, "the old key to be refused", _trainee.Node.World);
        _trainee.Server.Action_AddPacket([4], DravSendType.All);
        _trainee.Node.Step(5);
        Assert.Null(peer.Receive(300));

        var again = PairRaw(peer);
        _trainee.Server.Action_AddPacket([5], DravSendType.All);
        Assert.Equal([0, (byte)DravSendType.All, 5], Open(again, Next(peer)));
    }

    private SealedLink PairRaw(Peer peer) => Pairings.PairRaw(_trainee, peer, Code);

    /// <summary>The next datagram to <paramref name="peer"/>, stepping the trainee until it comes.</summary>
    private byte[] Next(Peer peer)
    {
        byte[]? received = null;
        Net.StepUntil(() => (received = peer.Receive(0)) is not null, $"a datagram to {peer.Address}", _trainee.Node.World);
        return received!;
    }

    private static byte[] Open(SealedLink link, byte[] sealedBytes) => Pairings.Open(link, sealedBytes);

    private NetNode Observer(string code, string trainee)
    {
        var node = new NetNode(DravNetworkType.Client, _trainee.ServerPort, _trainee.ClientPort, m =>
        {
            m.ClientSettings.AutoNetworkDiscovery = false;
            m.ClientSettings.ServerIP = trainee;
            m.ClientSettings.Pairing = new PairingGuest(code, "trainer");
        });
        _owned.Add(node);
        node.StartRoles();
        return node;
    }
}
