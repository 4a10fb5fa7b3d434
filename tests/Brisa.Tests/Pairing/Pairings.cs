using Brisa.Pairing;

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
}
