namespace Brisa.Pairing;

/// <summary>What an observer keeps to reconnect to a trainee without a code: the fingerprint it names itself by and its reconnect secret (hex).</summary>
public sealed record PairingCredential(string Fingerprint, string Secret);
