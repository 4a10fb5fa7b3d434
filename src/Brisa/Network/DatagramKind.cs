namespace Brisa.Network;

/// <summary>Byte 0 of a data datagram: what its payload is.</summary>
public enum DatagramKind : byte
{
    Bytes = 0,
    Text = 1,
    NetworkTransforms = 2,
}
