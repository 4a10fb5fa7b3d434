using System.Net;
using Brisa.Network;

namespace Brisa.Tests.Network;

public sealed class DatagramTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1..2.3", false)]
    [InlineData("1.2.3.", false)]
    [InlineData("0,0,0,0", false)]
    [InlineData("localhost", false)]
    [InlineData("1234.1.1.1", false)]
    [InlineData("", false)]
    public void Only_strictly_dotted_IPv4_text_is_an_address(string text, bool valid)
    {
        Span<byte> address = stackalloc byte[4];
        Assert.Equal(valid, Datagram.TryParseAddress(text, address));
        if (valid)
        {
            Assert.Equal(IPAddress.Parse(text).GetAddressBytes(), address.ToArray());
        }
    }

    [Fact]
    public void Text_goes_as_one_ASCII_byte_per_character_with_question_marks_outside_ASCII()
    {
        var datagram = Datagram.Text(DravSendType.Others, "Požár!");
        Assert.Equal([1, 2, .. "Po??r!"u8.ToArray()], datagram);
        Assert.Equal("Po?r", Datagram.DecodeText([(byte)'P', (byte)'o', 0xC5, (byte)'r']));
    }

    [Fact]
    public void A_targeted_datagram_carries_the_address_bytes_and_loses_them_when_relayed()
    {
        var targeted = Datagram.Targeted(DatagramKind.Bytes, [127, 0, 0, 3], [9, 8, 7]);
        Assert.Equal([0, 3, 127, 0, 0, 3, 9, 8, 7], targeted);
        Assert.True(Datagram.TryReadTarget(targeted, out var target, out var payload));
        Assert.Equal("127.0.0.3", target);
        Assert.Equal([9, 8, 7], payload.ToArray());
        Assert.Equal([0, 3, 9, 8, 7], Datagram.WithoutTarget(targeted));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_targeted_datagram_shorter_than_six_bytes_has_no_target(int length)
    {
        var datagram = new byte[length];
        datagram[1] = 3;
        Assert.False(Datagram.TryReadTarget(datagram, out _, out _));
    }

    [Theory]
    [InlineData(1000, 4000, 3000)]
    [InlineData(2147483000, -2147483000, 1295)]
    [InlineData(-5000, -2000, 3000)]
    [InlineData(int.MaxValue, int.MinValue, 0)]
    public void Elapsed_time_survives_the_counter_wrap(int last, int now, int elapsed) =>
        Assert.Equal(elapsed, TickCounter.Elapsed(now, last));

    [Fact]
    public void The_plain_difference_wraps_without_the_correction() =>
        Assert.Equal(1296, TickCounter.Since(-2147483000, 2147483000));
}
