namespace Brisa.Pairing;

/// <summary>Why the trainee refused a pairing.</summary>
public enum PairingRefusal : byte
{
    /// <summary>The code typed was not the one shown.</summary>
    WrongCode = 1,

    /// <summary>Too many wrong codes: the trainee's screen shows a new one.</summary>
    CodeChanged = 2,

    /// <summary>Too many pairings at once; try again shortly.</summary>
    Busy = 3,

    /// <summary>A reconnect the trainee does not remember (forgotten), or whose secret was wrong.</summary>
    NotRemembered = 4,

    /// <summary>
    /// Told to a peer that shook hands in the plain protocol: this trainee pairs its observers, and
    /// takes nobody without the code its screen shows.
    /// </summary>
    PairingRequired = 5,
}
