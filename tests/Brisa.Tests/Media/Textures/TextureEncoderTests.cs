using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.Textures;

namespace Brisa.Tests.Media.Textures;

public sealed class TextureEncoderTests : IDisposable
{
    private readonly List<byte[]> _chunks = [];
    private readonly List<byte[]> _jpegs = [];
    private readonly ChunkAssembler _assembler = new(ChunkLayout.Media, 1001);
    private MediaWorld _media = null!;
    private TextureEncoder _encoder = null!;

    public void Dispose() => _media.Dispose();

    private void Start(Action<TextureEncoder>? configure = null, Action<Scene>? build = null)
    {
        _media = new MediaWorld(scene =>
        {
            build?.Invoke(scene);
            _encoder = scene.CreateObject("Streaming").AddComponent<TextureEncoder>(e =>
            {
                e.OnDataByteReadyEvent.AddListener(Collect);
                configure?.Invoke(e);
            });
        });
    }

    private void Collect(byte[] chunk)
    {
        _chunks.Add(chunk);
        if (_assembler.Accept(chunk) is { } payload)
        {
            _jpegs.Add(_assembler.GZipMode ? DravZipHelper.DravUnzipBytes(payload) : payload);
        }
    }

    private static byte[] Rows(int width, int height, int bytesPerPixel, byte r, byte g, byte b)
    {
        var rows = new byte[width * height * bytesPerPixel];
        for (var i = 0; i + 2 < rows.Length; i += bytesPerPixel)
        {
            (rows[i], rows[i + 1], rows[i + 2]) = (r, g, b);
        }
        return rows;
    }

