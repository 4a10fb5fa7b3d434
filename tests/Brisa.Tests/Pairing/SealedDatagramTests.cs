using Brisa.Network;
using Brisa.Pairing;

namespace Brisa.Tests.Pairing;

/// <summary>What the trainee's pairing layer hands its role, and what it drops and counts.</summary>
public class SealedDatagramTests
{
    private readonly PairingHost _host = new(new PairingCode("482915"));
    private readonly List<byte[]> _handed = [];
    private readonly SealedLink _observer;

    public SealedDatagramTests() => _observer = Pairings.Run(_host, "482915").Link!;

    private void Deliver(byte[] datagram, string source = Pairings.Observer) =>
        _host.Receive(source, 40000, datagram, (_, _, d) => _handed.Add(d.ToArray()), (_, _) => { });

    [Fact]
    public void A_sealed_datagram_is_handed_on_as_it_was_sent_with_its_header_readable()
    {
        byte[] data = [(byte)DatagramKind.Bytes, (byte)DravSendType.Others, 7, 8, 9];
        var sealedData = _observer.Seal(data);
        var sealedSignal = _observer.Seal(Datagram.Handshake);

        Deliver(sealedData);
        Deliver(sealedSignal);

        Assert.Equal([data, [Datagram.HandshakeSignal]], _handed);
        Assert.Equal(data[..2], sealedData[(1 + SealedLink.CounterLength)..(3 + SealedLink.CounterLength)]);
        Assert.Equal(-1, sealedData.AsSpan().IndexOf((byte[])[7, 8, 9]));
        Assert.Equal(0, _host.Drops.Total);
    }

    public static TheoryData<string, SealFailure> Tampered() => new()
    {
        { "replayed", SealFailure.Replayed },
        { "reordered beyond the window", SealFailure.Replayed },
        { "truncated to its counter", SealFailure.Truncated },
        { "truncated by one byte", SealFailure.Forged },
        { "a bit flipped in the header", SealFailure.Forged },
        { "a bit flipped in the counter", SealFailure.Forged },
        { "a bit flipped in the payload", SealFailure.Forged },
        { "a bit flipped in the tag", SealFailure.Forged },
        { "sealed with another observer's key", SealFailure.Forged },
        { "from an address that never paired", SealFailure.UnknownPeer },
        { "plain, as an unpaired peer sends", SealFailure.NotSealed },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_sealed_datagram_is_dropped_and_counted(string how, SealFailure reason)
    {
        byte[] data = [(byte)DatagramKind.Bytes, (byte)DravSendType.All, 1, 2, 3, 4];
        var sealedData = _observer.Seal(data);
        var source = Pairings.Observer;
        var sent = how switch
        {
            "replayed" => Replay(sealedData),
            "reordered beyond the window" => Overtaken(sealedData),
            "truncated to its counter" => sealedData[..(1 + SealedLink.CounterLength)],
            "truncated by one byte" => sealedData[..^1],
            "a bit flipped in the header" => Flip(sealedData, 1 + SealedLink.CounterLength + 1),
            "a bit flipped in the counter" => Flip(sealedData, 3),
            "a bit flipped in the payload" => Flip(sealedData, 1 + SealedLink.CounterLength + 3),
            "a bit flipped in the tag" => Flip(sealedData, sealedData.Length - 1),
            "sealed with another observer's key" => Pairings.Run(_host, "482915", "127.0.0.5").Link!.Seal(data),
            "from an address that never paired" => Stranger(sealedData, out source),
            _ => data,
        };
        var handedBefore = _handed.Count;

        Deliver(sent, source);

        Assert.Equal(handedBefore, _handed.Count);
        Assert.Equal(1, _host.Drops[reason]);
        Assert.Equal(1, _host.Drops.Total);
    }

    [Fact]
    public void A_late_datagram_within_the_window_is_taken_once()
    {
        var late = _observer.Seal([0, 0, 1]);
        var early = _observer.Seal([0, 0, 2]);

        Deliver(early);
        Deliver(late);
        Deliver(late);

        Assert.Equal([[0, 0, 2], [0, 0, 1]], _handed);
        Assert.Equal(1, _host.Drops[SealFailure.Replayed]);
    }

    private byte[] Replay(byte[] sealedData)
    {
        Deliver(sealedData);
        _handed.Clear();
        return sealedData;
    }

    private byte[] Overtaken(byte[] sealedData)
    {
        for (var i = 0; i < ReplayWindow.Size; i++)
        {
            Deliver(_observer.Seal([0, 0, (byte)i]));
        }
        return sealedData;
    }

    private static byte[] Flip(byte[] sealedData, int at)
    {
        var copy = (byte[])sealedData.Clone();
        copy[at] ^= 0x04;
        return copy;
    }

    private static byte[] Stranger(byte[] sealedData, out string source)
    {
        source = "127.0.0.77";
        return sealedData;
    }
}
