namespace Brisa.Pairing;

/// <summary>Byte 1 of a pairing message.</summary>
public enum PairingStep : byte
{
    Hello = 1,
    Challenge = 2,
    Proof = 3,
    Accept = 4,
    Refuse = 5,

    /// <summary>An observer the trainee remembers, asking to reconnect without a code.</summary>
    Resume = 6,
}
