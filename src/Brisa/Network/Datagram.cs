using System.Text;

namespace Brisa.Network;

/// <summary>
/// The datagrams that server and client exchange, built and read here and nowhere else.
/// <para>A signal is exactly one byte: <see cref="HandshakeSignal"/> (the sender is present) or
/// <see cref="CloseSignal"/> (end this connection). Any other datagram shorter than
/// <see cref="MinimumDataLength"/> carries nothing but a sign of life.</para>
/// <para>A data datagram is byte 0 the <see cref="DatagramKind"/>, byte 1 the <see cref="DravSendType"/>,
/// then the payload to the end: there is no length field and no checksum. A <c>TargetIP</c> datagram
/// sent by a client carries the four numbers of the target's dotted address at bytes 2 to 5, before the
/// payload; one that the server sends to a client does not.</para>
/// </summary>
public static class Datagram
{
    public const byte HandshakeSignal = 0x5D;
    public const byte CloseSignal = 0x5E;

    public const int KindOffset = 0;
    public const int SendTypeOffset = 1;
    public const int HeaderLength = 2;
    public const int AddressLength = 4;

    /// <summary>Header of a client's <c>TargetIP</c> datagram: kind, send type and the target address.</summary>
    public const int TargetedHeaderLength = HeaderLength + AddressLength;

    /// <summary>Shortest data datagram: the header and one payload byte.</summary>
    public const int MinimumDataLength = 3;

    /// <summary>The one-byte handshake signal, without allocating.</summary>
    public static ReadOnlySpan<byte> Handshake => [HandshakeSignal];

    /// <summary>The one-byte close signal, without allocating.</summary>
    public static ReadOnlySpan<byte> Close => [CloseSignal];

    /// <summary>kind, type, payload.</summary>
    public static byte[] Data(DatagramKind kind, DravSendType type, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[HeaderLength + payload.Length];
        WriteDataHeader(datagram, kind, type);
        payload.CopyTo(datagram.AsSpan(HeaderLength));
        return datagram;
    }

    /// <summary>Writes the header of a data datagram (kind, type) in front of a payload the caller puts at <see cref="HeaderLength"/>.</summary>
    public static void WriteDataHeader(Span<byte> datagram, DatagramKind kind, DravSendType type)
    {
        datagram[KindOffset] = (byte)kind;
        datagram[SendTypeOffset] = (byte)type;
    }

    /// <summary>1, type, the text as 7-bit ASCII (a character outside ASCII becomes '?').</summary>
    public static byte[] Text(DravSendType type, string text)
    {
        var datagram = new byte[HeaderLength + Encoding.ASCII.GetByteCount(text)];
        datagram[KindOffset] = (byte)DatagramKind.Text;
        datagram[SendTypeOffset] = (byte)type;
        Encoding.ASCII.GetBytes(text, datagram.AsSpan(HeaderLength));
        return datagram;
    }

    /// <summary>kind, 3, the four address bytes, payload: a client's <c>TargetIP</c> datagram.</summary>
    public static byte[] Targeted(DatagramKind kind, ReadOnlySpan<byte> address, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[TargetedHeaderLength + payload.Length];
        datagram[KindOffset] = (byte)kind;
        datagram[SendTypeOffset] = (byte)DravSendType.TargetIP;
        address[..AddressLength].CopyTo(datagram.AsSpan(HeaderLength));
        payload.CopyTo(datagram.AsSpan(TargetedHeaderLength));
        return datagram;
    }

    /// <summary>1, 3, the four address bytes, the text as ASCII.</summary>
    public static byte[] TargetedText(ReadOnlySpan<byte> address, string text)
    {
        var datagram = new byte[TargetedHeaderLength + Encoding.ASCII.GetByteCount(text)];
        datagram[KindOffset] = (byte)DatagramKind.Text;
        datagram[SendTypeOffset] = (byte)DravSendType.TargetIP;
        address[..AddressLength].CopyTo(datagram.AsSpan(HeaderLength));
        Encoding.ASCII.GetBytes(text, datagram.AsSpan(TargetedHeaderLength));
        return datagram;
    }

    /// <summary>A client's <c>TargetIP</c> datagram as the server relays it: kind, 3, payload (the address removed).</summary>
    public static byte[] WithoutTarget(ReadOnlySpan<byte> targeted)
    {
        var payload = targeted[TargetedHeaderLength..];
        var datagram = new byte[HeaderLength + payload.Length];
        datagram[KindOffset] = targeted[KindOffset];
        datagram[SendTypeOffset] = (byte)DravSendType.TargetIP;
        payload.CopyTo(datagram.AsSpan(HeaderLength));
        return datagram;
    }

    public static bool IsData(ReadOnlySpan<byte> datagram) => datagram.Length >= MinimumDataLength;

    public static bool IsSignal(ReadOnlySpan<byte> datagram, byte signal) => datagram.Length == 1 && datagram[0] == signal;

    /// <summary>Byte 1 of a data datagram, which may hold any value when it comes from the network.</summary>
    public static DravSendType SendTypeOf(ReadOnlySpan<byte> datagram) => (DravSendType)datagram[SendTypeOffset];

    public static DatagramKind KindOf(ReadOnlySpan<byte> datagram) => (DatagramKind)datagram[KindOffset];

    /// <summary>The payload of a data datagram without target address.</summary>
    public static ReadOnlySpan<byte> PayloadOf(ReadOnlySpan<byte> datagram) => datagram[HeaderLength..];

    /// <summary>
    /// Reads the target address and payload of a client's <c>TargetIP</c> datagram; false when it is
    /// shorter than <see cref="TargetedHeaderLength"/>.
    /// </summary>
    public static bool TryReadTarget(ReadOnlySpan<byte> datagram, out string target, out ReadOnlySpan<byte> payload)
    {
        if (datagram.Length < TargetedHeaderLength)
        {
            target = "";
            payload = default;
            return false;
        }
        target = FormatAddress(datagram.Slice(HeaderLength, AddressLength));
        payload = datagram[TargetedHeaderLength..];
        return true;
    }

    /// <summary>Text payload as ASCII; a byte above 127 reads as '?'.</summary>
    public static string DecodeText(ReadOnlySpan<byte> payload) => Encoding.ASCII.GetString(payload);

    /// <summary>
    /// Parses strictly dotted IPv4 text: four decimal numbers 0 to 255 of one to three digits. Unlike
    /// <see cref="System.Net.IPAddress.TryParse(string, out System.Net.IPAddress)"/> it refuses the short
    /// forms ("1.2.3" is not 1.2.0.3), which would address a device nobody meant.
    /// </summary>
    public static bool TryParseAddress(string? text, Span<byte> address)
    {
        if (text is null || text.Length is < 7 or > 15 || address.Length < AddressLength)
        {
            return false;
        }
        var part = 0;
        var value = 0;
        var digits = 0;
        foreach (var c in text)
        {
            if (c == '.')
            {
                if (digits == 0 || part == 3)
                {
                    return false;
                }
                address[part++] = (byte)value;
                value = 0;
                digits = 0;
            }
            else if (c is >= '0' and <= '9' && digits < 3)
            {
                value = (value * 10) + (c - '0');
                digits++;
                if (value > 255)
                {
                    return false;
                }
            }
            else
            {
                return false;
            }
        }
        if (digits == 0 || part != 3)
        {
            return false;
        }
        address[3] = (byte)value;
        return true;
    }

    public static string FormatAddress(ReadOnlySpan<byte> address) => $"{address[0]}.{address[1]}.{address[2]}.{address[3]}";
}