    private static (int W, int H, byte R) Decode(byte[] jpeg)
    {
        var rows = jpeg.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out var w, out var h);
        return (w, h, rows[rows.Length / 2 / 3 * 3]);
    }

    [Theory]
    [InlineData(1200, 20, 20, null)]
    [InlineData(1600, 20, 20, null)]
    [InlineData(1000, 10, 10, "unsupported stride count: 10, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (1000 bytes for 10 × 10 pixels)")]
    [InlineData(800, 20, 20, "unsupported stride count: 2, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (800 bytes for 20 × 20 pixels)")]
    [InlineData(100, 0, 10, "unsupported stride count: 0, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (100 bytes for 0 × 10 pixels)")]
    // A byte short of RGBA is no RGB picture; nor is a whole RGB buffer for a negative size.
    [InlineData(1599, 20, 20, "unsupported stride count: 3.998, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (1599 bytes for 20 × 20 pixels)")]
    [InlineData(1201, 20, 20, "unsupported stride count: 3.003, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (1201 bytes for 20 × 20 pixels)")]
    [InlineData(1200, -20, -20, "unsupported stride count: 0, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (1200 bytes for -20 × -20 pixels)")]
    [InlineData(1200, -20, 20, "unsupported stride count: 0, only RGB24(stride: 3) and RGBA32(stride: 4) are supported (1200 bytes for -20 × 20 pixels)")]
    public void Raw_pixels_of_three_or_four_bytes_are_encoded_and_other_strides_refused(int length, int width, int height, string? refusal)
    {
        Start();
        _encoder.Action_StreamTexture(new byte[length], width, height);
        _media.Step(20);

        if (refusal is null)
        {
            Assert.Single(_jpegs);
            Assert.Equal((width, height), (Decode(_jpegs[0]).W, Decode(_jpegs[0]).H));
            Assert.Empty(_media.Problems);
        }
        else
        {
            Assert.Empty(_chunks);
            Assert.Equal(refusal, Assert.Single(_media.Problems).Message);
        }
    }

    [Fact]
    public void A_texture_of_another_format_is_refused_and_the_previous_frame_stays_the_one_to_encode()
    {
        Start(e => e.StreamFPS = 0);
        _encoder.Action_StreamTexture(Rows(16, 16, 3, 250, 0, 0), 16, 16);
        _encoder.Action_StreamTexture(new Texture2D(8, 8, TextureFormat.ARGB32));

        Assert.Equal("unsupported formmat: ARGB32, only RGB24 and RGBA32 are supported", Assert.Single(_media.Problems).Message);
        _encoder.StreamFPS = 20;
        _media.Step(20);
        Assert.Equal(16, Decode(Assert.Single(_jpegs)).W);
    }

    [Fact]
    public void Of_three_frames_offered_between_two_ticks_only_the_third_is_encoded()
    {
        Start(e => e.StreamFPS = 1);
        _media.Step(80);
        _jpegs.Clear();
        foreach (var red in new byte[] { 30, 120, 240 })
        {
            _encoder.Action_StreamTexture(Rows(32, 32, 4, red, 0, 0), 32, 32);
            _media.Step();
        }
        _media.Step(80);

        var (_, _, r) = Decode(Assert.Single(_jpegs));
        Assert.InRange(r, 230, 250);
    }

    [Theory]
    [InlineData(0.5f, 640, 360)]
    [InlineData(0.0001f, 1, 1)]
    public void A_camera_image_is_scaled_before_it_is_streamed(float scalar, int width, int height)
    {
        var camera = new FakeCamera();
        Start(e =>
        {
            e.TextureType = DravTextureType.WebcamTexture;
            e.ResolutionScalar = scalar;
        });
        camera.AddTo(_media.World, "Trainer");
        using var live = _media.World.WebCams.Create("Trainer", 1280, 720, 30);
        live.Play();
        camera.Deliver(1280, 720, 0, 200, 0);
        _encoder.SetStreamWebCamTexture = live;
        _media.Step(10);

        var (w, h, _) = Decode(Assert.Single(_jpegs));
        Assert.Equal((width, height), (w, h));
        Assert.Equal((width, height), (_encoder.StreamWidth, _encoder.StreamHeight));
        Assert.Same(_encoder.StreamWebCamRenderTexture, _encoder.GetPreviewTexture);
        Assert.Same(live, _encoder.GetStreamTexture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_render_texture_is_read_back_on_the_cpu_and_sent_as_label_1001_without_colour_reduction(bool gzip)
    {
        var target = new RenderTexture(48, 32, 0);
        Start(e =>
        {
            e.TextureType = DravTextureType.RenderTexture;
            e.StreamRenderTexture = target;
            e.GZipMode = gzip;
        });
        var fill = new Texture2D(4, 4, TextureFormat.RGB24);
        fill.Fill(Color.FromBytes(220, 10, 10));
        _media.World.Graphics.Blit(fill, target);
        _media.Step(10);

        Assert.False(_encoder.EnableAsyncGPUReadback);
        Assert.Equal((48, 32), (_encoder.StreamTexture!.Width, _encoder.StreamTexture.Height));
        var (w, h, r) = Decode(Assert.Single(_jpegs));
        Assert.Equal((48, 32), (w, h));
        Assert.InRange(r, 205, 235);
        Assert.All(_chunks, c => Assert.Equal((1001, gzip ? 1 : 0, 0), (BitConverter.ToInt32(c, 0), (int)c[16], (int)c[17])));
    }

    [Fact]
    public void Destroyed_it_frees_the_copies_it_made_and_not_the_textures_it_was_given()
    {
        using var target = new RenderTexture(48, 32, 0);
        Start(e =>
        {
            e.TextureType = DravTextureType.RenderTexture;
            e.StreamRenderTexture = target;
        });
        _media.Step(10);
        var copy = _encoder.StreamTexture!;
        _media.World.Destroy(_encoder.SceneObject);
        _media.Step();
        Assert.True(copy.IsDestroyed);
        Assert.False(target.IsDestroyed);

        using var given = new Texture2D(16, 16, TextureFormat.RGB24);
        var second = _media.World.CreateObject("Streaming again").AddComponent<TextureEncoder>(e => e.StreamTexture = given);
        _media.Step(10);
        _media.World.Destroy(second.SceneObject);
        _media.Step();
        Assert.False(given.IsDestroyed);
    }

    [Fact]
    public void Frames_of_nearly_the_same_size_are_sent_once_and_keep_the_dataID()
    {
        var texture = new Texture2D(24, 24, TextureFormat.RGB24);
        Start(e => e.StreamTexture = texture);
        _media.Step(40);
        var first = _chunks.Count;
        _media.Step(40);

        Assert.Single(_jpegs);
        Assert.Equal(first, _chunks.Count);
        texture.Fill(Color.FromBytes(10, 200, 90));
        new Random(3).NextBytes(texture.PixelData);
        _media.Step(20);
        Assert.Equal(2, _jpegs.Count);
        Assert.Equal(1, BitConverter.ToInt32(_chunks[^1], 4));
    }

    [Fact]
    public void With_fast_and_async_modes_the_frame_is_encoded_on_a_worker()
    {
        Start(e => { e.FastMode = true; e.AsyncMode = true; });
        _encoder.Action_StreamTexture(Rows(64, 48, 3, 100, 100, 100), 64, 48);
        _media.StepUntil(() => _jpegs.Count == 1, "the worker's JPEG");
        Assert.Equal((64, 48), (Decode(_jpegs[0]).W, Decode(_jpegs[0]).H));
    }
}
