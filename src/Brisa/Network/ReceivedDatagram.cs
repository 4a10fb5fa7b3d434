namespace Brisa.Network;

/// <summary>
/// A datagram the client received, split as the pump needs it: a data datagram keeps its two header
/// bytes here and its payload in its own array, so delivering the payload copies nothing; a shorter
/// datagram keeps all its bytes in <see cref="Bytes"/>.
/// </summary>
internal readonly record struct ReceivedDatagram(byte Kind, byte SendType, byte[] Bytes, bool IsData)
{
    public static ReceivedDatagram From(ReadOnlySpan<byte> datagram) =>
        Datagram.IsData(datagram)
            ? new(datagram[Datagram.KindOffset], datagram[Datagram.SendTypeOffset], Datagram.PayloadOf(datagram).ToArray(), true)
            : new(0, 0, datagram.ToArray(), false);

    /// <summary>The datagram as it arrived, header included.</summary>
    public byte[] Whole()
    {
        if (!IsData)
        {
            return Bytes;
        }
        var whole = new byte[Datagram.HeaderLength + Bytes.Length];
        whole[Datagram.KindOffset] = Kind;
        whole[Datagram.SendTypeOffset] = SendType;
        Bytes.CopyTo(whole, Datagram.HeaderLength);
        return whole;
    }
}
