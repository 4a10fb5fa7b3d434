using Brisa.Media.Jpeg.Interop;

namespace Brisa.Media.Jpeg;

/// <summary>
/// JPEG encoding and decoding through libjpeg-turbo's TurboJPEG API. Rows are bottom first, the
/// layout in which the engine stores texture pixels, so images come out upright. Each call rents
/// its compressor, decompressor and output buffer from <see cref="TurboJpegCodec"/>'s pool, so
/// encoders on dispatcher workers never share a handle. Decoding reads the header first and refuses
/// images larger than <see cref="MaxDecodePixels"/> before anything is allocated.
/// </summary>
public static partial class DravExtensionMethods
{
    /// <summary>The largest image, in pixels, that decoding accepts. 8192 × 8192: far above any stream, far below what a forged header can announce.</summary>
    public const long MaxDecodePixels = 8192L * 8192;

    /// <summary>
    /// Images above this many pixels are first decoded at an eighth of their size before a buffer of
    /// their full size is made, so a header that claims more than its data hold costs 1/64 of it.
    /// 2048 × 2048, over four times a 720p frame: the stream itself never pays for the trial.
    /// </summary>
    public const long TrialDecodeAbovePixels = 2048L * 2048;

    /// <summary>
    /// Compresses raw rows (bottom row first) into one JPEG. Bytes per pixel are
    /// raw.Length / (width × height): 3 is RGB, anything else is taken as RGBA.
    /// </summary>
    public static byte[] DravRawTextureDataToJPG(this byte[] raw, int width, int height, int quality, DravChromaSubsamplingOption subsampling)
    {
        CheckSize(width, height);
        var layout = raw.Length / ((long)width * height) == 3 ? JpegPixelLayout.Rgb : JpegPixelLayout.Rgba;
        return EncodeRows(raw, width, height, layout, quality, subsampling);
    }

    /// <summary>Compresses rows of the given layout, bottom row first, into one JPEG.</summary>
    public static unsafe byte[] EncodeRows(ReadOnlySpan<byte> rows, int width, int height, JpegPixelLayout layout, int quality, DravChromaSubsamplingOption subsampling)
    {
        CheckSize(width, height);
        var bpp = BytesPerPixel(layout);
        if (rows.Length < (long)width * height * bpp)
        {
            throw new ArgumentException($"{rows.Length} bytes cannot hold {width} × {height} pixels of {bpp} bytes", nameof(rows));
        }
        var samp = Subsampling(subsampling);
        var codec = TurboJpegCodec.Rent();
        try
        {
            var compressor = codec.Compressor;
            var needed = TurboJpeg.tjBufSize(width, height, samp);
            if (needed == unchecked((nuint)(-1)))
            {
                throw codec.CompressorFailed();
            }
            var buffer = codec.Output(needed);
            var output = buffer.Pointer;
            var size = buffer.Size;
            fixed (byte* src = rows)
            {
                var result = TurboJpeg.tjCompress2(compressor, src, width, width * bpp, height, PixelFormat(layout), &output, &size,
                    samp, Math.Clamp(quality, 1, 100), TurboJpeg.TJFLAG_BOTTOMUP | TurboJpeg.TJFLAG_NOREALLOC);
                if (result != 0)
                {
                    throw codec.CompressorFailed();
                }
            }
            return new ReadOnlySpan<byte>(output, checked((int)size)).ToArray();
        }
        finally
        {
            codec.Return();
        }
    }

