using System.Buffers.Binary;
using System.IO.Compression;

namespace Brisa.Media.Chunks;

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

    /// <summary>One GZip member back to its bytes, up to <see cref="MaxUnzippedBytes"/>; see <see cref="DravUnzipBytes(byte[], int)"/>.</summary>
    public static byte[] DravUnzipBytes(byte[] zipped) => DravUnzipBytes(zipped, MaxUnzippedBytes);

    /// <summary>
    /// One GZip member back to its bytes; throws <see cref="InvalidDataException"/> on damaged or
    /// cut-off input, and on input that unpacks to more than <paramref name="maxBytes"/>. The output
    /// is one array of the size the member's size record announces, refused above the limit before
    /// anything is inflated; a member that unpacks to more or less than its record says fails, so a
    /// forged record cannot make inflation run past the buffer. The inflater checks the CRC.
    /// </summary>
    public static byte[] DravUnzipBytes(byte[] zipped, int maxBytes)
    {
        if (zipped.Length < 18)
        {
            throw new InvalidDataException("the GZip payload is cut short");
        }
        var announced = BinaryPrimitives.ReadUInt32LittleEndian(zipped.AsSpan(zipped.Length - 4));
        if (announced > (uint)Math.Max(maxBytes, 0))
        {
            throw new InvalidDataException($"the GZip payload unpacks to more than {maxBytes} bytes");
        }
        var output = new byte[announced];
        using var input = new MemoryStream(zipped, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        var filled = 0;
        int read;
        while (filled < output.Length && (read = gzip.Read(output, filled, output.Length - filled)) > 0)
        {
            filled += read;
        }
        if (filled < output.Length)
        {
            throw new InvalidDataException("the GZip payload is cut short");
        }
        // Reading on to the end makes the inflater check the CRC; one byte more means the size record lied.
        Span<byte> more = stackalloc byte[1];
        if (gzip.Read(more) > 0)
        {
            throw new InvalidDataException($"the GZip payload unpacks to more than its size record of {announced} bytes");
        }
        return output;
    }
}
