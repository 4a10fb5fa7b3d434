using System.Text;
using Brisa.Network;
using Brisa.Network.Sockets;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Agreement.Srp;
using Org.BouncyCastle.Security;

namespace Brisa.Pairing;

/// <summary>
/// The observer's side of pairing, between its listening socket and the client role: it pairs with
/// one trainee using the code typed, then opens what that trainee seals and seals what the role
/// sends. Before pairing the role sees nothing at all; afterwards only what the trainee sealed.
/// <para>Threads: the receiver calls <see cref="Receive"/>, the sender <see cref="HelloDue"/> and
/// <see cref="SealedLink.Seal(ReadOnlySpan{byte}, Span{byte})"/>; the state is read everywhere.</para>
/// </summary>
public sealed class PairingGuest
{
    /// <summary>The hello goes again after this long without a challenge.</summary>
    public const int HelloEveryMs = 1000;

    /// <summary>A proof unanswered for this long since the hello is taken for lost, and pairing starts over.</summary>
    public const int ProofAnswerWithinMs = 3000;

    // The code typed, or the reconnect secret of a remembered pairing.
    private readonly byte[] _code;
    private readonly string? _resumeAs;
    private readonly SecureRandom _random = new();
    private readonly object _lock = new();
    private Srp6Client? _exchange;
    private byte[] _salt = [];
    private volatile SealedLink? _link;
    private volatile string? _trainee;
    private volatile int _state = (int)PairingGuestState.Waiting;
    private int _lastHelloMS;
    private bool _helloSent;
    private long _refusal;

    [ThreadStatic]
    private static byte[]? s_plain;

    public PairingGuest(string code, string name)
    {
        if (!PairingCode.IsWellFormed(code))
        {
            throw new ArgumentException("a pairing code is six digits", nameof(code));
        }
        _code = Encoding.ASCII.GetBytes(code);
        Name = name;
    }

    private PairingGuest(PairingCredential credential, string name)
    {
        _code = Convert.FromHexString(credential.Secret);
        _resumeAs = credential.Fingerprint;
        Name = name;
    }

    /// <summary>A guest that reconnects with what an earlier pairing left (<see cref="Credential"/>), without a code.</summary>
    public static PairingGuest Resuming(PairingCredential credential, string name) => new(credential, name);

    /// <summary>After a pairing with the code: what reconnects later without one (to be kept by the user only).</summary>
    public PairingCredential? Credential { get; private set; }

    public bool IsResuming => _resumeAs is not null;

    public string Name { get; }

    public PairingGuestState State => (PairingGuestState)_state;

    /// <summary>Why the trainee refused, once <see cref="State"/> is refused; null when its proof was false.</summary>
    public PairingRefusal? Refusal => Interlocked.Read(ref _refusal) is var r and > 0 ? (PairingRefusal)r : null;

    /// <summary>The trainee being paired with: configured, or the first that announced itself.</summary>
    public string? TraineeAddress
    {
        get => _trainee;
        set => _trainee = value;
    }

    /// <summary>The session's fingerprint, once paired.</summary>
    public string? Fingerprint { get; private set; }

    /// <summary>What was dropped before reaching the role.</summary>
    public SealDrops Drops { get; } = new();

    internal SealedLink? Link => _link;

    /// <summary>The hello to send now to <see cref="TraineeAddress"/>, or null when none is due.</summary>
    public byte[]? HelloDue(int now)
    {
        lock (_lock)
        {
            if (State == PairingGuestState.Proving && TickCounter.Elapsed(now, _lastHelloMS) >= ProofAnswerWithinMs)
            {
                // The proof or its answer was lost on the way: start over (the trainee replaces the exchange).
                _exchange = null;
                _state = (int)PairingGuestState.Waiting;
                _helloSent = false;
            }
            if (State != PairingGuestState.Waiting || _trainee is null || (_helloSent && TickCounter.Elapsed(now, _lastHelloMS) < HelloEveryMs))
            {
                return null;
            }
            _helloSent = true;
            _lastHelloMS = now;
            return _resumeAs is { } fingerprint ? PairingMessage.Resume(fingerprint, Name) : PairingMessage.Hello(Name);
        }
    }

