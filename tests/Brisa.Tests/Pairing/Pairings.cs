using Brisa.Network;
using Brisa.Pairing;
using Brisa.Tests.Network;

namespace Brisa.Tests.Pairing;

/// <summary>Runs the pairing exchange in memory, the trainee's and the observer's side handing each other their messages.</summary>
public static class Pairings
{
    public const string Observer = "127.0.0.2";

    /// <summary>Hello, challenge, proof and the answer; the guest's state tells how it ended.</summary>
    public static PairingGuest Run(PairingHost host, string typed, string address = Observer, string name = "trainer") =>
        Run(host, new PairingGuest(typed, name), address);

    public static PairingGuest Run(PairingHost host, PairingGuest guest, string address = Observer)
    {
        guest.TraineeAddress = "127.0.0.1";
        var challenge = host.Answer(address, guest.HelloDue(0)!)!;
        var proof = guest.Take(challenge)!;
        Assert.Null(guest.Take(host.Answer(address, proof)!));
        return guest;
    }

    /// <summary>Pairs a raw peer with the trainee, shakes hands sealed and takes the sealed welcome; the peer's keys.</summary>
    public static SealedLink PairRaw(ServerFixture trainee, Peer peer, string code)
    {
        var guest = new PairingGuest(code, "raw") { TraineeAddress = "127.0.0.1" };
        peer.SendTo(trainee.ServerPort, guest.HelloDue(0)!);
        peer.SendTo(trainee.ServerPort, guest.Take(peer.Expect())!);
        guest.Take(peer.Expect());
        Assert.Equal(PairingGuestState.Paired, guest.State);
        peer.SendTo(trainee.ServerPort, guest.Link!.Seal(Datagram.Handshake));
        Assert.Equal([Datagram.HandshakeSignal], Open(guest.Link, peer.Expect()));
        // The welcome goes out just before the table lists the peer.
        Net.StepUntil(() => trainee.Server.IsRegistered(peer.Address), $"{peer.Address} registered", trainee.Node.World);
        return guest.Link;
    }

    /// <summary>The plain datagram inside <paramref name="sealedBytes"/>; fails the test if the link refuses it.</summary>
    public static byte[] Open(SealedLink link, byte[] sealedBytes)
    {
        var plain = new byte[sealedBytes.Length];
        var length = link.Open(sealedBytes, plain, out var failure);
        Assert.True(length >= 0, $"refused: {failure}");
        return plain[..length];
    }
}
