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
        var header = Header(Name, Content.Length, Convert.FromHexString(Sha256));
        var file = new byte[header.Length + Content.Length];
        header.CopyTo(file, 0);
        Content.CopyTo(file, header.Length);
        return file;
    }

    /// <summary>The bytes in front of a record's content: magic, version, name, the content's length and its SHA-256.</summary>
    public static byte[] Header(string name, long contentLength, ReadOnlySpan<byte> sha256)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > MaxNameBytes)
        {
            throw new ArgumentException($"a record's name takes at most {MaxNameBytes} bytes", nameof(name));
        }
        var header = new byte[4 + 1 + 2 + nameBytes.Length + 8 + 32];
        var at = 0;
        Magic.CopyTo(header);
        at += 4;
        header[at++] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(at), (ushort)nameBytes.Length);
        at += 2;
        nameBytes.CopyTo(header, at);
        at += nameBytes.Length;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(at), contentLength);
        at += 8;
        sha256[..32].CopyTo(header.AsSpan(at));
        return header;
    }

    /// <summary>The bytes begin as a session record does (its magic): a record, whole or damaged, not some other file.</summary>
    public static bool LooksLikeRecord(ReadOnlySpan<byte> file) => file.Length >= 4 && file[..4].SequenceEqual(Magic);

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
