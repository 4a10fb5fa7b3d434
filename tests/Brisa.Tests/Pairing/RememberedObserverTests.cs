using Brisa.Pairing;

namespace Brisa.Tests.Pairing;

public sealed class RememberedObserverTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pairing-").FullName;

    private string File => Path.Combine(_folder, "observers.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void An_approved_observer_reconnects_without_a_code_until_it_is_forgotten()
    {
        var first = new PairingHost(new PairingCode("482915")) { Memory = new ObserverMemory(File) };
        var credential = Pairings.Run(first, "482915", name: "Ana's laptop").Credential!;
        var remembered = Assert.Single(new ObserverMemory(File).Observers);
        Assert.Equal(("Ana's laptop", credential.Fingerprint), (remembered.Name, remembered.Fingerprint));
        Assert.DoesNotContain(credential.Secret, System.IO.File.ReadAllText(File), StringComparison.OrdinalIgnoreCase);

        // The trainee's next run shows another code; the remembered observer needs none.
        var next = new PairingHost(new PairingCode("111111")) { Memory = new ObserverMemory(File) };
        var resumed = Pairings.Run(next, PairingGuest.Resuming(credential, "Ana's laptop"));
        Assert.Equal(PairingGuestState.Paired, resumed.State);
        Assert.Equal(credential.Fingerprint, Assert.Single(next.Observers).Fingerprint);

        var forged = Pairings.Run(next, PairingGuest.Resuming(credential with { Secret = new string('0', 64) }, "x"), "127.0.0.4");
        Assert.Equal(PairingRefusal.NotRemembered, forged.Refusal);
        Assert.Equal(PairingCode.MaxWrongTries, next.Code.TriesLeft);

        // Dropped from the trainee's list, it is not remembered any more either.
        var dropped = Pairings.Run(next, "111111", "127.0.0.6", "Bo");
        Assert.Equal(2, new ObserverMemory(File).Observers.Count);
        Assert.True(next.Forget("127.0.0.6"));
        Assert.DoesNotContain(new ObserverMemory(File).Observers, o => o.Fingerprint == dropped.Fingerprint);

        // Forgotten from another run: the trainee running now forgets too.
        Assert.Equal(1, ObserverMemory.ForgetAll(File));
        var afterForget = next;
        var again = PairingGuest.Resuming(credential, "Ana's laptop");
        again.TraineeAddress = "127.0.0.1";
        again.Take(afterForget.Answer(Pairings.Observer, again.HelloDue(0)!)!);
        Assert.Equal((PairingGuestState.Refused, PairingRefusal.NotRemembered), (again.State, again.Refusal));
    }
}
