using System.Security.Cryptography;

namespace Brisa.Pairing;

/// <summary>
/// The six-digit code the trainee's screen shows. After <see cref="MaxWrongTries"/> wrong tries it is
/// replaced, so a device guessing online gets five guesses in a million per code shown.
/// </summary>
public sealed class PairingCode
{
    public const int MaxWrongTries = 5;
    public const int Digits = 6;

    private readonly object _lock = new();
    private string _value;
    private int _wrongTries;
    private int _generation;

    /// <summary>A fresh random code, or <paramref name="fixedCode"/> (six digits) for tests and scripted runs.</summary>
    public PairingCode(string? fixedCode = null)
    {
        if (fixedCode is not null && !IsWellFormed(fixedCode))
        {
            throw new ArgumentException("a pairing code is six digits", nameof(fixedCode));
        }
        _value = fixedCode ?? Fresh();
    }

    /// <summary>The code to show. Never written to a log or trace.</summary>
    public string Value
    {
        get
        {
            lock (_lock)
            {
                return _value;
            }
        }
    }

    /// <summary>Goes up by one each time the code is replaced.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Wrong tries left before the code changes.</summary>
    public int TriesLeft
    {
        get
        {
            lock (_lock)
            {
                return MaxWrongTries - _wrongTries;
            }
        }
    }

    public static bool IsWellFormed(string? code) => code is { Length: Digits } && code.All(char.IsAsciiDigit);

    /// <summary>Counts a wrong try; true when it was the last one and the code has now changed.</summary>
    public bool CountWrongTry()
    {
        lock (_lock)
        {
            if (++_wrongTries < MaxWrongTries)
            {
                return false;
            }
            _wrongTries = 0;
            _value = Fresh();
            Interlocked.Increment(ref _generation);
            return true;
        }
    }

    private static string Fresh() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
}
