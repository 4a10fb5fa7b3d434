using System.Numerics;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Tests.Media.View;

public sealed class GameViewEncoderTests : IDisposable
{
    private static readonly Color s_background = Color.FromBytes(200, 100, 40);

    private readonly List<byte[]> _chunks = [];
    private readonly List<byte[]> _payloads = [];
    private readonly ChunkAssembler _assembler = new(ChunkLayout.Media, 1001);
    private MediaWorld _media = null!;
    private GameViewEncoder _encoder = null!;
    private Camera _camera = null!;

    public void Dispose() => _media.Dispose();

    /// <summary>An encoder in RenderCam mode on a render camera that clears to <see cref="Background"/>, every chunk collected and reassembled.</summary>
    private MediaWorld Start(Action<GameViewEncoder>? configure = null, int screenWidth = 1280, int screenHeight = 720, RenderTexture? cameraTarget = null, int fps = 72)
    {
        _media = new MediaWorld(scene =>
        {
            var eye = scene.CreateObject("Eye");
            _camera = eye.AddComponent<Camera>(c => { c.BackgroundColor = s_background; c.Enabled = false; c.TargetTexture = cameraTarget; });
            _encoder = scene.CreateObject("Streaming").AddComponent<GameViewEncoder>(e =>
            {
                e.RenderCam = _camera;
                e.OnDataByteReadyEvent.AddListener(Collect);
                configure?.Invoke(e);
            });
        }, screenWidth, screenHeight, fps);
        return _media;
    }

    private void Collect(byte[] chunk)
    {
        _chunks.Add(chunk);
        if (_assembler.Accept(chunk) is { } payload)
        {
            _payloads.Add(payload);
        }
    }

