using Brisa.Network;
using Brisa.Network.Client;

namespace Brisa.Tests.Network.Client;

/// <summary>
/// What the observer's client role holds over its life, on real loopback sockets with a raw peer as
/// the trainee: a server that falls silent is lost once and the run keeps its two sockets; a stop
/// gives both back and a restart binds the port again at once; the role, once destroyed, holds nothing.
/// </summary>
[Collection(nameof(DescriptorCounting))]
public sealed class ClientLifetimeTests : ClientFixture
{
    private const string Trainee = "127.0.0.1";

    [Fact]
    public void A_server_lost_and_found_again_a_stop_a_restart_and_the_end_leave_no_socket_open_and_each_loss_is_reported_once()
    {
        var before = OpenSockets.Settled();
        var server = Own(new Peer(Trainee, ServerPort));
        var observer = Own(new NetNode(DravNetworkType.Client, ServerPort, ClientPort, m =>
        {
            m.ClientSettings.AutoNetworkDiscovery = false;
            m.ClientSettings.ServerIP = Trainee;
        }));
        observer.StartRoles();
        Answer(server, observer, found: 1);
        // The listening socket and the sending one.
        var running = OpenSockets.Count();

        observer.Ticks.Advance(DravClient.ServerTimeoutMs);
        Net.StepUntil(() => observer.Lost.Count == 1, "the silent server to be lost", observer.World);
        observer.Step(3);
        Assert.Equal(running, OpenSockets.Count());
        Answer(server, observer, found: 2);

        server.Drain();
        observer.Client.StopAll();
        Assert.Contains([Datagram.CloseSignal], server.Drain());
        Assert.Equal(running - 2, OpenSockets.Count());

        observer.Client.StartAll();
        observer.StartRoles();
        Assert.DoesNotContain(observer.World.Log.Entries, e => e.Message.Contains("cannot listen", StringComparison.Ordinal));
        Answer(server, observer, found: 3);
        Assert.Equal(running, OpenSockets.Count());

        // The role ends while its server is lost: a stop then keeps the sending socket, which the end gives back.
        observer.Ticks.Advance(DravClient.ServerTimeoutMs);
        Net.StepUntil(() => observer.Lost.Count == 3, "the silent server to be lost again", observer.World);
        observer.Dispose();
        Assert.Equal(before + 1, OpenSockets.Count());
        Assert.Equal([Trainee, Trainee, Trainee], observer.Found);
        Assert.Equal([Trainee, Trainee, Trainee], observer.Lost);
    }

    /// <summary>The trainee greets the observer, which reports it found for the <paramref name="found"/>th time.</summary>
    private void Answer(Peer server, NetNode observer, int found)
    {
        server.SendTo(ClientPort, Datagram.HandshakeSignal);
        Net.StepUntil(() => observer.Found.Count == found, $"the server found ({found})", observer.World);
    }
}
