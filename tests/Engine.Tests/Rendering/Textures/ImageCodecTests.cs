namespace FireDrill.Engine.Tests.Rendering.Textures;

public sealed class ImageCodecTests
{
    /// <summary>A smooth picture whose rows differ from bottom to top, so a flip or a channel swap shows.</summary>
    private static Texture2D Gradient(int w, int h, TextureFormat format)
    {
        var t = new Texture2D(w, h, format);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                t.SetPixel(x, y, new Color((float)x / w, (float)y / h, 0.3f, 1));
            }
        }
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.BGRA32)]
    public void Rows_bottom_first_round_trip_through_JPEG_upright_within_its_error(TextureFormat format)
    {
        using var source = Gradient(64, 48, format);
        var jpeg = ImageConversion.EncodeToJPG(source, quality: 90);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);

        using var decoded = new Texture2D(0, 0, TextureFormat.RGB24);
        Assert.True(ImageConversion.LoadImage(decoded, jpeg));
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        var worst = 0f;
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var (a, b) = (source.GetPixel(x, y), decoded.GetPixel(x, y));
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))));
            }
        }
        Assert.True(worst < 0.06f, $"largest channel error {worst}");
    }

    [Fact]
    public void Loading_keeps_the_texture_format_and_R8_decodes_as_grey()
    {
        using var source = Gradient(32, 32, TextureFormat.RGB24);
        var jpeg = ImageConversion.EncodeToJPG(source, 95);
        using var grey = new Texture2D(4, 4, TextureFormat.R8);
        Assert.True(ImageConversion.LoadImage(grey, jpeg));
        Assert.Equal((TextureFormat.R8, 32, 32, 32 * 32), (grey.Format, grey.Width, grey.Height, grey.PixelData.Length));
        // The top row is greener (brighter) than the bottom row.
        Assert.True(grey.PixelData[31 * 32] > grey.PixelData[0] + 50);
    }

    [Fact]
    public void Bytes_that_are_no_image_leave_the_texture_as_it_was()
    {
        using var t = new Texture2D(2, 2, TextureFormat.RGB24);
        t.Fill(Color.Red);
        Assert.False(ImageConversion.LoadImage(t, [0xFF, 0xD8, 1, 2, 3]));
        Assert.Equal((2, 2, Color.Red), (t.Width, t.Height, t.GetPixel(1, 1)));
    }

    [Theory]
    [InlineData(TextureFormat.RGB24, new byte[] { 10, 20, 30 })]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30 })]
    [InlineData(TextureFormat.BGRA32, new byte[] { 30, 20, 10, 40 })]
    public void Pixel_formats_store_their_channels_in_their_own_order(TextureFormat format, byte[] bytes)
    {
        var t = new Texture2D(1, 1, format);
        t.SetPixel(0, 0, Color.FromBytes(10, 20, 30, 40));
        Assert.Equal(bytes, t.PixelData.ToArray());
        Assert.Equal(Color.FromBytes(10, 20, 30, format == TextureFormat.RGB24 ? (byte)255 : (byte)40), t.GetPixel(0, 0));
    }

    [Fact]
    public void Raw_data_of_the_wrong_length_is_refused()
    {
        var t = new Texture2D(4, 2, TextureFormat.RGB24);
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[23]));
        t.LoadRawTextureData(new byte[24]);
    }
}
