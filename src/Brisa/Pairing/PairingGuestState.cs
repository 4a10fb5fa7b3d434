namespace Brisa.Pairing;

/// <summary>Where an observer's pairing stands.</summary>
public enum PairingGuestState
{
    /// <summary>No trainee known yet, or the hello sent and not answered.</summary>
    Waiting,

    /// <summary>The proof sent, the trainee's answer awaited.</summary>
    Proving,

    Paired,

    /// <summary>The trainee said no (see <see cref="PairingGuest.Refusal"/>), or its proof was false.</summary>
    Refused,
}
