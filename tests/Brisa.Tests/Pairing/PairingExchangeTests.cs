using Brisa.Pairing;

namespace Brisa.Tests.Pairing;

public class PairingExchangeTests
{
    [Fact]
    public void The_right_code_pairs_both_sides_with_the_same_keys()
    {
        var host = new PairingHost(new PairingCode("482915"));
        string? traced = null;
        host.Paired += o => traced = o.Name;

        var guest = Pairings.Run(host, "482915", name: "Ana's laptop");

        Assert.Equal(PairingGuestState.Paired, guest.State);
        var observer = Assert.Single(host.Observers);
        Assert.Equal(("Ana's laptop", Pairings.Observer), (observer.Name, observer.Address));
        Assert.Equal(guest.Fingerprint, observer.Fingerprint);
        Assert.Equal("Ana's laptop", traced);
        // Each side opens what the other sealed.
        byte[] frame = [0, 0, 1, 2, 3];
        var plain = new byte[64];
        Assert.Equal(frame, plain[..observer.Link.Open(guest.Link!.Seal(frame), plain, out _)]);
        Assert.Equal(frame, plain[..guest.Link!.Open(observer.Link.Seal(frame), plain, out _)]);
    }

    [Fact]
    public void A_wrong_code_is_refused_and_the_fifth_changes_the_code()
    {
        var code = new PairingCode("482915");
        var host = new PairingHost(code);

        for (var attempt = 1; attempt < PairingCode.MaxWrongTries; attempt++)
        {
            var wrong = Pairings.Run(host, "482916");
            Assert.Equal((PairingGuestState.Refused, PairingRefusal.WrongCode), (wrong.State, wrong.Refusal));
            Assert.Equal("482915", code.Value);
        }
        var last = Pairings.Run(host, "000000");

        Assert.Equal((PairingGuestState.Refused, PairingRefusal.CodeChanged), (last.State, last.Refusal));
        Assert.Empty(host.Observers);
        Assert.Equal(PairingCode.MaxWrongTries, host.WrongCodes);
        Assert.NotEqual("482915", code.Value);
        Assert.True(PairingCode.IsWellFormed(code.Value));
        Assert.Equal(PairingRefusal.WrongCode, Pairings.Run(host, "482915").Refusal);
        Assert.Equal(PairingGuestState.Paired, Pairings.Run(host, code.Value).State);
    }

    [Fact]
    public void A_proof_is_taken_once_and_the_code_never_crosses_the_network()
    {
        var host = new PairingHost(new PairingCode("482915"));
        var guest = new PairingGuest("482915", "trainer") { TraineeAddress = "127.0.0.1" };
        var hello = guest.HelloDue(0)!;
        var challenge = host.Answer(Pairings.Observer, hello)!;
        var proof = guest.Take(challenge)!;
        var accept = host.Answer(Pairings.Observer, proof)!;

        Assert.Null(host.Answer(Pairings.Observer, proof));
        Assert.Null(host.Answer("127.0.0.9", proof));
        Assert.Single(host.Observers);
        var digits = "482915"u8.ToArray();
        foreach (var message in new[] { hello, challenge, proof, accept })
        {
            Assert.Equal(-1, message.AsSpan().IndexOf(digits));
        }
    }

    [Fact]
    public void A_hello_is_repeated_each_second_and_a_lost_proof_starts_over_after_three()
    {
        var host = new PairingHost(new PairingCode("482915"));
        var guest = new PairingGuest("482915", "trainer") { TraineeAddress = "127.0.0.1" };
        Assert.NotNull(guest.HelloDue(0));
        Assert.Null(guest.HelloDue(PairingGuest.HelloEveryMs - 1));
        var hello = guest.HelloDue(PairingGuest.HelloEveryMs)!;
        guest.Take(host.Answer(Pairings.Observer, hello)!);

        // The proof never arrives.
        Assert.Null(guest.HelloDue(PairingGuest.HelloEveryMs + PairingGuest.ProofAnswerWithinMs - 1));
        var again = guest.HelloDue(PairingGuest.HelloEveryMs + PairingGuest.ProofAnswerWithinMs)!;
        var proof = guest.Take(host.Answer(Pairings.Observer, again)!)!;
        guest.Take(host.Answer(Pairings.Observer, proof)!);

        Assert.Equal(PairingGuestState.Paired, guest.State);
    }

    [Fact]
    public void A_trainee_that_does_not_know_the_code_is_not_trusted()
    {
        // A device posing as the trainee answers the proof with an acceptance it cannot have computed.
        var impostor = new PairingHost(new PairingCode("111111"));
        var guest = new PairingGuest("482915", "trainer") { TraineeAddress = "127.0.0.1" };
        var proof = guest.Take(impostor.Answer(Pairings.Observer, guest.HelloDue(0)!)!)!;
        var real = new PairingHost(new PairingCode("482915"));
        var other = new PairingGuest("482915", "trainer") { TraineeAddress = "127.0.0.1" };
        var realAccept = real.Answer(Pairings.Observer, other.Take(real.Answer(Pairings.Observer, other.HelloDue(0)!)!)!)!;
        Assert.Equal(PairingStep.Refuse, PairingMessage.StepOf(impostor.Answer(Pairings.Observer, proof)!));

        guest.Take(realAccept);

        Assert.Equal(PairingGuestState.Refused, guest.State);
        Assert.Null(guest.Link);
    }
}
