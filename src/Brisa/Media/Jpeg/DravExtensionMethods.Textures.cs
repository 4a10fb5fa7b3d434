namespace Brisa.Media.Jpeg;

/// <summary>The JPEG adapter on the engine's textures: their CPU pixels, rows bottom first, are what TurboJPEG reads and writes.</summary>
public static partial class DravExtensionMethods
{
    public const string ReferenceMismatchMessage = "reference Texture2D is not matching the caller";

    /// <summary>
    /// How a texture format's pixels are laid out for TurboJPEG: RGB24 as RGB, RGBA32, ARGB32 and
    /// BGRA32 as themselves, R8 as grey; anything else as RGB.
    /// </summary>
    public static JpegPixelLayout JpegLayoutOf(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => JpegPixelLayout.Rgba,
        TextureFormat.ARGB32 => JpegPixelLayout.Argb,
        TextureFormat.BGRA32 => JpegPixelLayout.Bgra,
        TextureFormat.R8 => JpegPixelLayout.Gray,
        _ => JpegPixelLayout.Rgb,
    };

    /// <summary>
    /// The texture's CPU pixels as one upright JPEG. A one-channel (R8) texture is encoded as a grey
    /// JPEG whatever <paramref name="subsampling"/> says: TurboJPEG cannot make colour from grey.
    /// </summary>
    public static byte[] DravEncodeToJPG(this Texture2D texture, int quality, DravChromaSubsamplingOption subsampling)
    {
        var layout = JpegLayoutOf(texture.Format);
        return EncodeRows(texture.PixelData, texture.Width, texture.Height, layout, quality,
            layout == JpegPixelLayout.Gray ? DravChromaSubsamplingOption.Gray : subsampling);
    }

    /// <summary>
    /// Decodes a JPEG into the texture held in <paramref name="field"/>, in that texture's format
    /// (RGBA32 when there is none). A texture of another size is destroyed and replaced, in the
    /// field, by a new one of the image's size without mipmaps; then the pixels are loaded and
    /// applied. <paramref name="texture"/> and <paramref name="field"/> must be the same texture,
    /// else the error is logged and nothing happens. Throws <see cref="JpegException"/> for data it
    /// cannot decode, checking the announced size before anything is allocated.
    /// </summary>
    public static void DravLoadJPG(this Texture2D? texture, ref Texture2D? field, byte[] jpeg)
    {
        if (!ReferenceEquals(texture, field))
        {
            World.Current?.Log.Error(ReferenceMismatchMessage);
            return;
        }
        var format = texture?.Format ?? TextureFormat.RGBA32;
        var (width, height) = ReadJpegSize(jpeg);
        CheckDecodable(width, height);
        CheckDataCoverImage(jpeg, width, height, texture is { IsDestroyed: false } held ? held.PixelData.Length : 0, BytesPerPixel(JpegLayoutOf(format)));
        texture.DravMatchResolution(ref field, width, height);
        var target = field!;
        DecodeInto(jpeg, target.PixelData, width, height, JpegLayoutOf(format));
        target.Apply();
    }

    /// <summary>
    /// Makes the texture in <paramref name="field"/> <paramref name="width"/> × <paramref name="height"/>:
    /// a missing texture, or one of another size, is destroyed and replaced by a new one in the old
    /// format (RGBA32 when there was none) without mipmaps. The same reference check as <see cref="DravLoadJPG"/>.
    /// </summary>
    public static void DravMatchResolution(this Texture2D? texture, ref Texture2D? field, int width, int height)
    {
        if (!ReferenceEquals(texture, field))
        {
            World.Current?.Log.Error(ReferenceMismatchMessage);
            return;
        }
        if (texture is not null && texture.Width == width && texture.Height == height && !texture.IsDestroyed)
        {
            return;
        }
        var format = texture?.Format ?? TextureFormat.RGBA32;
        texture?.Dispose();
        field = new Texture2D(width, height, format, mipChain: false) { Name = texture?.Name ?? "" };
    }
}
