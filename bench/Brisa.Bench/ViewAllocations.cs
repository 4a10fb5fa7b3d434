using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.View;
using Brisa.Network;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Bytes the encoder and the decoder allocate per frame beyond the arrays the stream format itself
/// needs: for the encoder the JPEG and one array per chunk, for the decoder the assembled payload.
/// Measured on the simulated clock (the headless frame itself allocates nothing), all threads counted.
/// </summary>
public static class ViewAllocations
{
    public static double Encoder(bool asyncMode)
    {
        using var world = new World(WorldOptions.Simulated(72));
        world.AddRenderer(world.Graphics);
        var encoder = ViewRig.Trainee(world, serverPort: BenchPorts.FreePair(), mainThreadSender: true, fps: 1000).Encoder;
        // No network here: the chunks go nowhere, only their sizes are added up.
        encoder.OnDataByteReadyEvent.RemoveAllListeners();
        long formatBytes = 0;
        var frames = 0;
        encoder.OnDataByteReadyEvent.AddListener(chunk =>
        {
            formatBytes += ArrayBytes(chunk.Length);
            if (BitConverter.ToInt32(chunk, 12) == 0)
            {
                frames++;
                formatBytes += ArrayBytes(BitConverter.ToInt32(chunk, 8));
            }
        });
        encoder.AsyncMode = asyncMode;

        encoder.Enabled = true;
        Steps(world, 300);
        (formatBytes, frames) = (0, 0);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Steps(world, 600);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        var (sentBytes, sent) = (formatBytes, frames);
        encoder.Enabled = false;
        var idle = PerFrame(world, 600);
        return (allocated - (idle * 600) - sentBytes) / (double)sent;
    }

    /// <summary>
    /// The decoder's bytes per frame: on the main thread, or (<paramref name="onArrival"/>) taking the chunks
    /// as a receiver thread hands them on and decoding on its worker, each frame shown before the next comes.
    /// </summary>
    public static double Decoder(bool onArrival = false)
    {
        using var world = new World(WorldOptions.Simulated(72));
        GameViewDecoder decoder = null!;
        DravNetworkManager manager = null!;
        world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => m.AutoInit = false);
            decoder = scene.CreateObject("View").AddComponent<GameViewDecoder>(d => { d.FastMode = true; d.ReceiveFrom = onArrival ? manager : null; });
        }));
        world.Step();
        void Feed(List<byte[]> frame)
        {
            if (!onArrival)
            {
                ViewAllocations.Feed(decoder, frame);
                return;
            }
            var decoded = decoder.FramesDecodedOnArrival;
            foreach (var chunk in frame)
            {
                manager.ReceiverThreadTaps.Raise(chunk);
            }
            // A plain loop: a condition delegate would be an allocation of the bench's own per frame.
            var since = System.Diagnostics.Stopwatch.GetTimestamp();
            while (decoder.FramesDecodedOnArrival == decoded && System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds < 10)
            {
                Thread.Yield();
            }
        }
        var jpeg = DravExtensionMethods.EncodeRows(ViewFrame.Rows(), ViewFrame.Width, ViewFrame.Height, JpegPixelLayout.Rgb, JpegThroughput.Quality, DravChromaSubsamplingOption.Subsampling420);
        var chunks = new List<List<byte[]>>();
        var dataId = 0;
        for (var i = 0; i < 1100; i++)
        {
            var frame = new List<byte[]>();
            var raise = new ByteArrayEvent();
            raise.AddListener(frame.Add);
            StreamChunks.Cut(ChunkLayout.Media, 1001, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, jpeg, false, 0, raise);
            chunks.Add(frame);
        }
        var shown = 0;
        decoder.OnReceivedTexture.AddListener(_ => shown++);

        for (var i = 0; i < 100; i++)
        {
            Feed(chunks[i]);
            world.Step();
        }
        shown = 0;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 100; i < 1100; i++)
        {
            Feed(chunks[i]);
            world.Step();
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        var idle = PerFrame(world, 1000);
        return (allocated - (idle * 1000) - (shown * ArrayBytes(jpeg.Length))) / (double)shown;
    }

    private static void Feed(GameViewDecoder decoder, List<byte[]> chunks)
    {
        foreach (var chunk in chunks)
        {
            decoder.Action_ProcessImageData(chunk);
        }
    }

    /// <summary>What one frame of this world allocates with nothing to encode or decode.</summary>
    private static double PerFrame(World world, int frames)
    {
        Steps(world, 50);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Steps(world, frames);
        return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)frames;
    }

    private static void Steps(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            // Worker encodings are real threads: give each a moment, as a real frame's length would.
            Thread.Sleep(0);
        }
    }

    public static long ArrayBytes(int length) => (24 + length + 7) / 8 * 8;
}