    /// <summary>The size a JPEG announces in its header, without decoding it.</summary>
    public static unsafe (int Width, int Height) ReadJpegSize(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length == 0)
        {
            throw new JpegException("no JPEG data");
        }
        var codec = TurboJpegCodec.Rent();
        try
        {
            fixed (byte* src = jpeg)
            {
                if (TurboJpeg.tjDecompressHeader3(codec.Decompressor, src, (nuint)jpeg.Length, out var w, out var h, out _, out _) != 0)
                {
                    throw codec.DecompressorFailed();
                }
                return (w, h);
            }
        }
        finally
        {
            codec.Return();
        }
    }

    /// <summary>Decodes a JPEG into rows of the given layout, bottom row first.</summary>
    public static byte[] DravJPGToRawTextureData(this byte[] jpeg, JpegPixelLayout layout, out int width, out int height)
    {
        (width, height) = ReadJpegSize(jpeg);
        CheckDecodable(width, height);
        CheckDataCoverImage(jpeg, width, height, heldBytes: 0, BytesPerPixel(layout));
        var rows = new byte[(long)width * height * BytesPerPixel(layout)];
        DecodeInto(jpeg, rows, width, height, layout);
        return rows;
    }

    /// <summary>Decodes a JPEG whose size is known into <paramref name="rows"/>, bottom row first.</summary>
    public static unsafe void DecodeInto(ReadOnlySpan<byte> jpeg, Span<byte> rows, int width, int height, JpegPixelLayout layout)
    {
        CheckDecodable(width, height);
        var bpp = BytesPerPixel(layout);
        if (rows.Length < (long)width * height * bpp)
        {
            throw new ArgumentException("the row buffer is too small for the image", nameof(rows));
        }
        var codec = TurboJpegCodec.Rent();
        try
        {
            fixed (byte* src = jpeg)
            fixed (byte* dst = rows)
            {
                // Warnings (a truncated or damaged stream) fail too: a damaged frame is dropped, not shown half grey.
                if (TurboJpeg.tjDecompress2(codec.Decompressor, src, (nuint)jpeg.Length, dst, width, width * bpp, height, PixelFormat(layout),
                        TurboJpeg.TJFLAG_BOTTOMUP | TurboJpeg.TJFLAG_LIMITSCANS) != 0)
                {
                    throw codec.DecompressorFailed();
                }
            }
        }
        finally
        {
            codec.Return();
        }
    }

    /// <summary>
    /// Before a buffer of a large image's full size is made (more than <paramref name="heldBytes"/>, the
    /// buffer already there): decodes it at an eighth of its width and height, which reads all of its
    /// data, and throws <see cref="JpegException"/> when the data end before the picture does.
    /// </summary>
    internal static unsafe void CheckDataCoverImage(ReadOnlySpan<byte> jpeg, int width, int height, long heldBytes, int bytesPerPixel)
    {
        if ((long)width * height <= TrialDecodeAbovePixels || (long)width * height * bytesPerPixel <= heldBytes)
        {
            return;
        }
        var (w, h) = ((width + 7) / 8, (height + 7) / 8);
        var trial = new byte[w * h];
        var codec = TurboJpegCodec.Rent();
        try
        {
            fixed (byte* src = jpeg)
            fixed (byte* dst = trial)
            {
                if (TurboJpeg.tjDecompress2(codec.Decompressor, src, (nuint)jpeg.Length, dst, w, w, h, TurboJpeg.TJPF_GRAY,
                        TurboJpeg.TJFLAG_STOPONWARNING | TurboJpeg.TJFLAG_LIMITSCANS) != 0)
                {
                    var error = codec.DecompressorFailed();
                    throw new JpegException($"the JPEG's data do not hold the {width} × {height} pixels it announces: {error.Message}");
                }
            }
        }
        finally
        {
            codec.Return();
        }
    }

    public static int BytesPerPixel(JpegPixelLayout layout) => layout switch
    {
        JpegPixelLayout.Rgb => 3,
        JpegPixelLayout.Gray => 1,
        _ => 4,
    };

    internal static void CheckDecodable(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new JpegException($"the JPEG announces {width} × {height} pixels");
        }
        if ((long)width * height > MaxDecodePixels)
        {
            throw new JpegException($"the JPEG announces {width} × {height} pixels, more than the limit of {MaxDecodePixels}");
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"an image of {width} × {height} pixels cannot be encoded");
        }
    }

    private static int Subsampling(DravChromaSubsamplingOption option) => option switch
    {
        DravChromaSubsamplingOption.Subsampling444 => TurboJpeg.TJSAMP_444,
        DravChromaSubsamplingOption.Subsampling422 => TurboJpeg.TJSAMP_422,
        DravChromaSubsamplingOption.Gray => TurboJpeg.TJSAMP_GRAY,
        _ => TurboJpeg.TJSAMP_420,
    };

    private static int PixelFormat(JpegPixelLayout layout) => layout switch
    {
        JpegPixelLayout.Rgb => TurboJpeg.TJPF_RGB,
        JpegPixelLayout.Rgba => TurboJpeg.TJPF_RGBA,
        JpegPixelLayout.Argb => TurboJpeg.TJPF_ARGB,
        JpegPixelLayout.Bgra => TurboJpeg.TJPF_BGRA,
        _ => TurboJpeg.TJPF_GRAY,
    };
}
