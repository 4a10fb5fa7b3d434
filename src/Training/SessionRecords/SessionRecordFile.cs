using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// A session record as it travels: a header with the file's name, the content's length and its
/// SHA-256, then the content (the run's trace, GZip-compressed). The file transfer itself checks
/// nothing, so the receiver checks all three before it saves anything. Layout, integers little-endian:
/// "FDSR", version 1, name length (uint16) and the name in UTF-8, content length (int64),
/// the 32-byte SHA-256 of the content, the content.
/// </summary>
public sealed record SessionRecordFile(string Name, byte[] Content)
{
    public const int MaxNameBytes = 255;

    private static ReadOnlySpan<byte> Magic => "FDSR"u8;

    private const byte Version = 1;

    /// <summary>The SHA-256 of the content in lower-case hex, which names the record in the messages about it.</summary>
    public string Sha256 { get; } = Convert.ToHexStringLower(SHA256.HashData(Content));

    public byte[] Encode()
    {
        var name = Encoding.UTF8.GetBytes(Name);
        if (name.Length > MaxNameBytes)
        {
            throw new ArgumentException($"a record's name takes at most {MaxNameBytes} bytes", nameof(Name));
        }
        var file = new byte[4 + 1 + 2 + name.Length + 8 + 32 + Content.Length];
        var at = 0;
        Magic.CopyTo(file);
        at += 4;
        file[at++] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at), (ushort)name.Length);
        at += 2;
        name.CopyTo(file, at);
        at += name.Length;
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(at), Content.Length);
        at += 8;
        SHA256.HashData(Content, file.AsSpan(at, 32));
        at += 32;
        Content.CopyTo(file, at);
        return file;
    }

    /// <summary>The record, or null with the reason when the bytes are not a whole, undamaged record.</summary>
    public static SessionRecordFile? TryDecode(ReadOnlySpan<byte> file, out string problem)
    {
        problem = "";
        if (file.Length < 4 + 1 + 2 || !file[..4].SequenceEqual(Magic))
        {
            problem = "not a session record";
            return null;
        }
        if (file[4] != Version)
        {
            problem = $"a session record of version {file[4]}, not {Version}";
            return null;
        }
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(file[5..]);
        var at = 7 + nameLength;
        if (nameLength > MaxNameBytes || file.Length < at + 8 + 32)
        {
            problem = "its header is cut short";
            return null;
        }
        var name = Encoding.UTF8.GetString(file.Slice(7, nameLength));
        var length = BinaryPrimitives.ReadInt64LittleEndian(file[at..]);
        var content = file[(at + 8 + 32)..];
        if (length != content.Length)
        {
            problem = $"{content.Length} bytes arrived of the {length} announced";
            return null;
        }
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(content, hash);
        if (!hash.SequenceEqual(file.Slice(at + 8, 32)))
        {
            problem = "its SHA-256 does not match: the content was damaged";
            return null;
        }
        return new SessionRecordFile(name, content.ToArray());
    }
}
