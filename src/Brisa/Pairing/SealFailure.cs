namespace Brisa.Pairing;

/// <summary>Why a datagram was dropped on a paired link, before any role or assembler saw it.</summary>
public enum SealFailure
{
    /// <summary>Not a sealed datagram nor a pairing message: what an unpaired peer sends.</summary>
    NotSealed,

    /// <summary>Too short to hold the counter and the tag.</summary>
    Truncated,

    /// <summary>From an address that holds no key (never paired, or dropped).</summary>
    UnknownPeer,

    /// <summary>A counter already taken, or older than the replay window.</summary>
    Replayed,

    /// <summary>The tag does not match: changed on the way, or sealed with another key.</summary>
    Forged,
}
