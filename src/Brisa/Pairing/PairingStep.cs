namespace Brisa.Pairing;

/// <summary>Byte 1 of a pairing message.</summary>
public enum PairingStep : byte
{
    Hello = 1,
    Challenge = 2,
    Proof = 3,
    Accept = 4,
    Refuse = 5,
}
