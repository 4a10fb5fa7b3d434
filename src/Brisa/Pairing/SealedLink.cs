using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Brisa.Pairing;

/// <summary>
/// The sealing of one paired peer: a key for each direction, derived from the pairing's session key.
/// A sealed datagram is the marker, the sender's 8-byte counter, the plain header (up to the two
/// bytes that say what a datagram is and how it is routed) in the clear, then the rest encrypted and
/// the 16-byte tag. The tag covers the marker, the counter and the header, so nothing in a sealed
/// datagram can be changed unnoticed; the counter is the nonce, never repeated under one key, and
/// the receiver's <see cref="ReplayWindow"/> refuses it a second time.
/// <para>Sealing and opening each have a lock: the sender and the receiver of a role may run on
/// different threads, but each direction's counter must be taken in one order.</para>
/// </summary>
public sealed class SealedLink : IDisposable
{
    public const byte Marker = 0xB8;
    public const int CounterLength = 8;
    public const int TagLength = 16;
    public const int NonceLength = 12;

    /// <summary>Bytes a sealed datagram has beyond its plain one.</summary>
    public const int Overhead = 1 + CounterLength + TagLength;

    /// <summary>Plain bytes that stay readable (authenticated, not encrypted): the kind and the send type.</summary>
    public const int ClearHeaderLength = 2;

    private readonly AesGcm _seal;
    private readonly AesGcm _open;
    private readonly object _sealLock = new();
    private readonly object _openLock = new();
    private readonly ReplayWindow _window = new();
    private ulong _nextCounter;

    /// <summary>A link that seals with <paramref name="sendKey"/> and opens with <paramref name="receiveKey"/> (32 bytes each).</summary>
    public SealedLink(ReadOnlySpan<byte> sendKey, ReadOnlySpan<byte> receiveKey)
    {
        _seal = new AesGcm(sendKey, TagLength);
        _open = new AesGcm(receiveKey, TagLength);
    }

    public static bool IsSealed(ReadOnlySpan<byte> datagram) => datagram.Length > 0 && datagram[0] == Marker;

    /// <summary>Seals <paramref name="plain"/> into <paramref name="destination"/> (at least <see cref="Overhead"/> longer); the sealed length.</summary>
    public int Seal(ReadOnlySpan<byte> plain, Span<byte> destination)
    {
        var clear = Math.Min(ClearHeaderLength, plain.Length);
        var length = Overhead + plain.Length;
        var sealedBytes = destination[..length];
        sealedBytes[0] = Marker;
        plain[..clear].CopyTo(sealedBytes[(1 + CounterLength)..]);
        Span<byte> nonce = stackalloc byte[NonceLength];
        lock (_sealLock)
        {
            var counter = _nextCounter++;
            BinaryPrimitives.WriteUInt64BigEndian(sealedBytes.Slice(1, CounterLength), counter);
            NonceOf(counter, nonce);
            var headerEnd = 1 + CounterLength + clear;
            _seal.Encrypt(nonce, plain[clear..], sealedBytes[headerEnd..(length - TagLength)], sealedBytes[(length - TagLength)..], sealedBytes[..headerEnd]);
        }
        return length;
    }

    /// <summary>A sealed copy of <paramref name="plain"/>.</summary>
    public byte[] Seal(ReadOnlySpan<byte> plain)
    {
        var sealedBytes = new byte[plain.Length + Overhead];
        Seal(plain, sealedBytes);
        return sealedBytes;
    }

    /// <summary>
    /// Opens <paramref name="sealedBytes"/> into <paramref name="plain"/> (at least <see cref="Overhead"/>
    /// shorter); the plain length, or -1 with the reason it was refused.
    /// </summary>
    public int Open(ReadOnlySpan<byte> sealedBytes, Span<byte> plain, out SealFailure failure)
    {
        failure = SealFailure.NotSealed;
        if (!IsSealed(sealedBytes))
        {
            return -1;
        }
        if (sealedBytes.Length < Overhead)
        {
            failure = SealFailure.Truncated;
            return -1;
        }
        var length = sealedBytes.Length - Overhead;
        var clear = Math.Min(ClearHeaderLength, length);
        var counter = BinaryPrimitives.ReadUInt64BigEndian(sealedBytes.Slice(1, CounterLength));
        var headerEnd = 1 + CounterLength + clear;
        Span<byte> nonce = stackalloc byte[NonceLength];
        NonceOf(counter, nonce);
        lock (_openLock)
        {
            if (!_window.Admits(counter))
            {
                failure = SealFailure.Replayed;
                return -1;
            }
            try
            {
                _open.Decrypt(nonce, sealedBytes[headerEnd..^TagLength], sealedBytes[^TagLength..], plain[clear..length], sealedBytes[..headerEnd]);
            }
            catch (AuthenticationTagMismatchException)
            {
                failure = SealFailure.Forged;
                return -1;
            }
            // Marked only once authentic: a forged counter must not close the window on the real one.
            _window.Take(counter);
        }
        sealedBytes.Slice(1 + CounterLength, clear).CopyTo(plain);
        return length;
    }

    public void Dispose()
    {
        _seal.Dispose();
        _open.Dispose();
    }

    private static void NonceOf(ulong counter, Span<byte> nonce)
    {
        // Each direction has its own key, so the counter alone never repeats a nonce under a key.
        nonce[..4].Clear();
        BinaryPrimitives.WriteUInt64BigEndian(nonce[4..], counter);
    }
}
