using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Tests.Network.Client;

/// <summary>
/// A client switched off and on gets a listening socket of its own: the receiver of the earlier run,
/// if it is still blocked on its socket, can neither take the new run's datagrams nor close its socket.
/// </summary>
public sealed class RestartedListenerTests : ClientFixture
{
    private const int Datagrams = 300;

    [Fact]
    public void A_client_switched_off_and_on_receives_every_datagram_sent_to_it_afterwards()
    {
        var (client, fakeServer) = ConnectedToFakeServer();
        client.World.RunFor(DravServer.RestartGraceSeconds);
        client.Manager.Enabled = false;
        client.Manager.Enabled = true;
        client.StartRoles();

        fakeServer.SendTo(ClientPort, Datagram.HandshakeSignal);
        Net.StepUntil(() => client.Found.Count == 2, "the server to be found again", client.World);
        for (var i = 0; i < Datagrams; i++)
        {
            fakeServer.SendTo(ClientPort, Datagram.Data(DatagramKind.Bytes, DravSendType.All, [(byte)i, (byte)(i >> 8)]));
        }
        Net.StepUntil(() => client.Bytes.Count == Datagrams, $"{Datagrams} datagrams", client.World);
        Assert.Equal(Enumerable.Range(0, Datagrams), client.Bytes.Select(b => b[0] | (b[1] << 8)));
    }
}
