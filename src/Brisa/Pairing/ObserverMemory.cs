using System.Security.Cryptography;
using Org.BouncyCastle.Crypto.Agreement.Srp;
using Org.BouncyCastle.Math;

namespace Brisa.Pairing;

/// <summary>
/// The trainee's file of approved observers (see <see cref="RememberedObserver"/>): an observer that
/// paired with the code once reconnects with its reconnect secret until the file is forgotten.
/// </summary>
public sealed class ObserverMemory
{
    private readonly object _lock = new();
    private readonly List<RememberedObserver> _observers;

    public ObserverMemory(string path)
    {
        Path = path;
        _observers = PairingFile.Read<RememberedObserver>(path);
    }

    public string Path { get; }

    public IReadOnlyList<RememberedObserver> Observers
    {
        get
        {
            lock (_lock)
            {
                return [.. _observers];
            }
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/>; how many observers it remembered. A file that cannot be deleted throws.</summary>
    public static int ForgetAll(string path)
    {
        var count = PairingFile.Read<RememberedObserver>(path).Count;
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        return count;
    }

    /// <summary>The remembered observer of <paramref name="fingerprint"/>, read from the file afresh: a forget in another run counts at once.</summary>
    internal RememberedObserver? Find(string fingerprint)
    {
        lock (_lock)
        {
            _observers.Clear();
            _observers.AddRange(PairingFile.Read<RememberedObserver>(Path));
            return _observers.Find(o => o.Fingerprint == fingerprint);
        }
    }

    /// <summary>Remembers an observer by the verifier of <paramref name="secret"/>, replacing one of the same fingerprint.</summary>
    internal void Remember(string fingerprint, string name, byte[] secret)
    {
        var salt = RandomNumberGenerator.GetBytes(PairingMessage.SaltLength);
        var verifiers = new Srp6VerifierGenerator();
        verifiers.Init(PairingSrp.Group, PairingSrp.Digest());
        var verifier = verifiers.GenerateVerifier(salt, PairingSrp.Identity, secret);
        var entry = new RememberedObserver(fingerprint, name, Convert.ToHexString(salt), Convert.ToHexString(PairingSrp.Bytes(verifier)));
        lock (_lock)
        {
            _observers.RemoveAll(o => o.Fingerprint == fingerprint);
            _observers.Add(entry);
            PairingFile.Write(Path, _observers);
        }
    }

    /// <summary>Forgets the observer of <paramref name="fingerprint"/>: it needs the code again.</summary>
    internal void Forget(string fingerprint)
    {
        lock (_lock)
        {
            _observers.Clear();
            _observers.AddRange(PairingFile.Read<RememberedObserver>(Path));
            if (_observers.RemoveAll(o => o.Fingerprint == fingerprint) > 0)
            {
                PairingFile.Write(Path, _observers);
            }
        }
    }

    internal static (byte[] Salt, BigInteger Verifier) Parse(RememberedObserver observer) =>
        (Convert.FromHexString(observer.Salt), PairingSrp.Number(Convert.FromHexString(observer.Verifier)));
}
