using Brisa.Media.Jpeg;

namespace Brisa.Tests.Media.Jpeg;

public sealed class JpegTextureAdapterTests
{
    private static Texture2D RedBelowBlue(TextureFormat format)
    {
        var texture = new Texture2D(32, 16, format);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                texture.SetPixel(x, y, y < 8 ? Color.FromBytes(230, 20, 20) : Color.FromBytes(20, 20, 230));
            }
        }
        return texture;
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.BGRA32)]
    public void A_texture_of_each_colour_format_encodes_upright_in_its_own_byte_order(TextureFormat format)
    {
        using var texture = RedBelowBlue(format);
        var jpeg = texture.DravEncodeToJPG(95, DravChromaSubsamplingOption.Subsampling444);
        var rgb = jpeg.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out var w, out var h);
        Assert.Equal((32, 16), (w, h));
        Assert.True(rgb[(2 * 32 + 5) * 3] > 200 && rgb[((2 * 32) + 5) * 3 + 2] < 50, "the bottom rows stay red");
        Assert.True(rgb[(13 * 32 + 5) * 3 + 2] > 200 && rgb[(13 * 32 + 5) * 3] < 50, "the top rows stay blue");
    }

    [Fact]
    public void A_one_channel_texture_encodes_as_a_grey_JPEG_whatever_the_subsampling_asked()
    {
        using var texture = new Texture2D(16, 16, TextureFormat.R8);
        texture.PixelData.Fill(140);
        var jpeg = texture.DravEncodeToJPG(90, DravChromaSubsamplingOption.Subsampling420);
        var grey = jpeg.DravJPGToRawTextureData(JpegPixelLayout.Gray, out _, out _);
        Assert.All(grey, b => Assert.InRange(b, 137, 143));
    }

    [Fact]
    public void Loading_sizes_the_field_s_texture_to_the_image_in_its_format_and_keeps_a_texture_of_the_right_size()
    {
        var jpeg = StreamFrames.Jpeg(40, 30, 10, 200, 10);
        Texture2D? field = null;
        field.DravLoadJPG(ref field, jpeg);
        Assert.Equal((40, 30, TextureFormat.RGBA32), (field!.Width, field.Height, field.Format));
        Assert.InRange(field.GetPixel(3, 3).G, 0.75f, 0.8f);

        var old = new Texture2D(8, 8, TextureFormat.BGRA32);
        field = old;
        field.DravLoadJPG(ref field, jpeg);
        Assert.NotSame(old, field);
        Assert.True(old.IsDestroyed);
        Assert.Equal((40, 30, TextureFormat.BGRA32), (field!.Width, field.Height, field.Format));

        var kept = field;
        field.DravLoadJPG(ref field, StreamFrames.Jpeg(40, 30, 200, 10, 10));
        Assert.Same(kept, field);
        Assert.InRange(field!.GetPixel(3, 3).R, 0.75f, 0.8f);
    }

    [Fact]
    public void Matching_the_resolution_replaces_a_texture_of_another_size_in_its_format()
    {
        Texture2D? field = null;
        field.DravMatchResolution(ref field, 12, 10);
        Assert.Equal((12, 10, TextureFormat.RGBA32), (field!.Width, field.Height, field.Format));
        var r8 = new Texture2D(12, 10, TextureFormat.R8);
        field = r8;
        field.DravMatchResolution(ref field, 12, 10);
        Assert.Same(r8, field);
        field.DravMatchResolution(ref field, 5, 6);
        Assert.Equal((5, 6, TextureFormat.R8), (field!.Width, field.Height, field.Format));
    }

    [Fact]
    public void A_texture_that_is_not_the_field_s_is_refused_with_the_error()
    {
        var jpeg = StreamFrames.Jpeg(40, 30, 10, 200, 10);
        Texture2D? field = new Texture2D(4, 4);
        var other = new Texture2D(4, 4);
        var before = field;
        using var media = new MediaWorld(scene => scene.CreateObject("Probe").AddComponent<Probe>(p => p.Step = () =>
        {
            other.DravLoadJPG(ref field, jpeg);
            other.DravMatchResolution(ref field, 9, 9);
        }));
        Assert.Same(before, field);
        Assert.Equal((4, 4), (field.Width, field.Height));
        Assert.Equal(2, media.Problems.Count(e => e is { Level: LogLevel.Error, Message: DravExtensionMethods.ReferenceMismatchMessage }));
    }

    /// <summary>Runs a step once, in its first frame, while the world is current (the adapter logs into the current world).</summary>
    private sealed class Probe : Behaviour
    {
        public Action? Step;

        protected override void OnUpdate()
        {
            Step?.Invoke();
            Step = null;
        }
    }
}
