namespace Brisa.Pairing;

/// <summary>An observer the trainee's screen approved: its name, its address, its session's fingerprint and its keys.</summary>
public sealed record PairedObserver(string Name, string Address, string Fingerprint)
{
    internal SealedLink Link { get; init; } = null!;
}
