using System.Buffers.Binary;
using System.Text;

namespace Brisa.Pairing;

/// <summary>
/// The messages of the pairing exchange, built and read here only. Each is the marker, its
/// <see cref="PairingStep"/>, then its fields; numbers of the exchange go with a two-byte length.
/// <list type="bullet">
/// <item>Hello (observer): name length, name as UTF-8.</item>
/// <item>Challenge (trainee): salt (16 bytes), B.</item>
/// <item>Proof (observer): A, M1.</item>
/// <item>Accept (trainee): M2.</item>
/// <item>Refuse (trainee): a <see cref="PairingRefusal"/>.</item>
/// <item>Resume (observer): its fingerprint (<see cref="FingerprintLength"/> ASCII characters), then as a hello.</item>
/// </list>
/// </summary>
public static class PairingMessage
{
    public const byte Marker = 0xB7;
    public const int SaltLength = 16;
    public const int MaxNameBytes = 48;
    public const int FingerprintLength = 16;

    public static bool IsPairing(ReadOnlySpan<byte> datagram) => datagram.Length >= 2 && datagram[0] == Marker;

    public static PairingStep StepOf(ReadOnlySpan<byte> message) => (PairingStep)message[1];

    public static byte[] Hello(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length > MaxNameBytes)
        {
            bytes = bytes[..MaxNameBytes];
        }
        return [Marker, (byte)PairingStep.Hello, (byte)bytes.Length, .. bytes];
    }

    public static bool TryReadHello(ReadOnlySpan<byte> message, out string name)
    {
        name = "";
        if (message.Length < 3 || StepOf(message) != PairingStep.Hello || message[2] > MaxNameBytes || message.Length != 3 + message[2])
        {
            return false;
        }
        // A name is shown on the trainee's screen: control characters are not.
        name = new string([.. Encoding.UTF8.GetString(message[3..]).Where(c => !char.IsControl(c))]);
        return true;
    }

    public static byte[] Resume(string fingerprint, string name)
    {
        var hello = Hello(name);
        return [Marker, (byte)PairingStep.Resume, .. Encoding.ASCII.GetBytes(fingerprint.PadRight(FingerprintLength)[..FingerprintLength]), .. hello[2..]];
    }

    public static bool TryReadResume(ReadOnlySpan<byte> message, out string fingerprint, out string name)
    {
        fingerprint = "";
        name = "";
        if (message.Length < 2 + FingerprintLength + 1 || StepOf(message) != PairingStep.Resume)
        {
            return false;
        }
        fingerprint = Encoding.ASCII.GetString(message.Slice(2, FingerprintLength));
        byte[] hello = [Marker, (byte)PairingStep.Hello, .. message[(2 + FingerprintLength)..]];
        return TryReadHello(hello, out name);
    }

    public static byte[] Challenge(byte[] salt, byte[] b) => Build(PairingStep.Challenge, salt, [b]);

    public static bool TryReadChallenge(ReadOnlySpan<byte> message, out byte[] salt, out byte[] b)
    {
        salt = [];
        b = [];
        if (message.Length < 2 + SaltLength || StepOf(message) != PairingStep.Challenge)
        {
            return false;
        }
        salt = message.Slice(2, SaltLength).ToArray();
        return TryReadNumbers(message[(2 + SaltLength)..], 1, out var numbers) && (b = numbers[0]).Length > 0;
    }

    public static byte[] Proof(byte[] a, byte[] m1) => Build(PairingStep.Proof, [], [a, m1]);

    public static bool TryReadProof(ReadOnlySpan<byte> message, out byte[] a, out byte[] m1)
    {
        a = [];
        m1 = [];
        if (StepOf(message) != PairingStep.Proof || !TryReadNumbers(message[2..], 2, out var numbers))
        {
            return false;
        }
        (a, m1) = (numbers[0], numbers[1]);
        return a.Length > 0 && m1.Length > 0;
    }

    public static byte[] Accept(byte[] m2) => Build(PairingStep.Accept, [], [m2]);

    public static bool TryReadAccept(ReadOnlySpan<byte> message, out byte[] m2)
    {
        m2 = [];
        if (StepOf(message) != PairingStep.Accept || !TryReadNumbers(message[2..], 1, out var numbers))
        {
            return false;
        }
        m2 = numbers[0];
        return m2.Length > 0;
    }

    public static byte[] Refuse(PairingRefusal why) => [Marker, (byte)PairingStep.Refuse, (byte)why];

    public static bool TryReadRefuse(ReadOnlySpan<byte> message, out PairingRefusal why)
    {
        why = default;
        if (message.Length != 3 || StepOf(message) != PairingStep.Refuse || !Enum.IsDefined((PairingRefusal)message[2]))
        {
            return false;
        }
        why = (PairingRefusal)message[2];
        return true;
    }

    private static byte[] Build(PairingStep step, ReadOnlySpan<byte> fixedPart, ReadOnlySpan<byte[]> numbers)
    {
        var length = 2 + fixedPart.Length;
        foreach (var n in numbers)
        {
            length += 2 + n.Length;
        }
        var message = new byte[length];
        message[0] = Marker;
        message[1] = (byte)step;
        fixedPart.CopyTo(message.AsSpan(2));
        var at = 2 + fixedPart.Length;
        foreach (var n in numbers)
        {
            BinaryPrimitives.WriteUInt16BigEndian(message.AsSpan(at), (ushort)n.Length);
            n.CopyTo(message, at + 2);
            at += 2 + n.Length;
        }
        return message;
    }

    private static bool TryReadNumbers(ReadOnlySpan<byte> fields, int count, out byte[][] numbers)
    {
        numbers = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            if (fields.Length < 2)
            {
                return false;
            }
            var n = BinaryPrimitives.ReadUInt16BigEndian(fields);
            if (fields.Length < 2 + n)
            {
                return false;
            }
            numbers[i] = fields.Slice(2, n).ToArray();
            fields = fields[(2 + n)..];
        }
        return fields.IsEmpty;
    }
}
