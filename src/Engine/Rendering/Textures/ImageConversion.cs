using System.Buffers;
using SkiaSharp;

namespace FireDrill.Engine.Rendering.Textures;

/// <summary>
/// The engine's image codec (SkiaSharp, whose JPEG support is libjpeg-turbo's): JPEG and PNG from a
/// texture's CPU pixels, and JPEG or PNG into a texture, resizing it. Rows are converted between the
/// engine's bottom-first order and the files' top-first order, so images come out upright.
/// </summary>
public static class ImageConversion
{
    /// <summary>Largest side accepted from a file: larger headers are refused before decoding.</summary>
    public const int MaxImageSide = 16384;

    /// <summary>The texture's CPU pixels as a JPEG at <paramref name="quality"/> (1–100; 4:2:0 chroma, grey for R8).</summary>
    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75) =>
        EncodeToJPG(texture.PixelData, texture.Width, texture.Height, texture.Format, quality);

    /// <summary>Raw pixels of <paramref name="format"/>, rows bottom first, as a JPEG.</summary>
    public static byte[] EncodeToJPG(ReadOnlySpan<byte> raw, int width, int height, TextureFormat format, int quality = 75)
    {
        var options = new SKJpegEncoderOptions(Math.Clamp(quality, 1, 100), SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore);
        return Encode(raw, width, height, format, pixmap => pixmap.Encode(options));
    }

    /// <summary>The texture's CPU pixels as a PNG (alpha kept).</summary>
    public static byte[] EncodeToPNG(Texture2D texture) =>
        Encode(texture.PixelData, texture.Width, texture.Height, texture.Format, pixmap => pixmap.Encode(SKPngEncoderOptions.Default));

    /// <summary>
    /// Decodes a JPEG or PNG into <paramref name="texture"/>, resizing it to the image and keeping its
    /// format (R8 decodes as grey), then applies it. Returns false, leaving the texture as it was,
    /// when the bytes are not an image it can read or the image is larger than <see cref="MaxImageSide"/>.
    /// </summary>
    public static bool LoadImage(Texture2D texture, ReadOnlySpan<byte> data)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            return false;
        }
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > MaxImageSide || h > MaxImageSide)
        {
            return false;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return false;
        }
        texture.Reinitialize(w, h);
        CopyIn(bitmap, texture);
        texture.Apply();
        return true;
    }

    private static byte[] Encode(ReadOnlySpan<byte> raw, int width, int height, TextureFormat format, Func<SKPixmap, SKData?> encode)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"cannot encode a {width}x{height} image");
        }
        var bpp = Texture2D.BytesPerPixel(format);
        if (raw.Length != width * height * bpp)
        {
            throw new ArgumentException($"{width}x{height} {format} takes {width * height * bpp} bytes, not {raw.Length}", nameof(raw));
        }
        var (colorType, outBpp) = format switch
        {
            TextureFormat.R8 => (SKColorType.Gray8, 1),
            TextureFormat.BGRA32 => (SKColorType.Bgra8888, 4),
            _ => (SKColorType.Rgba8888, 4),
        };
        var rowOut = width * outBpp;
        var buffer = ArrayPool<byte>.Shared.Rent(rowOut * height);
        try
        {
            for (var y = 0; y < height; y++)
            {
                var src = raw.Slice((height - 1 - y) * width * bpp, width * bpp);
                var dst = buffer.AsSpan(y * rowOut, rowOut);
                switch (format)
                {
                    case TextureFormat.RGB24:
                        for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4)
                        {
                            (dst[d], dst[d + 1], dst[d + 2], dst[d + 3]) = (src[s], src[s + 1], src[s + 2], 255);
                        }
                        break;
                    case TextureFormat.ARGB32:
                        for (var s = 0; s < src.Length; s += 4)
                        {
                            (dst[s], dst[s + 1], dst[s + 2], dst[s + 3]) = (src[s + 1], src[s + 2], src[s + 3], src[s]);
                        }
                        break;
                    default:
                        src.CopyTo(dst);
                        break;
                }
            }
            unsafe
            {
                fixed (byte* p = buffer)
                {
                    using var pixmap = new SKPixmap(new SKImageInfo(width, height, colorType, SKAlphaType.Unpremul), (nint)p, rowOut);
                    using var data = encode(pixmap) ?? throw new InvalidOperationException("the image encoder refused the pixels");
                    return data.ToArray();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Decoded RGBA rows (top first) into the texture's format, bottom first.</summary>
    private static void CopyIn(SKBitmap bitmap, Texture2D texture)
    {
        var (w, h) = (texture.Width, texture.Height);
        var src = bitmap.GetPixelSpan();
        var dst = texture.PixelData;
        var bpp = texture.BytesPerPixelOfFormat;
        for (var y = 0; y < h; y++)
        {
            var row = src.Slice(y * bitmap.RowBytes, bitmap.RowBytes);
            var outRow = dst.Slice((h - 1 - y) * w * bpp, w * bpp);
            switch (texture.Format)
            {
                case TextureFormat.R8:
                    // Luma of the decoded colour (ITU-R BT.601 weights, in 1/256).
                    for (int x = 0, s = 0; x < w; x++, s += 4)
                    {
                        outRow[x] = (byte)(((77 * row[s]) + (150 * row[s + 1]) + (29 * row[s + 2]) + 128) >> 8);
                    }
                    break;
                case TextureFormat.RGBA32:
                    row[..(w * 4)].CopyTo(outRow);
                    break;
                case TextureFormat.RGB24:
                    for (int x = 0, s = 0, d = 0; x < w; x++, s += 4, d += 3)
                    {
                        (outRow[d], outRow[d + 1], outRow[d + 2]) = (row[s], row[s + 1], row[s + 2]);
                    }
                    break;
                case TextureFormat.ARGB32:
                    for (var s = 0; s < w * 4; s += 4)
                    {
                        (outRow[s], outRow[s + 1], outRow[s + 2], outRow[s + 3]) = (row[s + 3], row[s], row[s + 1], row[s + 2]);
                    }
                    break;
                default:
                    for (var s = 0; s < w * 4; s += 4)
                    {
                        (outRow[s], outRow[s + 1], outRow[s + 2], outRow[s + 3]) = (row[s + 2], row[s + 1], row[s], row[s + 3]);
                    }
                    break;
            }
        }
    }
}
