using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Agreement.Srp;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Math;

namespace Brisa.Pairing;

/// <summary>
/// The parameters both sides of the exchange agree on: SRP-6a over the 2048-bit group of RFC 5054
/// with SHA-256, and how its session key becomes the two directions' AES-256 keys (HKDF-SHA256 over
/// the key, salted with the exchange's salt, one label per direction).
/// <para>SRP is a password-authenticated exchange: what crosses the network (salt, A, B and the two
/// proofs) lets nobody test a guess of the code without solving a discrete logarithm, so recording a
/// pairing does not open the six digits to an offline search; a device that takes part gets one guess
/// per exchange, and the code changes after five wrong ones.</para>
/// </summary>
internal static class PairingSrp
{
    public static Srp6GroupParameters Group => Srp6StandardGroups.rfc5054_2048;

    /// <summary>The identity in the exchange is fixed: the code alone is the shared secret.</summary>
    public static byte[] Identity { get; } = Encoding.ASCII.GetBytes("fire-drill observer");

    public static IDigest Digest() => new Sha256Digest();

    public static byte[] Bytes(BigInteger n) => n.ToByteArrayUnsigned();

    public static BigInteger Number(byte[] bytes) => new(1, bytes);

    /// <summary>The observer's keys: what it seals with (observer to trainee) and what it opens with.</summary>
    public static SealedLink ObserverLink(BigInteger sessionKey, byte[] salt) =>
        Link(sessionKey, salt, s_observerToTrainee, s_traineeToObserver);

    public static SealedLink TraineeLink(BigInteger sessionKey, byte[] salt) =>
        Link(sessionKey, salt, s_traineeToObserver, s_observerToTrainee);

    /// <summary>
    /// A short fingerprint of the pairing, the same on both sides: it names a remembered observer
    /// without revealing anything of the key.
    /// </summary>
    public static string Fingerprint(BigInteger sessionKey, byte[] salt) =>
        Convert.ToHexString(HKDF.DeriveKey(HashAlgorithmName.SHA256, Bytes(sessionKey), 8, salt, "fire-drill fingerprint"u8.ToArray()));

    /// <summary>The observer's reconnect secret, the same on both sides; the trainee keeps only its verifier.</summary>
    public static byte[] ReconnectSecret(BigInteger sessionKey, byte[] salt) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Bytes(sessionKey), 32, salt, "fire-drill reconnect"u8.ToArray());

    private static readonly byte[] s_observerToTrainee = "fire-drill observer to trainee"u8.ToArray();
    private static readonly byte[] s_traineeToObserver = "fire-drill trainee to observer"u8.ToArray();

    private static SealedLink Link(BigInteger sessionKey, byte[] salt, byte[] sendLabel, byte[] receiveLabel)
    {
        var ikm = Bytes(sessionKey);
        var send = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, salt, sendLabel);
        var receive = HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, salt, receiveLabel);
        try
        {
            return new SealedLink(send, receive);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(ikm);
            CryptographicOperations.ZeroMemory(send);
            CryptographicOperations.ZeroMemory(receive);
        }
    }
}
