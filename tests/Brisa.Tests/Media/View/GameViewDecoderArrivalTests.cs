using Brisa.Media.Jpeg;
using Brisa.Media.View;
using Brisa.Network;
using static Brisa.Tests.Media.StreamFrames;

namespace Brisa.Tests.Media.View;

/// <summary>
/// The view decoder decoding each frame as its last chunk arrives (<see cref="GameViewDecoder.ReceiveFrom"/>):
/// the test's thread stands in for the receiver and raises the manager's receiver taps itself, and runs
/// the decoding worker by hand where the order matters, on the simulated clock.
/// </summary>
public sealed class GameViewDecoderArrivalTests : IDisposable
{
    private readonly List<IThreadPoolWorkItem> _work = [];
    private readonly List<Texture> _received = [];
    private MediaWorld _media = null!;
    private DravNetworkManager _manager = null!;
    private GameViewDecoder _decoder = null!;
    private int _dataId;

    // A test with a world of its own makes no media world.
    public void Dispose() => _media?.Dispose();

    /// <summary>The observer's decoder on arrival; its worker runs only when the test says, unless <paramref name="realWorker"/>.</summary>
    private void Start(bool realWorker = false, Action<GameViewDecoder>? configure = null)
    {
        _media = new MediaWorld(scene =>
        {
            _manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.AutoInit = false);
            _decoder = scene.CreateObject("View").AddComponent<GameViewDecoder>(d =>
            {
                d.FastMode = true;
                d.ReceiveFrom = _manager;
                if (!realWorker)
                {
                    d.Arrivals.Schedule = _work.Add;
                }
                d.OnReceivedTexture.AddListener(_received.Add);
                configure?.Invoke(d);
            });
        });
    }

    private void Arrive(byte[] jpeg, bool gzip = false, int colorReduction = 0)
    {
        foreach (var chunk in StreamFrames.Chunks(jpeg, ref _dataId, gzip, colorReduction))
        {
            _manager.ReceiverThreadTaps.Raise(chunk);
        }
    }

    /// <summary>Runs the decoding worker started since the last call, as its thread would.</summary>
    private void RunWorker()
    {
        // Counted by hand: an assertion over the list would allocate inside the allocation test.
        if (_work.Count != 1)
        {
            Assert.Fail($"{_work.Count} workers started");
        }
        var work = _work[0];
        _work.Clear();
        work.Execute();
    }

    private List<long> ShownIds() => [.. _media.Trace.Of("frame-shown").Select(e => Convert.ToInt64(e["dataID"]))];

    [Fact]
    public void A_frame_is_decoded_off_the_main_thread_as_it_completes_and_shown_by_the_next_frame_without_decoding_there()
    {
        Start();
        Arrive(StreamFrames.Jpeg(320, 200, 30, 200, 30));
        // Handed to the worker by the last chunk itself, before any frame of the main thread.
        Assert.True(_decoder.Arrivals.IsDecoding);
        Assert.Single(_work);

        // Main-thread frames while the worker decodes show nothing and never decode the frame themselves.
        _media.Step(3);
        Assert.Empty(_received);

        RunWorker();
        _media.Step();
        var shown = Assert.Single(_received);
        Assert.Same(_decoder.ReceivedTexture2D, shown);
        Assert.Equal((320, 200), (shown.Width, shown.Height));
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 1) > 180, "the green frame is the one shown");
        Assert.Equal([0], ShownIds());

        // The frame's event path is ignored while the decoder takes its chunks off the socket: nothing is shown twice.
        Feed(_decoder, StreamFrames.Chunks(StreamFrames.Jpeg(320, 200, 30, 200, 30), ref _dataId));
        _media.Step(3);
        Assert.Empty(_work);
        Assert.Single(_received);
    }

    [Fact]
    public void Of_frames_completing_during_one_decoding_the_newest_is_decoded_next_and_only_the_newest_decoded_is_shown()
    {
        Start();
        Arrive(StreamFrames.Jpeg(64, 48, 200, 30, 30));
        Arrive(StreamFrames.Jpeg(64, 48, 30, 200, 30));
        Arrive(StreamFrames.Jpeg(64, 48, 30, 30, 200));
        // One worker for all three: the second gave way to the third while the first was decoded.
        RunWorker();
        _media.Step(3);

        Assert.Equal([2], ShownIds());
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 2) > 180, "the blue frame, the newest, is shown");
        Assert.Equal(2, _decoder.SupersededFrames);
        Assert.Equal(2, _decoder.FramesDecodedOnArrival);

        Arrive(StreamFrames.Jpeg(64, 48, 200, 200, 30));
        RunWorker();
        _media.Step();
        Assert.Equal([2, 3], ShownIds());
    }

    [Theory]
    [InlineData("junk")]
    [InlineData("truncated")]
    [InlineData("bad gzip")]
    [InlineData("too large")]
    public void A_damaged_frame_is_logged_and_dropped_on_the_main_thread_and_the_next_one_is_shown(string damage)
    {
        Start(configure: d => d.MaxFramePixels = 200 * 200);
        var good = StreamFrames.Jpeg(64, 48, 10, 200, 10);
        switch (damage)
        {
            case "junk":
                var junk = new byte[3000];
                new Random(11).NextBytes(junk);
                (junk[0], junk[1]) = (0xFF, 0xD8);
                Arrive(junk);
                break;
            case "truncated":
                Arrive(good[..(good.Length / 2)]);
                break;
            case "bad gzip":
                // Flagged as GZip, but the payload is the bare JPEG: the inflater refuses it.
                foreach (var chunk in StreamFrames.Chunks(good, ref _dataId))
                {
                    chunk[16] = 1;
                    _manager.ReceiverThreadTaps.Raise(chunk);
                }
                break;
            default:
                Arrive(StreamFrames.Jpeg(256, 256, 10, 200, 10));
                break;
        }
        RunWorker();
        Assert.DoesNotContain(_media.Problems, e => e.Message.Contains("dropped", StringComparison.Ordinal));
        _media.Step();
        var logged = Assert.Single(_media.Problems);
        Assert.Equal(LogLevel.Warning, logged.Level);
        Assert.Contains("frame 0 dropped: ", logged.Message);
        if (damage == "too large")
        {
            Assert.Contains("256 × 256 pixels, more than the 40000", logged.Message);
        }
        Assert.Empty(_received);
        Assert.True(_decoder.ReadyToGetFrame);

        Arrive(good, gzip: true);
        RunWorker();
        _media.Step();
        Assert.Equal([1], ShownIds());
        Assert.True(_decoder.GZipMode);
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 1) > 180);
    }

    [Fact]
    public void Switching_off_drops_the_frame_being_decoded_and_ignores_chunks_until_switched_on_again()
    {
        Start();
        Arrive(StreamFrames.Jpeg(64, 48, 200, 30, 30));
        _decoder.Enabled = false;
        Arrive(StreamFrames.Jpeg(64, 48, 30, 200, 30));
        RunWorker();
        _media.Step(3);
        Assert.Empty(_received);

        // The decoding that ended while switched off is not shown once switched on again either.
        _decoder.Enabled = true;
        _media.Step(3);
        Assert.Empty(_received);
        Arrive(StreamFrames.Jpeg(64, 48, 30, 30, 200));
        RunWorker();
        _media.Step();
        Assert.Equal([2], ShownIds());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_destroyed_decoder_leaves_the_receiver_thread_and_disposes_the_textures_it_made(int colorReduction)
    {
        Start();
        Assert.Equal(1, _manager.ReceiverThreadTaps.Count);
        Arrive(StreamFrames.Jpeg(64, 48, 30, 200, 30), colorReduction: colorReduction);
        RunWorker();
        _media.Step();
        Assert.Single(_received);
        // A colour-reduced stream is shown from a render texture the decoder brightens it into.
        Texture[] made = [_decoder.ReceivedTexture2D!, .. colorReduction > 0 ? [_decoder.ReceivedRenderTexture!] : Array.Empty<Texture>()];

        // One frame in the worker's hands and one waiting for it when the decoder goes.
        Arrive(StreamFrames.Jpeg(64, 48, 200, 30, 30));
        Arrive(StreamFrames.Jpeg(64, 48, 30, 30, 200));
        var decoded = _decoder.FramesDecodedOnArrival;

        _media.World.Destroy(_decoder.SceneObject);
        _media.Step();
        Assert.Equal(0, _manager.ReceiverThreadTaps.Count);
        Assert.All(made, t => Assert.True(t.IsDestroyed, $"{t} was not disposed"));
        Assert.Null(_decoder.ReceivedTexture2D);
        Assert.Null(_decoder.ReceivedRenderTexture);
        // The worker ends the decoding it holds and takes up no other.
        RunWorker();
        Assert.Equal(decoded + 1, _decoder.FramesDecodedOnArrival);
        Arrive(StreamFrames.Jpeg(64, 48, 30, 30, 200));
        Assert.Empty(_work);
    }

    /// <summary>
    /// On the main thread's path (the engine's loader, or a delay), a frame that arrived before the
    /// decoder was switched off is never shown: neither one waiting for the main thread nor one
    /// waiting for its delay.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0.5f, false)]
    [InlineData(true, 0.5f, true)]
    public void Switching_off_drops_the_frames_waiting_for_the_main_thread_and_the_next_frame_after_switching_on_is_shown(bool fastMode, float delay, bool takenBeforeSwitchingOff)
    {
        Start(configure: d => (d.FastMode, d.DecoderDelay) = (fastMode, delay));
        Arrive(StreamFrames.Jpeg(64, 48, 200, 30, 30));
        if (takenBeforeSwitchingOff)
        {
            _media.Step();
            Assert.Empty(_received);
        }
        _decoder.Enabled = false;
        _media.Step();
        _decoder.Enabled = true;
        _media.World.RunFor(delay + 0.2);
        Assert.Empty(_received);

        Arrive(StreamFrames.Jpeg(64, 48, 30, 30, 200));
        _media.StepUntil(() => _received.Count == 1, "the frame after switching on", frames: 100);
        Assert.Equal([1], ShownIds());
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 2) > 180);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void With_the_engines_loader_or_a_delay_a_frame_goes_to_the_main_thread_and_is_decoded_there(bool fastMode, float delay)
    {
        Start(configure: d => (d.FastMode, d.DecoderDelay) = (fastMode, delay));
        var arrivedAt = _media.World.Clock.GameTime;
        Arrive(StreamFrames.Jpeg(64, 48, 30, 200, 30));
        Assert.Empty(_work);
        _media.StepUntil(() => _received.Count == 1, "the frame shown", frames: 100);

        Assert.Empty(_work);
        Assert.InRange(_media.Trace.Of("frame-shown").Single().T - arrivedAt, delay, delay + (2.0 / 72) + 1e-6);
        Assert.True(Mean(_decoder.ReceivedTexture2D!, 1) > 180);
    }

    [Fact]
    public void Once_warm_a_frame_costs_no_allocation_beyond_its_assembled_payload()
    {
        // A world of its own without a trace, whose frames allocate nothing; worker and "receiver" are this thread.
        using var world = new World(WorldOptions.Simulated(72));
        world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            _manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.AutoInit = false);
            _decoder = scene.CreateObject("View").AddComponent<GameViewDecoder>(d => { d.FastMode = true; d.ReceiveFrom = _manager; d.Arrivals.Schedule = _work.Add; });
        }));
        world.Step();
        // Noise, so the JPEG takes several chunks as a view's does.
        var rows = new byte[640 * 360 * 3];
        new Random(3).NextBytes(rows);
        var jpeg = DravExtensionMethods.EncodeRows(rows, 640, 360, JpegPixelLayout.Rgb, 40, DravChromaSubsamplingOption.Subsampling420);
        var frames = Enumerable.Range(0, 40).Select(_ => StreamFrames.Chunks(jpeg, ref _dataId)).ToArray();
        Assert.True(frames[0].Count > 2, "a payload of several chunks");
        var shown = 0;
        _decoder.OnReceivedTexture.AddListener(_ => shown++);
        var payloadBytes = (24 + jpeg.Length + 7) / 8 * 8;
        var rounds = new List<long>();
        for (var f = 0; f < frames.Length && (rounds.Count < 10 || rounds[^1] != 0); f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var chunk in frames[f])
            {
                _manager.ReceiverThreadTaps.Raise(chunk);
            }
            RunWorker();
            world.Step();
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before - payloadBytes);
        }
        Assert.Equal(rounds.Count, shown);
        Assert.True(rounds[^1] <= 0, $"bytes beyond the payload, frame by frame: {string.Join(", ", rounds)}");
        world.Shutdown();
    }

    [Fact]
    public void Frames_arriving_on_another_thread_while_the_main_thread_shows_them_are_never_torn()
    {
        Start(realWorker: true);
        const int Frames = 120;
        byte[][] colours = [StreamFrames.Jpeg(320, 200, 220, 20, 20), StreamFrames.Jpeg(320, 200, 20, 20, 220)];
        var torn = new List<string>();
        _decoder.OnReceivedTexture.AddListener(_ =>
        {
            // One colour over the whole picture: red or blue, never rows of both.
            var pixels = _decoder.ReceivedTexture2D!.PixelData;
            var red = pixels[0] > 128;
            for (var i = 0; i < pixels.Length; i += 3)
            {
                if (pixels[i] > 128 != red || pixels[i + 2] > 128 == red)
                {
                    torn.Add($"frame {_received.Count}: pixel {i / 3} differs from the first");
                    return;
                }
            }
        });
        var receiver = new Thread(() =>
        {
            var dataId = 0;
            for (var k = 0; k < Frames; k++)
            {
                foreach (var chunk in StreamFrames.Chunks(colours[k % 2], ref dataId))
                {
                    _manager.ReceiverThreadTaps.Raise(chunk);
                }
            }
        });
        receiver.Start();
        _media.StepUntil(() => !receiver.IsAlive && _decoder.FramesDecodedOnArrival + _decoder.SupersededFrames >= Frames && !_decoder.Arrivals.IsDecoding, "every frame decoded or superseded");
        _media.Step(2);

        Assert.Empty(torn);
        Assert.NotEmpty(_received);
        // The last frame completed is the last one shown.
        Assert.Equal(Frames - 1, ShownIds()[^1]);
        Assert.Equal(0, _manager.ReceiverThreadTaps.Failures);
    }
}
