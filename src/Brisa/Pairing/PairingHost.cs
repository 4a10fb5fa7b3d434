using System.Collections.Concurrent;
using Brisa.Network;
using Brisa.Network.Sockets;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Agreement.Srp;
using Org.BouncyCastle.Security;

namespace Brisa.Pairing;

/// <summary>
/// The trainee's side of pairing, between its listening socket and the server role: pairing
/// messages are answered here, a sealed datagram from a paired observer is opened and handed on, and
/// everything else is dropped and counted, so in paired mode the role only ever sees what an approved
/// observer sent. Each observer has its own keys; forgetting an observer forgets them.
/// <para>Threads: the receiver calls <see cref="Receive"/>; the main thread reads the list and forgets
/// observers; the sender seals through each observer's link. The tables are concurrent.</para>
/// </summary>
public sealed class PairingHost
{
    /// <summary>Exchanges in progress at once, at most; beyond it a hello from a new address is refused as busy.</summary>
    public const int MaxPending = 8;

    /// <summary>Hellos answered in any second, at most: each costs a 2048-bit exponentiation.</summary>
    public const int MaxHellosPerSecond = 10;

    private readonly ConcurrentDictionary<string, Pending> _pending = new();
    private readonly ConcurrentDictionary<string, PairedObserver> _observers = new();
    private readonly RateWindow _hellos = new(MaxHellosPerSecond);
    private readonly SecureRandom _random = new();
    private readonly TickCounter _ticks;

    [ThreadStatic]
    private static byte[]? s_plain;

    public PairingHost(PairingCode code, TickCounter? ticks = null)
    {
        Code = code;
        _ticks = ticks ?? TickCounter.Platform;
    }

    public PairingCode Code { get; }

    /// <summary>Where approved observers are remembered, so they reconnect without a code; none when null.</summary>
    public ObserverMemory? Memory { get; init; }

    /// <summary>What was dropped before reaching the role.</summary>
    public SealDrops Drops { get; } = new();

    /// <summary>Wrong codes received, over all codes shown.</summary>
    public long WrongCodes => Interlocked.Read(ref _wrongCodes);

    private long _wrongCodes;

    /// <summary>The approved observers (a copy), in no particular order.</summary>
    public IReadOnlyList<PairedObserver> Observers => [.. _observers.Values.OrderBy(o => o.Address, StringComparer.Ordinal)];

    /// <summary>An observer has just paired (receiver thread). Its name, never its keys, may be traced.</summary>
    public event Action<PairedObserver>? Paired;

    /// <summary>An address sent a wrong code (receiver thread).</summary>
    public event Action<string, PairingRefusal>? Refused;

    /// <summary>An address's keys were replaced or forgotten: whatever the role registered under it must go.</summary>
    public event Action<string>? Unpaired;

    internal SealedLink? LinkOf(string address) => _observers.TryGetValue(address, out var o) ? o.Link : null;

    public bool IsPaired(string address) => _observers.ContainsKey(address);

    /// <summary>
    /// Forgets an observer's keys, and its place in <see cref="Memory"/>: nothing it sends is taken
    /// any more, and it must pair again with the code.
    /// </summary>
    public bool Forget(string address)
    {
        if (!_observers.TryGetValue(address, out var observer))
        {
            return false;
        }
        Memory?.Forget(observer.Fingerprint);
        return Unpair(address);
    }

    /// <summary>Drops the keys of <paramref name="address"/> (replaced, or forgotten).</summary>
    private bool Unpair(string address)
    {
        if (!_observers.TryRemove(address, out var observer))
        {
            return false;
        }
        Unpaired?.Invoke(address);
        observer.Link.Dispose();
        return true;
    }

    /// <summary>
    /// What the listening socket hands on in paired mode: a pairing message is answered through
    /// <paramref name="reply"/> (to the sender's address), a sealed datagram from a paired address is
    /// opened and given to <paramref name="next"/>, and anything else is dropped and counted.
    /// </summary>
    internal void Receive(string source, int port, ReadOnlySpan<byte> datagram, DatagramHandler next, Action<string, byte[]> reply)
    {
        if (PairingMessage.IsPairing(datagram))
        {
            if (Answer(source, datagram) is { } answer)
            {
                reply(source, answer);
            }
            return;
        }
        if (!SealedLink.IsSealed(datagram))
        {
            Drops.Count(SealFailure.NotSealed);
            return;
        }
        if (LinkOf(source) is not { } link)
        {
            Drops.Count(SealFailure.UnknownPeer);
            return;
        }
        var plain = s_plain ??= GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        int length;
        try
        {
            length = link.Open(datagram, plain, out var failure);
            if (length < 0)
            {
                Drops.Count(failure);
                return;
            }
        }
        catch (ObjectDisposedException)
        {
            // Forgotten while this datagram was on its way.
            Drops.Count(SealFailure.UnknownPeer);
            return;
        }
        next(source, port, plain.AsSpan(0, length));
    }

