using System.Security.Cryptography;
using System.Text;

namespace FireDrill.Records;

/// <summary>
/// Name-based UUIDs (version 5, SHA-1): the same namespace and name give the same id on every
/// machine, so a statement sent again is the same statement.
/// </summary>
public static class NameBasedGuid
{
    public static Guid Create(Guid ns, string name)
    {
        var nsBytes = ns.ToByteArray(bigEndian: true);
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var data = new byte[nsBytes.Length + nameBytes.Length];
        nsBytes.CopyTo(data, 0);
        nameBytes.CopyTo(data, nsBytes.Length);
        Span<byte> hash = stackalloc byte[20];
#pragma warning disable CA5350 // SHA-1 is what version 5 UUIDs are defined by; nothing secret depends on it.
        SHA1.HashData(data, hash);
#pragma warning restore CA5350
        var bytes = hash[..16].ToArray();
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true);
    }
}