    /// <summary>
    /// Takes one pairing message from the trainee: the challenge gets the proof as the answer, the
    /// acceptance is checked (a trainee that cannot prove it knew the code is refused too).
    /// </summary>
    public byte[]? Take(ReadOnlySpan<byte> message)
    {
        lock (_lock)
        {
            switch (PairingMessage.StepOf(message))
            {
                case PairingStep.Challenge when State == PairingGuestState.Waiting && PairingMessage.TryReadChallenge(message, out var salt, out var b):
                    return Prove(salt, b);
                case PairingStep.Accept when State == PairingGuestState.Proving && PairingMessage.TryReadAccept(message, out var m2):
                    Accept(m2);
                    return null;
                case PairingStep.Refuse when State is PairingGuestState.Waiting or PairingGuestState.Proving && PairingMessage.TryReadRefuse(message, out var why):
                    Interlocked.Exchange(ref _refusal, (long)why);
                    _state = (int)PairingGuestState.Refused;
                    return null;
                default:
                    return null;
            }
        }
    }

    /// <summary>
    /// What the listening socket hands on in paired mode: from the trainee, pairing messages are taken
    /// (the answer goes back through <paramref name="reply"/>) and sealed datagrams opened for
    /// <paramref name="next"/>; a plain announcement only tells where a trainee is, while none is
    /// known; the rest is dropped and counted.
    /// </summary>
    internal void Receive(string source, int port, ReadOnlySpan<byte> datagram, DatagramHandler next, Action<byte[]> reply)
    {
        var trainee = _trainee;
        if (trainee is null && Datagram.IsSignal(datagram, Datagram.HandshakeSignal))
        {
            _trainee = source;
            return;
        }
        if (source != trainee)
        {
            Drops.Count(SealFailure.UnknownPeer);
            return;
        }
        if (PairingMessage.IsPairing(datagram))
        {
            if (Take(datagram) is { } answer)
            {
                reply(answer);
            }
            return;
        }
        if (!SealedLink.IsSealed(datagram))
        {
            Drops.Count(SealFailure.NotSealed);
            return;
        }
        if (_link is not { } link)
        {
            Drops.Count(SealFailure.UnknownPeer);
            return;
        }
        var plain = s_plain ??= GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var length = link.Open(datagram, plain, out var failure);
        if (length < 0)
        {
            Drops.Count(failure);
            return;
        }
        next(source, port, plain.AsSpan(0, length));
    }

    private byte[]? Prove(byte[] salt, byte[] b)
    {
        var exchange = new Srp6Client();
        exchange.Init(PairingSrp.Group, PairingSrp.Digest(), _random);
        var a = exchange.GenerateClientCredentials(salt, PairingSrp.Identity, _code);
        try
        {
            exchange.CalculateSecret(PairingSrp.Number(b));
        }
        catch (CryptoException)
        {
            // B is zero modulo N: no trainee sends that.
            return null;
        }
        var m1 = exchange.CalculateClientEvidenceMessage();
        _exchange = exchange;
        _salt = salt;
        _state = (int)PairingGuestState.Proving;
        return PairingMessage.Proof(PairingSrp.Bytes(a), PairingSrp.Bytes(m1));
    }

    private void Accept(byte[] m2)
    {
        var exchange = _exchange!;
        bool proven;
        try
        {
            proven = exchange.VerifyServerEvidenceMessage(PairingSrp.Number(m2));
        }
        catch (CryptoException)
        {
            proven = false;
        }
        if (!proven)
        {
            _state = (int)PairingGuestState.Refused;
            return;
        }
        var key = exchange.CalculateSessionKey();
        Fingerprint = _resumeAs ?? PairingSrp.Fingerprint(key, _salt);
        if (_resumeAs is null)
        {
            Credential = new PairingCredential(Fingerprint, Convert.ToHexString(PairingSrp.ReconnectSecret(key, _salt)));
        }
        _link = PairingSrp.ObserverLink(key, _salt);
        _exchange = null;
        _state = (int)PairingGuestState.Paired;
    }
}