    /// <summary>The answer to one pairing message from <paramref name="source"/>, or null when none is due.</summary>
    internal byte[]? Answer(string source, ReadOnlySpan<byte> message)
    {
        switch (PairingMessage.StepOf(message))
        {
            case PairingStep.Hello when PairingMessage.TryReadHello(message, out var name):
                return Challenge(source, name, null);
            case PairingStep.Resume when PairingMessage.TryReadResume(message, out var fingerprint, out var name):
                return Memory?.Find(fingerprint) is { } remembered
                    ? Challenge(source, name, remembered)
                    : PairingMessage.Refuse(PairingRefusal.NotRemembered);
            case PairingStep.Proof when PairingMessage.TryReadProof(message, out var a, out var m1) && _pending.TryRemove(source, out var pending):
                return Check(source, pending, a, m1);
            default:
                return null;
        }
    }

    private byte[]? Challenge(string source, string name, RememberedObserver? remembered)
    {
        var now = _ticks.Now;
        foreach (var (address, old) in _pending)
        {
            if (TickCounter.Elapsed(now, old.StartedMS) >= 10_000)
            {
                _pending.TryRemove(address, out _);
            }
        }
        lock (_hellos)
        {
            if (!_hellos.TryTake(now))
            {
                return null;
            }
        }
        if (_pending.Count >= MaxPending && !_pending.ContainsKey(source))
        {
            return PairingMessage.Refuse(PairingRefusal.Busy);
        }
        var generation = Code.Generation;
        byte[] salt;
        Org.BouncyCastle.Math.BigInteger verifier;
        if (remembered is not null)
        {
            (salt, verifier) = ObserverMemory.Parse(remembered);
        }
        else
        {
            salt = new byte[PairingMessage.SaltLength];
            _random.NextBytes(salt);
            var verifiers = new Srp6VerifierGenerator();
            verifiers.Init(PairingSrp.Group, PairingSrp.Digest());
            verifier = verifiers.GenerateVerifier(salt, PairingSrp.Identity, System.Text.Encoding.ASCII.GetBytes(Code.Value));
        }
        var server = new Srp6Server();
        server.Init(PairingSrp.Group, verifier, PairingSrp.Digest(), _random);
        var b = server.GenerateServerCredentials();
        _pending[source] = new Pending(name, salt, server, generation, now, remembered);
        return PairingMessage.Challenge(salt, PairingSrp.Bytes(b));
    }

    private byte[] Check(string source, Pending pending, byte[] a, byte[] m1)
    {
        bool proven;
        try
        {
            pending.Server.CalculateSecret(PairingSrp.Number(a));
            proven = pending.Server.VerifyClientEvidenceMessage(PairingSrp.Number(m1));
        }
        catch (CryptoException)
        {
            proven = false;
        }
        if (pending.Remembered is not null && !proven)
        {
            // A reconnect secret is not a guessable code: a failure costs the code nothing.
            Refused?.Invoke(source, PairingRefusal.NotRemembered);
            return PairingMessage.Refuse(PairingRefusal.NotRemembered);
        }
        if (pending.Remembered is null && pending.Generation != Code.Generation)
        {
            // Checked against a code no longer shown: no guess to count, but no pairing either.
            Refused?.Invoke(source, PairingRefusal.CodeChanged);
            return PairingMessage.Refuse(PairingRefusal.CodeChanged);
        }
        if (!proven)
        {
            Interlocked.Increment(ref _wrongCodes);
            var why = Code.CountWrongTry() ? PairingRefusal.CodeChanged : PairingRefusal.WrongCode;
            Refused?.Invoke(source, why);
            return PairingMessage.Refuse(why);
        }
        var m2 = pending.Server.CalculateServerEvidenceMessage();
        var key = pending.Server.CalculateSessionKey();
        var fingerprint = pending.Remembered?.Fingerprint ?? PairingSrp.Fingerprint(key, pending.Salt);
        var observer = new PairedObserver(pending.Name, source, fingerprint)
        {
            Link = PairingSrp.TraineeLink(key, pending.Salt),
        };
        if (pending.Remembered is null && Memory is { } memory)
        {
            var secret = PairingSrp.ReconnectSecret(key, pending.Salt);
            memory.Remember(fingerprint, pending.Name, secret);
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(secret);
        }
        Unpair(source);
        _observers[source] = observer;
        Paired?.Invoke(observer);
        return PairingMessage.Accept(PairingSrp.Bytes(m2));
    }

    private sealed record Pending(string Name, byte[] Salt, Srp6Server Server, int Generation, int StartedMS, RememberedObserver? Remembered);
}
