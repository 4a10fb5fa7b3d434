using System.Diagnostics;
using System.Numerics;
using Brisa.Media.Chunks;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Network.Dispatch;
using Brisa.Tests.Network;

namespace Brisa.Tests.Media.View;

/// <summary>
/// The view encoder streaming straight to a server role with the JPEG encoded on a worker: the
/// worker queues the frame's chunks itself, so a frame goes out without waiting for the main thread.
/// Frames of 64 × 64 are one chunk, so each frame is its chunk and then its parity chunk.
/// </summary>
public sealed class WorkerStreamingTests : IDisposable
{
    private readonly ServerFixture _server;
    private readonly Peer _peer;
    private readonly List<byte[]> _raised = [];
    private GameViewEncoder _encoder = null!;

    public WorkerStreamingTests()
    {
        // The main-thread sender: nothing leaves the queue but in a step, so the test sees what the worker queued.
        _server = new ServerFixture(m => m.ServerSettings.UseMainThreadSender = true);
        _peer = _server.Join("127.0.0.1");
    }

    public void Dispose() => _server.Dispose();

    private World World => _server.Node.World;

    private IReadOnlyList<TraceEvent> Sent => _server.Node.Trace.Of("frame-sent");

    private void AddEncoder(float streamFps)
    {
        World.AddRenderer(World.Graphics);
        World.Graphics.SetHeadlessScreenSize(64, 64);
        var camera = _server.Node.Manager.SceneObject.AddComponent<Camera>(c => { c.BackgroundColor = Color.FromBytes(30, 140, 220); c.Enabled = false; });
        _encoder = _server.Node.Manager.SceneObject.AddComponent<GameViewEncoder>(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new Vector2(64, 64);
            e.StreamFPS = streamFps;
            e.FastMode = true;
            e.AsyncMode = true;
            e.SendParity = true;
            e.ignoreSimilarTexture = false;
            e.StreamTo = _server.Node.Manager;
            e.OnDataByteReadyEvent.AddListener(_raised.Add);
        });
        World.Step();
    }

    private static (int Label, int DataId) Chunk(byte[] datagram)
    {
        Assert.True(ChunkHeader.TryRead(datagram.AsSpan(Datagram.HeaderLength), ChunkLayout.Media, out var header));
        return (header.Label, header.DataId);
    }

    [Fact]
    public void The_frame_is_on_the_servers_queue_as_soon_as_the_worker_has_its_JPEG_before_the_main_thread_looks_again()
    {
        AddEncoder(streamFps: 0);
        // The worker begins only once the main thread has stopped stepping, so nothing it does can be the main thread's.
        using var encoding = new ManualResetEventSlim();
        Loom.Of(World).Hold = encoding;
        _encoder.Action_UpdateTexture();
        // The request, then the capture at the end of the next frame, which hands the pixels to a worker.
        World.Run(2);
        var frame = World.Clock.FrameCount;
        encoding.Set();

        var clock = Stopwatch.StartNew();
        while (_server.Server.QueuedPacketCount < 2 && clock.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
        }
        Assert.Equal(2, _server.Server.QueuedPacketCount);
        Assert.Equal(frame, World.Clock.FrameCount);
        Assert.Empty(Sent);

        // The next frame's look finds the worker done: the frame counts as sent and the listeners hear of it.
        _server.Node.Step();
        Assert.Equal(0, Convert.ToInt32(Assert.Single(Sent)["dataID"]));
        Assert.Equal([(1001, 0), (1002, 0)], [Chunk(_peer.Expect()), Chunk(_peer.Expect())]);
        Assert.Equal(2, _raised.Count);
    }

    [Fact]
    public void Streamed_frames_go_out_once_each_in_order_and_the_listeners_get_the_same_chunks()
    {
        AddEncoder(streamFps: 30);
        var received = new List<byte[]>();
        Net.StepUntil(() =>
        {
            received.AddRange(_peer.Drain().Where(d => d.Length > 1));
            return received.Count >= 20;
        }, "ten frames", World);
        _encoder.Enabled = false;
        for (var i = 0; i < 5; i++)
        {
            Thread.Sleep(2);
            _server.Node.Step();
        }
        received.AddRange(_peer.Drain().Where(d => d.Length > 1));

        var chunks = received.Select(Chunk).ToList();
        var frames = chunks.Count / 2;
        Assert.Equal(Enumerable.Range(0, frames).SelectMany(id => new[] { (1001, id), (1002, id) }), chunks.Take(frames * 2));
        Assert.Equal(received.Take(_raised.Count).Select(d => d[Datagram.HeaderLength..]), _raised);
        Assert.Equal(Enumerable.Range(0, Sent.Count), Sent.Select(e => Convert.ToInt32(e["dataID"])));
    }

    [Theory]
    [InlineData(100, false, false, 3)]
    [InlineData(4, false, false, 0)]
    [InlineData(4, true, false, 3)]
    [InlineData(100, false, true, 0)]
    public void A_frame_is_queued_unless_it_is_like_the_last_one_or_its_encoder_stopped(int lengthDifference, bool resend, bool cancelled, int queued)
    {
        var jpeg = new byte[10_000];
        var dispatch = new FrameDispatch();
        dispatch.Prepare(1001, 1002, 7, 8096, compressed: false, colorReductionLevel: 0, ignoreSimilar: true, threshold: 8,
            lastLength: jpeg.Length + lengthDifference, resend, _server.Server);
        if (cancelled)
        {
            dispatch.Cancel();
        }
        dispatch.Send(jpeg);

        Assert.Equal(queued, _server.Server.QueuedPacketCount);
        Assert.Equal(queued > 0, dispatch.Queued);
        Assert.Equal(lengthDifference > 8 || resend, dispatch.Payload is not null);
    }

    [Fact]
    public void Datagrams_queued_from_a_worker_go_back_to_the_pool_once_sent_and_the_next_frame_is_cut_into_them()
    {
        // The server's pool is its own: no other test's stream can take these buffers meanwhile.
        var payload = new byte[12_345];
        new Random(3).NextBytes(payload);
        StreamChunks.Queue(_server.Server, ChunkLayout.Media, 1001, 0, 5003, payload, false, 0, parityLabel: 1002);
        _server.Node.Step();
        Assert.Equal(4, _peer.Drain().Count(d => d.Length > 1));

        var before = GC.GetAllocatedBytesForCurrentThread();
        StreamChunks.Queue(_server.Server, ChunkLayout.Media, 1001, 1, 5003, payload, false, 0, parityLabel: 1002);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 64);
        _server.Node.Step();
        var second = _peer.Drain().Where(d => d.Length > 1).ToList();
        var header = Datagram.HeaderLength + (int)ChunkLayout.Media;
        Assert.Equal(payload, second.Take(3).SelectMany(d => d[header..]));
        Assert.Equal(ParityChunk.Build(1002, 1, 5003, payload, false, 0), second[3][Datagram.HeaderLength..]);
    }
}
