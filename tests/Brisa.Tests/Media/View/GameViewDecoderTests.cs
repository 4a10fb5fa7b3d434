using Brisa.Media.Chunks;
using Brisa.Media.Textures;
using Brisa.Media.View;
using static Brisa.Tests.Media.StreamFrames;

namespace Brisa.Tests.Media.View;

public sealed class GameViewDecoderTests : IDisposable
{
    private MediaWorld? _media;
    private GameViewDecoder _decoder = null!;
    private readonly List<Texture> _received = [];
    private int _dataId;

    public void Dispose() => _media?.Dispose();

    public enum DecodePath
    {
        /// <summary>The engine's image loader.</summary>
        Engine,

        /// <summary>TurboJPEG on the main thread.</summary>
        Fast,

        /// <summary>TurboJPEG on a dispatcher worker.</summary>
        Worker,
    }

    private MediaWorld Start(Action<GameViewDecoder>? configure = null)
    {
        _media = new MediaWorld(scene => _decoder = scene.CreateObject("View").AddComponent<GameViewDecoder>(d =>
        {
            d.OnReceivedTexture.AddListener(_received.Add);
            configure?.Invoke(d);
        }));
        return _media;
    }

    private MediaWorld Start(DecodePath path, Action<GameViewDecoder>? configure = null) => Start(d =>
    {
        d.FastMode = path != DecodePath.Engine;
        d.AsyncMode = path == DecodePath.Worker;
        configure?.Invoke(d);
    });

    private void Send(byte[] jpeg, bool gzip = false, int colorReduction = 0) => Feed(_decoder, StreamFrames.Chunks(jpeg, ref _dataId, gzip, colorReduction));

    private List<long> ShownIds() => [.. _media!.Trace.Of("frame-shown").Select(e => Convert.ToInt64(e["dataID"]))];

    private void StepUntilShown(int count) => _media!.StepUntil(() => _received.Count >= count, $"{count} frames shown");

    /// <summary>Keeps the world's workers from beginning until the returned gate is set: a decode stays on its worker.</summary>
    private static ManualResetEventSlim HoldWorkers(MediaWorld media)
    {
        var gate = new ManualResetEventSlim();
        Brisa.Network.Dispatch.Loom.Of(media.World).Hold = gate;
        return gate;
    }

