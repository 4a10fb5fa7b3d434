namespace Brisa.Pairing;

/// <summary>
/// An approved observer as the trainee remembers it: the fingerprint it names itself by, its name,
/// and the salt and SRP verifier of its reconnect secret. The secret itself is not kept here: the
/// verifier lets the trainee check it without being able to present it.
/// </summary>
public sealed record RememberedObserver(string Fingerprint, string Name, string Salt, string Verifier);
