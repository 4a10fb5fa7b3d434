namespace Brisa.Network;

/// <summary>
/// One datagram on its way between a role's threads: the complete datagram (header included) and
/// where it goes. A value, so queueing one allocates nothing beyond the datagram.
/// </summary>
/// <param name="SendByte">The complete datagram, header included: its first <see cref="Length"/> bytes.</param>
/// <param name="SkipIP">Dotted address of a client that must not receive it (an <c>Others</c> relay).</param>
/// <param name="SendType">Where it goes.</param>
/// <param name="TargetIP">Dotted address of the destination, only for <see cref="DravSendType.TargetIP"/>.</param>
public readonly record struct DravPacket(byte[] SendByte, string? SkipIP, DravSendType SendType, string? TargetIP)
{
    /// <summary>
    /// How many bytes of <see cref="SendByte"/> the datagram is: all of them, unless the array is a
    /// buffer of a <see cref="DatagramPool"/>, which is of its length's size class.
    /// </summary>
    internal int Length { get; init; } = SendByte.Length;

    /// <summary>The pool <see cref="SendByte"/> came from and goes back to once sent; null: it is nobody's.</summary>
    internal DatagramPool? Pool { get; init; }

    /// <summary>The datagram itself.</summary>
    internal ReadOnlySpan<byte> Bytes => SendByte.AsSpan(0, Length);
}