    [Fact]
    public void A_frame_completing_while_one_is_being_decoded_is_never_shown_and_the_next_one_is()
    {
        var media = Start(DecodePath.Worker);
        using var decoding = HoldWorkers(media);
        Send(StreamFrames.Jpeg(320, 200, 200, 30, 30));
        Assert.False(_decoder.ReadyToGetFrame);
        Send(StreamFrames.Jpeg(320, 200, 30, 200, 30));
        decoding.Set();
        StepUntilShown(1);
        media.Step(3);
        Send(StreamFrames.Jpeg(320, 200, 30, 30, 200));
        StepUntilShown(2);
        media.Step(3);

        Assert.Equal([0, 2], ShownIds());
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 2) > 180, "the third frame, blue, is the one shown last");
    }

    [Fact]
    public void A_frame_is_shown_DecoderDelay_after_its_last_chunk_and_a_new_delay_discards_the_frames_waiting()
    {
        var media = Start(DecodePath.Fast, d => d.DecoderDelay = 0.5f);
        var sentAt = media.World.Clock.GameTime;
        Send(StreamFrames.Jpeg(64, 48, 90, 90, 90));
        media.StepUntil(() => _received.Count == 1, "the delayed frame");
        var shown = media.Trace.Of("frame-shown").Single();
        Assert.InRange(shown.T - sentAt, 0.5 - 1e-6, 0.5 + (1.0 / 72) + 1e-6);

        Send(StreamFrames.Jpeg(64, 48, 200, 0, 0));
        media.World.RunFor(0.2);
        _decoder.DecoderDelay = 0.3f;
        var secondAt = media.World.Clock.GameTime;
        Send(StreamFrames.Jpeg(64, 48, 0, 0, 200));
        media.World.RunFor(1.0);

        Assert.Equal([0, 2], ShownIds());
        Assert.InRange(media.Trace.Of("frame-shown")[1].T - secondAt, 0.3 - 1e-6, 0.3 + (1.0 / 72) + 1e-6);
    }

    [Theory]
    [InlineData(0, 20, 10, 5)]
    [InlineData(3, 160, 80, 40)]
    public void A_colour_reduced_stream_is_brightened_back_into_the_render_texture(int level, int r, int g, int b)
    {
        var media = Start(DecodePath.Fast);
        Send(StreamFrames.Jpeg(64, 48, 20, 10, 5), colorReduction: level);
        StepUntilShown(1);

        Assert.Equal(level, _decoder.ColorReductionLevel);
        var shown = Assert.Single(_received);
        Assert.Same(_decoder.ReceivedTexture, shown);
        using var read = new Texture2D(64, 48, TextureFormat.RGB24);
        if (level == 0)
        {
            Assert.Same(_decoder.ReceivedTexture2D, shown);
            read.LoadRawTextureData(_decoder.ReceivedTexture2D!.PixelData);
        }
        else
        {
            Assert.Same(_decoder.ReceivedRenderTexture, shown);
            media.World.Graphics.ReadPixels(_decoder.ReceivedRenderTexture!, read);
        }
        Assert.InRange(Mean(read, 0), r - 3 * (1 << level), r + 3 * (1 << level));
        Assert.InRange(Mean(read, 1), g - 3 * (1 << level), g + 3 * (1 << level));
        Assert.InRange(Mean(read, 2), b - 3 * (1 << level), b + 3 * (1 << level));
    }

    [Fact]
    public void A_header_claiming_more_pixels_than_its_data_hold_is_refused_before_its_texture_is_made()
    {
        var media = Start(DecodePath.Fast);
        var forged = WithClaimedSize(StreamFrames.Jpeg(640, 360, 90, 90, 90), 4096, 4096);
        var chunks = StreamFrames.Chunks(forged, ref _dataId);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Feed(_decoder, chunks);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
        Assert.Empty(_received);
        Assert.True(_decoder.ReadyToGetFrame);

        Send(StreamFrames.Jpeg(64, 48, 90, 90, 90));
        StepUntilShown(1);
    }

    [Fact]
    public void A_frame_whose_chunk_was_lost_is_shown_from_its_parity_and_a_repeated_chunk_changes_nothing()
    {
        var media = Start(DecodePath.Fast);
        var jpeg = StreamFrames.NoisyJpeg(160, 120, 5);
        var chunks = StreamFrames.Chunks(jpeg, ref _dataId);
        Assert.True(chunks.Count > 3);
        Feed(_decoder, chunks.Where((_, i) => i != 2).Append(ParityChunk.Build(ChunkLabels.ViewParity, 0, StreamChunks.DefaultChunkSize, jpeg, false, 0)!));
        StepUntilShown(1);
        Feed(_decoder, chunks);
        Feed(_decoder, StreamFrames.Chunks(jpeg, ref _dataId).SelectMany(c => new[] { c, c }));
        StepUntilShown(2);

        // A frame of one chunk is never made from its parity alone: a chunk of another stream, its
        // label damaged into the parity's, would be shown as the view.
        var small = StreamFrames.Jpeg(64, 48, 90, 90, 90);
        Feed(_decoder, [ParityChunk.Build(ChunkLabels.ViewParity, 2, StreamChunks.DefaultChunkSize, small, false, 0)!]);
        media.Step(3);

        Assert.Equal([0, 1], ShownIds());
        Assert.Equal(1, _decoder.Assembler.Repaired);

        // The view's parity is the view's alone: a decoder of another stream ignores it.
        _decoder.label = ChunkLabels.TrainerCamera;
        Feed(_decoder, [ParityChunk.Build(ChunkLabels.ViewParity, 9, StreamChunks.DefaultChunkSize, jpeg, false, 0)!]);
        media.Step(3);
        Assert.Equal(2, _received.Count);
    }

    [Theory]
    [InlineData(DecodePath.Engine)]
    [InlineData(DecodePath.Fast)]
    [InlineData(DecodePath.Worker)]
    public void A_frame_larger_than_MaxFramePixels_is_dropped_before_decoding(DecodePath path)
    {
        var media = Start(path, d => d.MaxFramePixels = 100 * 100);
        Send(StreamFrames.Jpeg(128, 128, 90, 90, 90));
        media.Step(3);
        Assert.Empty(_received);
        Assert.Null(_decoder.ReceivedTexture2D);
        Assert.True(_decoder.ReadyToGetFrame);
        Assert.Contains(media.World.Log.Entries, e => e.Message.Contains("128 × 128 pixels, more than the 10000"));

        Send(StreamFrames.Jpeg(64, 48, 90, 90, 90));
        StepUntilShown(1);
    }

    [Fact]
    public void The_brightening_target_follows_the_size_of_the_frame_shown()
    {
        var media = Start(DecodePath.Fast);
        Send(StreamFrames.Jpeg(1024, 1024, 20, 10, 5), colorReduction: 5);
        StepUntilShown(1);
        var huge = _decoder.ReceivedRenderTexture!;
        Send(StreamFrames.Jpeg(64, 48, 20, 10, 5), colorReduction: 1);
        StepUntilShown(2);

        Assert.Equal((64, 48), (_decoder.ReceivedRenderTexture!.Width, _decoder.ReceivedRenderTexture.Height));
        Assert.True(huge.IsDestroyed);
    }

    [Theory]
    [InlineData(DecodePath.Engine)]
    [InlineData(DecodePath.Fast)]
    [InlineData(DecodePath.Worker)]
    public void Mono_decodes_to_one_8_bit_channel(DecodePath path)
    {
        Start(path, d => d.Mono = true);
        Send(StreamFrames.Jpeg(64, 48, 200, 200, 200));
        StepUntilShown(1);

        var texture = _decoder.ReceivedTexture2D!;
        Assert.Equal(TextureFormat.R8, texture.Format);
        Assert.Equal(64 * 48, texture.PixelData.Length);
        Assert.InRange(Mean(texture, 0), 195, 205);
    }

    [Theory]
    [InlineData(DecodePath.Engine)]
    [InlineData(DecodePath.Fast)]
    [InlineData(DecodePath.Worker)]
    public void An_8_by_8_picture_is_refused_with_the_message_and_a_9_by_9_one_is_shown(DecodePath path)
    {
        var media = Start(path);
        Send(StreamFrames.Jpeg(8, 8, 100, 100, 100));
        media.StepUntil(() => _decoder.ReadyToGetFrame, "the small frame to be refused");
        Assert.Contains(media.Problems, e => e is { Level: LogLevel.Error, Message: GameViewDecoder.TooSmallMessage });
        Assert.Empty(_received);

        Send(StreamFrames.Jpeg(9, 9, 100, 100, 100));
        StepUntilShown(1);
        Assert.Equal((9, 9), (_received[0].Width, _received[0].Height));
    }

    [Theory]
    [InlineData(DecodePath.Engine)]
    [InlineData(DecodePath.Fast)]
    [InlineData(DecodePath.Worker)]
    public void Damaged_JPEG_and_GZip_frames_are_logged_and_dropped_and_the_stream_goes_on(DecodePath path)
    {
        var media = Start(path);
        var random = new Random(11);
        var junk = new byte[3000];
        random.NextBytes(junk);
        (junk[0], junk[1]) = (0xFF, 0xD8);
        var good = StreamFrames.Jpeg(64, 48, 10, 200, 10);
        var truncated = StreamFrames.Jpeg(64, 48, 10, 200, 10)[..(good.Length / 2)];

        Send(junk);
        media.StepUntil(() => _decoder.ReadyToGetFrame, "the junk frame to be dropped");
        Send(good, gzip: false);
        StepUntilShown(1);
        // A stream flagged as GZip whose payload is not one: the inflater refuses it.
        Feed(_decoder, StreamFrames.Chunks(good, ref _dataId).Select(c => { c[16] = 1; return c; }));
        media.StepUntil(() => _decoder.ReadyToGetFrame, "the bad GZip frame to be dropped");
        if (path != DecodePath.Engine)
        {
            // The engine's loader shows what it can of a cut-off JPEG; TurboJPEG refuses it.
            Send(truncated);
            media.StepUntil(() => _decoder.ReadyToGetFrame, "the cut-off frame to be dropped");
        }
        Send(good, gzip: true);
        StepUntilShown(2);

        Assert.Equal(path == DecodePath.Engine ? 2 : 3, media.Problems.Count(e => e.Message.Contains("dropped", StringComparison.Ordinal)));
        Assert.Equal(2, _received.Count);
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 1) > 180);
    }

    [Fact]
    public void A_motion_JPEG_stream_from_ffmpeg_fed_in_random_pieces_yields_every_picture()
    {
        using var dir = new TempDir();
        var stream = dir.Path("clip.mjpg");
        Tools.Run("ffmpeg", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=96x64:rate=10", "-frames:v", "12", "-q:v", "4", "-f", "mjpeg", stream);
        // ffmpeg's own demuxer cuts the same stream into its pictures: the reference.
        Tools.Run("ffmpeg", "-loglevel", "error", "-i", stream, "-c", "copy", "-f", "image2", dir.Path("p%02d.jpg"));
        var expected = Directory.GetFiles(dir.Root, "p*.jpg").Order().Select(f => new FileInfo(f).Length).ToArray();
        Assert.Equal(12, expected.Length);

        var bytes = File.ReadAllBytes(stream);
        // Bytes before the first picture are skipped; one cut falls between the 0xFF and 0xD9 of the third picture's end.
        byte[] data = [0x00, 0xFF, 0x17, 0xD9, .. bytes];
        var endOfThird = 4 + (int)expected.Take(3).Sum() - 1;
        Assert.Equal((0xFF, 0xD9), (data[endOfThird - 1], data[endOfThird]));
        var random = new Random(5);
        var cuts = new SortedSet<int> { endOfThird };
        while (cuts.Count < 40)
        {
            cuts.Add(random.Next(1, data.Length));
        }

        var media = Start(DecodePath.Fast);
        var at = 0;
        foreach (var cut in cuts.Append(data.Length))
        {
            _decoder.Action_ProcessMJPEGData(data[at..cut]);
            at = cut;
            media.Step();
        }

        Assert.Equal(12, _received.Count);
        Assert.Equal(expected, media.Trace.Of("frame-shown").Select(e => Convert.ToInt64(e["bytes"])));
        Assert.All(_received, t => Assert.Equal((96, 64), (t.Width, t.Height)));
    }

    [Fact]
    public void A_picture_longer_than_the_parser_buffer_is_dropped_and_the_next_one_found()
    {
        var parser = new MotionJpegParser(capacity: 100);
        byte[] big = [0xFF, 0xD8, .. new byte[200], 0xFF, 0xD9];
        byte[] small = [0xFF, 0xD8, 1, 2, 3, 0xFF, 0xD9];
        byte[] data = [.. big, .. small];
        var idx = 0;
        Assert.True(parser.TryReadPicture(data, ref idx, out var picture));
        Assert.Equal(small, picture.ToArray());
        Assert.False(parser.TryReadPicture(data, ref idx, out _));
    }

    [Fact]
    public void Disabling_the_decoder_during_a_worker_decode_abandons_it_and_the_next_frame_is_decoded()
    {
        var media = Start(DecodePath.Worker);
        using var decoding = HoldWorkers(media);
        Send(StreamFrames.Jpeg(320, 200, 200, 30, 30));
        Assert.False(_decoder.ReadyToGetFrame);
        _decoder.Enabled = false;
        Assert.True(_decoder.ReadyToGetFrame);
        Send(StreamFrames.Jpeg(320, 200, 200, 30, 30));
        decoding.Set();
        media.Step(20);
        _decoder.Enabled = true;
        Send(StreamFrames.Jpeg(320, 200, 30, 30, 200));
        StepUntilShown(1);
        media.Step(5);

        // The first frame's decoding was abandoned; the second came while switched off and was ignored.
        Assert.Equal([2], ShownIds());
    }

    [Fact]
    public void Each_frame_goes_to_the_previews_the_event_and_the_trace()
    {
        var quad = new Material("Quad", Color.White, "Unlit");
        RawImage image = null!;
        var media = Start(d => d.FastMode = true);
        var preview = media.World.CreateObject("Preview");
        preview.AddComponent<MeshRenderer>(r => r.Material = quad);
        image = preview.AddComponent<RawImage>();
        _decoder.TestQuad = preview;
        _decoder.TestImg = image;

        Send(StreamFrames.Jpeg(120, 90, 1, 2, 3), gzip: true);
        StepUntilShown(1);

        var shown = Assert.Single(_received);
        Assert.Same(shown, quad.MainTexture);
        Assert.Same(shown, image.Texture);
        var e = Assert.Single(media.Trace.Of("frame-shown"));
        Assert.Equal((1001L, 0L, 120L, 90L), (Convert.ToInt64(e["label"]), Convert.ToInt64(e["dataID"]), Convert.ToInt64(e["width"]), Convert.ToInt64(e["height"])));
        Assert.Equal((long)_decoder.Assembler.DataLength, Convert.ToInt64(e["bytes"]));
        Assert.True(_decoder.GZipMode);
    }

    [Fact]
    public void Chunks_are_ignored_while_the_decoder_is_switched_off_and_other_labels_always()
    {
        var media = Start(DecodePath.Fast);
        _decoder.Enabled = false;
        Send(StreamFrames.Jpeg(64, 48, 50, 50, 50));
        Assert.False(_decoder.Assembler.HasAccepted);
        _decoder.Enabled = true;
        Feed(_decoder, StreamFrames.Chunks(StreamFrames.Jpeg(64, 48, 50, 50, 50), ref _dataId, label: 2001));
        Assert.False(_decoder.Assembler.HasAccepted);
        Send(StreamFrames.Jpeg(64, 48, 50, 50, 50));
        media.Step();
        Assert.Single(_received);
    }
}