    /// <summary>Noise in every channel (mean about 127), which JPEG cannot shrink much: a frame of many chunks.</summary>
    private static Texture2D Noise(int width, int height, int seed)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        new Random(seed).NextBytes(texture.PixelData);
        return texture;
    }

    /// <summary>Draws <paramref name="content"/> into the render camera's own target texture, which the encoder copies in RenderCam mode.</summary>
    private void Show(Texture2D content) => _media.World.Graphics.Blit(content, _camera.TargetTexture);

    private IReadOnlyList<TraceEvent> Sent => _media.Trace.Of("frame-sent");

    private static (int W, int H) SizeOf(TraceEvent e) => (Convert.ToInt32(e["width"]), Convert.ToInt32(e["height"]));

    private static byte[] Decode(byte[] jpeg, out int width, out int height) => jpeg.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out width, out height);

    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]
    [InlineData(1080, 1920, 720, 1280, 720, 1280)]
    [InlineData(1280, 720, 0, 0, 1, 1)]
    [InlineData(1280, 720, 640, 640, 640, 360)]
    public void RenderCam_captures_the_resolution_matched_to_the_screen_aspect(int screenW, int screenH, int resX, int resY, int width, int height)
    {
        var media = Start(e => { e.Resolution = new Vector2(resX, resY); e.FastMode = true; }, screenW, screenH);
        media.StepUntil(() => _payloads.Count > 0, "a frame");

        var sent = Sent[0];
        Assert.Equal((width, height), SizeOf(sent));
        Assert.Equal((width, height), (_encoder.CapturedTexture!.Width, _encoder.CapturedTexture.Height));
        Decode(_payloads[0], out var w, out var h);
        Assert.Equal((width, height), (w, h));
        Assert.Equal((1001, 0, _encoder.dataLength), (Convert.ToInt32(sent["label"]), Convert.ToInt32(sent["dataID"]), Convert.ToInt32(sent["bytes"])));
        Assert.Equal(_payloads[0].Length, _encoder.dataLength);
    }

    [Fact]
    public void FullScreen_divides_the_screen_by_the_resize_and_Desktop_reads_back_as_FullScreen()
    {
        var media = Start(e => { e.CaptureMode = GameViewCaptureMode.Desktop; e.Resize = GameViewResize.Quarter; }, 1920, 1080);
        media.Step(10);

        Assert.Equal(GameViewCaptureMode.FullScreen, _encoder.CaptureMode);
        Assert.Equal(new Vector2(480, 270), _encoder.RenderResolution);
        // Headless there is no window to capture: each request ends at once, with one warning in all.
        Assert.Empty(_chunks);
        Assert.Single(media.Problems, p => p.Message.Contains("screen capture", StringComparison.Ordinal));
    }

    [Fact]
    public void MainCam_captures_the_cameras_own_output_halved_again_when_the_eye_texture_holds_both_eyes()
    {
        Camera main = null!;
        _media = new MediaWorld(scene =>
        {
            scene.World.Headset.IsXREnabled = true;
            scene.World.Headset.EyeTexture = new EyeTextureDescription(3840, 1920, BothEyesSideBySide: true);
            var eye = scene.CreateObject("Eye");
            main = eye.AddComponent<Camera>(c => c.BackgroundColor = s_background);
            _encoder = eye.AddComponent<GameViewEncoder>(e =>
            {
                e.CaptureMode = GameViewCaptureMode.MainCam;
                e.Resize = GameViewResize.Half;
                e.FastMode = true;
                e.OnDataByteReadyEvent.AddListener(Collect);
            });
        }, 3840, 1920);
        _media.StepUntil(() => _payloads.Count > 0, "a frame");

        Assert.Same(main, _encoder.MainCam);
        Assert.Equal((960, 960), SizeOf(Sent[0]));
        var rgb = Decode(_payloads[0], out _, out _);
        Assert.InRange(rgb[0], 195, 205);
    }

    [Fact]
    public void StreamFPS_0_captures_nothing_by_itself_and_Action_UpdateTexture_one_frame()
    {
        var media = Start(e => e.StreamFPS = 0);
        media.World.RunFor(1);
        Assert.Empty(_chunks);

        _encoder.Action_UpdateTexture();
        _encoder.Action_UpdateTexture();
        media.Step(5);
        Assert.Single(Sent);
    }

    [Fact]
    public void A_frame_the_size_of_the_last_one_sent_is_skipped_without_using_up_a_data_id()
    {
        using var flat = new Texture2D(640, 360, TextureFormat.RGB24);
        flat.Fill(s_background);
        var media = Start(e => { e.StreamFPS = 10; e.Resolution = new Vector2(640, 360); e.ResendSeconds = 0; }, cameraTarget: new RenderTexture(640, 360, 0));
        Show(flat);
        media.World.RunFor(1);
        Assert.Single(Sent);
        Assert.Equal(1, _encoder.DataId);

        using var noise = Noise(640, 360, seed: 3);
        Show(noise);
        media.World.RunFor(0.5);
        Assert.Equal([0, 1], Sent.Select(e => Convert.ToInt32(e["dataID"])));
        Assert.Equal(2, _encoder.DataId);
    }

    [Fact]
    public void With_SendParity_each_frame_ends_with_its_parity_chunk_which_rebuilds_any_one_lost_chunk()
    {
        using var noise = Noise(640, 360, seed: 2);
        var media = Start(e => { e.SendParity = true; e.FastMode = true; e.Resolution = new Vector2(640, 360); }, cameraTarget: new RenderTexture(640, 360, 0));
        Show(noise);
        media.StepUntil(() => _payloads.Count > 0, "a frame");
        media.Step();

        var frame = _chunks.TakeWhile(c => SoundChunks.Label(c) == 1001).ToList();
        var parity = _chunks[frame.Count];
        Assert.True(frame.Count > 2, $"a noisy frame should take several chunks, not {frame.Count}");
        Assert.Equal((ChunkLabels.ViewParity, 0, 18 + StreamChunks.DefaultChunkSize), (SoundChunks.Label(parity), SoundChunks.DataId(parity), parity.Length));
        for (var lost = 0; lost < frame.Count; lost++)
        {
            var assembler = new ChunkAssembler(ChunkLayout.Media, 1001) { ParityLabel = ChunkLabels.ViewParity };
            var rebuilt = frame.Where((_, i) => i != lost).Append(parity).Select(c => assembler.Accept(c)).LastOrDefault(p => p is not null);
            Assert.Equal(_payloads[0], rebuilt);
        }
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(60, 30)]
    [InlineData(72, 30)]
    [InlineData(90, 30)]
    [InlineData(144, 30)]
    [InlineData(72, 20)]
    public void A_stream_sends_its_StreamFPS_at_any_frame_rate_at_or_above_it(int fps, int streamFps)
    {
        var media = Start(e => { e.StreamFPS = streamFps; e.ignoreSimilarTexture = false; e.Resolution = new Vector2(64, 36); }, fps: fps);
        media.World.RunFor(1);
        var before = Sent.Count;
        media.World.RunFor(2);
        Assert.InRange(Sent.Count - before, (2 * streamFps) - 1, (2 * streamFps) + 1);
    }

    /// <summary>
    /// A still view (the similar-frame skip drops every frame after the first) and someone who starts
    /// watching 5 s in: with the resend, or told of the newcomer, the encoder sends a frame in time;
    /// without either it keeps skipping. Unwatched, nothing is captured at all.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, false, 1.1)]
    [InlineData(true, 0f, true, 0.1)]
    [InlineData(false, 1f, true, 0.1)]
    [InlineData(false, 0f, true, 0.1)]
    [InlineData(true, 0f, false, double.PositiveInfinity)]
    public void A_still_view_reaches_someone_who_starts_watching_5_s_in(bool watchedFromStart, float resendSeconds, bool told, double within)
    {
        var watched = watchedFromStart;
        var media = Start(e => { e.StreamFPS = 30; e.FastMode = true; e.ResendSeconds = resendSeconds; e.IsWatched = () => watched; e.Resolution = new Vector2(64, 36); });
        media.World.RunFor(5);
        Assert.Equal(watchedFromStart, Sent.Count > 0);
        Assert.Equal(watchedFromStart, _encoder.CapturedTexture is not null);

        watched = true;
        if (told)
        {
            _encoder.Action_SendCurrentFrame();
        }
        var sent = Sent.Count;
        var from = media.World.Clock.RealTime;
        while (Sent.Count == sent && media.World.Clock.RealTime - from < 1.5)
        {
            media.Step();
        }
        var waited = Sent.Count > sent ? media.World.Clock.RealTime - from : double.PositiveInfinity;
        Assert.True(double.IsPositiveInfinity(within) ? double.IsPositiveInfinity(waited) : waited <= within, $"the first frame came after {waited:F3} s");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colour_reduction_divides_the_colours_and_every_chunk_carries_the_level(bool fastMode)
    {
        using var noise = Noise(640, 360, seed: 1);
        var media = Start(e => { e.ColorReductionLevel = 2; e.FastMode = fastMode; e.Resolution = new Vector2(640, 360); }, cameraTarget: new RenderTexture(640, 360, 0));
        Show(noise);
        media.StepUntil(() => _payloads.Count > 0, "a frame");

        Assert.True(_chunks.Count > 1, $"a noisy frame should take several chunks, not {_chunks.Count}");
        Assert.All(_chunks, c => Assert.Equal((0, 2), (c[16], c[17])));
        var rgb = Decode(_payloads[0], out _, out _);
        using var decoded = new Texture2D(640, 360, TextureFormat.RGB24);
        decoded.LoadRawTextureData(rgb);
        for (var channel = 0; channel < 3; channel++)
        {
            Assert.InRange(StreamFrames.Mean(decoded, channel), (StreamFrames.Mean(noise, channel) / 4) - 2, (StreamFrames.Mean(noise, channel) / 4) + 2);
        }
    }

    [Fact]
    public void With_GZip_the_chunks_carry_the_compressed_length_and_flag_and_unzip_to_the_JPEG()
    {
        var media = Start(e => { e.GZipMode = true; e.FastMode = true; });
        media.StepUntil(() => _payloads.Count > 0, "a frame");

        var zipped = _payloads[0];
        Assert.All(_chunks, c => Assert.Equal((zipped.Length, 1), (BitConverter.ToInt32(c, 8), c[16])));
        Assert.Equal(zipped.Length, _encoder.dataLength);
        var jpeg = DravZipHelper.DravUnzipBytes(zipped);
        Assert.Equal((0xFF, 0xD8), (jpeg[0], jpeg[1]));
        Decode(jpeg, out var w, out var h);
        Assert.Equal((512, 288), (w, h));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Asynchronous_readback_is_off_without_FastMode_and_never_used_where_the_device_lacks_it(bool fastMode, bool stillEnabled)
    {
        var media = Start(e => e.FastMode = fastMode);
        media.StepUntil(() => _payloads.Count > 0, "a frame");
        Assert.False(_encoder.SupportsAsyncGPUReadback);
        Assert.Equal(stillEnabled, _encoder.EnableAsyncGPUReadback);
        Assert.Same(_encoder.CapturedTexture, _encoder.GetStreamTexture);
    }

    [Fact]
    public void Enabling_again_within_3_s_of_the_start_does_not_restart_capture_and_later_it_does()
    {
        var media = Start(e => { e.StreamFPS = 10; e.ignoreSimilarTexture = false; });
        media.World.RunFor(1);
        _encoder.Enabled = false;
        var before = Sent.Count;
        Assert.True(before > 0);
        media.World.RunFor(0.5);
        _encoder.Enabled = true;
        media.World.RunFor(2);
        Assert.Equal(before, Sent.Count);

        _encoder.Enabled = false;
        _encoder.Enabled = true;
        media.World.RunFor(1);
        Assert.InRange(Sent.Count - before, 8, 11);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    public void Each_encoding_path_sends_in_the_frame_it_should(bool fastMode, bool asyncMode, int framesAfterCapture)
    {
        var media = Start(e => { e.StreamFPS = 0; e.FastMode = fastMode; e.AsyncMode = asyncMode; });
        // Every worker busy: the asynchronous mode encodes on the main thread instead of waiting.
        Loom.Of(media.World).MaxThreads = 0;
        _encoder.Action_UpdateTexture();
        var requestedIn = media.World.Clock.FrameCount;
        media.StepUntil(() => Sent.Count > 0, "the frame");

        // The capture is at the end of the next frame, after everything has rendered.
        Assert.Equal(requestedIn + 1 + framesAfterCapture, Sent[0].Frame);
    }

    [Fact]
    public void On_a_free_worker_the_frame_is_encoded_there_and_sent_once_it_is_done()
    {
        var media = Start(e => { e.StreamFPS = 30; e.FastMode = true; e.AsyncMode = true; e.ignoreSimilarTexture = false; });
        media.StepUntil(() => _payloads.Count >= 5, "five frames");

        Assert.Equal([0, 1, 2, 3, 4], Sent.Take(5).Select(e => Convert.ToInt32(e["dataID"])));
        Assert.All(_payloads, p => Assert.InRange(Decode(p, out _, out _)[0], 195, 205));
    }

    [Fact]
    public void A_panorama_is_drawn_from_the_cube_faces_at_the_resolution_and_darkened_by_colour_reduction()
    {
        var media = Start(e =>
        {
            e.PanoramaMode = true;
            e.CubemapResolution = GameViewCubemapSample.Minimum;
            e.Resolution = new Vector2(256, 128);
            e.MatchScreenAspect = false;
            e.ColorReductionLevel = 1;
            e.FastMode = true;
        });
        media.StepUntil(() => _payloads.Count > 0, "a frame");

        var rgb = Decode(_payloads[0], out var w, out var h);
        Assert.Equal((256, 128), (w, h));
        Assert.InRange(rgb[0], 97, 103);
        Assert.InRange(rgb[(((64 * 256) + 128) * 3) + 1], 47, 53);
    }

    [Fact]
    public void A_failing_listener_costs_one_frame_and_capture_goes_on()
    {
        var failures = 0;
        var media = Start(e =>
        {
            e.StreamFPS = 10;
            e.ignoreSimilarTexture = false;
            e.OnDataByteReadyEvent.AddListener(_ =>
            {
                if (failures++ == 0)
                {
                    throw new InvalidOperationException("a listener failed");
                }
            });
        });
        media.World.RunFor(1);

        Assert.Contains(media.Problems, p => p.Message.Contains("a listener failed", StringComparison.Ordinal));
        Assert.True(Sent.Count >= 8, $"only {Sent.Count} frames after the failure");
    }
}
