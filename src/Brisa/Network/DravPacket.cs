namespace Brisa.Network;

/// <summary>
/// One datagram on its way between a role's threads: the complete datagram (header included) and
/// where it goes. A value, so queueing one allocates nothing beyond the datagram.
/// </summary>
/// <param name="SendByte">The complete datagram, header included.</param>
/// <param name="SkipIP">Dotted address of a client that must not receive it (an <c>Others</c> relay).</param>
/// <param name="SendType">Where it goes.</param>
/// <param name="TargetIP">Dotted address of the destination, only for <see cref="DravSendType.TargetIP"/>.</param>
public readonly record struct DravPacket(byte[] SendByte, string? SkipIP, DravSendType SendType, string? TargetIP)
{
    /// <summary>The array came from <see cref="DatagramPool"/> and goes back there once sent.</summary>
    internal bool Pooled { get; init; }
}
