using System.Buffers.Binary;
using System.IO.Compression;

namespace Brisa.Media;

/// <summary>
/// GZip (RFC 1952) for chunk payloads. Unzipping stops at <see cref="MaxUnzippedBytes"/>, so a few
/// bytes of forged stream cannot expand into gigabytes.
/// </summary>
public static class DravZipHelper
{
    public const int DefaultMaxUnzippedBytes = 64 * 1024 * 1024;

    public static int MaxUnzippedBytes { get; set; } = DefaultMaxUnzippedBytes;

    /// <summary>
    /// A complete member holding nothing: header, an empty final deflate block, CRC 0, size 0.
    /// .NET writes no bytes at all for empty input, which is not a GZip stream.
    /// </summary>
    private static readonly byte[] s_emptyMember = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The bytes as one GZip member.</summary>
    public static byte[] DravZipBytes(byte[] data)
    {
        if (data.Length == 0)
        {
            return (byte[])s_emptyMember.Clone();
        }
        using var output = new MemoryStream(data.Length / 2 + 64);
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>
    /// One GZip member back to its bytes; throws <see cref="InvalidDataException"/> on damaged,
    /// cut-off or oversized input. The member's CRC and size record are checked by the inflater
    /// when they are there; a stream cut short is caught by comparing its size record with what
    /// came out.
    /// </summary>
    public static byte[] DravUnzipBytes(byte[] zipped)
    {
        using var input = new MemoryStream(zipped, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(Math.Min(zipped.Length * 4, MaxUnzippedBytes));
        var buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer)) > 0)
        {
            if (output.Length + read > MaxUnzippedBytes)
            {
                throw new InvalidDataException($"the GZip payload unpacks to more than {MaxUnzippedBytes} bytes");
            }
            output.Write(buffer, 0, read);
        }
        if (zipped.Length < 18 || BinaryPrimitives.ReadUInt32LittleEndian(zipped.AsSpan(zipped.Length - 4)) != (uint)output.Length)
        {
            throw new InvalidDataException("the GZip payload is cut short");
        }
        return output.ToArray();
    }
}
