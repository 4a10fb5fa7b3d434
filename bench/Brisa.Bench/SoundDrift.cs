using Brisa.Media.Chunks;
using Brisa.Media.Sound;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The decoder's queue under clock drift, simulated: payloads made by a sender whose clock runs fast
/// (or slow) arrive with jitter at an observer world on the simulated clock; the decoder's queue, its
/// drops and its gaps, with the bound and without it.
/// </summary>
public static class SoundDrift
{
    private const int Fps = 72;
    private const int Rate = 48000;

    public static void Run()
    {
        Console.WriteLine("clock drift, 10 minutes simulated (72 fps observer, sender at 72 fps and 20 payloads/s, arrival jitter 2-16 ms, decoder's default target)");
        Console.WriteLine($"  bound: drop the oldest beyond {AudioDecoder.DefaultMaxQueuedSeconds * 1000:F0} ms queued, down to {AudioDecoder.DefaultQueueAfterDropSeconds * 1000:F0} ms");
        Console.WriteLine("  sender clock     bound   queue p50   p99     max      drop events  dropped     gaps   silence");
        foreach (var (drift, bounded) in new[] { (0.001, true), (0.0, true), (-0.001, true), (0.001, false) })
        {
            var r = Drift(drift, 600, bounded, seed: 7);
            Console.WriteLine($"  {drift * 100,+6:+0.0;-0.0;0.0} %      {(bounded ? "yes" : "no "),-5} {r.P50,7:F1} ms {r.P99,6:F1} ms {r.Max,6:F1} ms {r.DropEvents,8} {r.DroppedMs,9:F0} ms {r.Gaps,7} {r.SilenceMs,7:F0} ms");
        }
    }

    private readonly record struct DriftResult(double P50, double P99, double Max, int DropEvents, double DroppedMs, int Gaps, double SilenceMs);

    /// <summary>
    /// <paramref name="seconds"/> of an observer on the simulated clock fed by a sender whose clock runs
    /// <paramref name="drift"/> faster: its 72 frames a second take 1 / (1 + drift) of the observer's
    /// time, every fourth frame sends what it mixed since the last payload, and each payload arrives
    /// 2 to 16 ms after it was sent, in order.
    /// </summary>
    private static DriftResult Drift(double drift, double seconds, bool bounded, int seed)
    {
        var world = new World(WorldOptions.Simulated(Fps));
        AudioDecoder decoder = null!;
        world.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            scene.CreateObject("Ears").AddComponent<AudioListener>();
            decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>(d =>
            {
                if (!bounded)
                {
                    d.MaxQueuedSeconds = float.MaxValue;
                }
            });
        }));
        world.Step();

        var random = new Random(seed);
        var senderFrame = 1.0 / Fps / (1 + drift);
        var dataId = 0;
        long sentFrames = 0;
        var senderFrameIndex = 0L;
        var lastArrival = 0.0;
        var pending = new Queue<(double Arrival, byte[] Payload)>();
        var queue = new List<double>();
        var (dropEvents, gaps) = (0, 0);
        var (lastDropped, lastUnderrun) = (0L, 0L);
        long underrunAtStart = 0;
        var frames = (int)(seconds * Fps);
        for (var f = 0; f < frames; f++)
        {
            var now = world.Clock.GameTime;
            // The sender's frames up to now: every fourth one sends (20 payloads a second, paced at 72 frames).
            while (senderFrameIndex * senderFrame <= now)
            {
                senderFrameIndex++;
                if (senderFrameIndex % 4 == 0)
                {
                    var mixed = senderFrameIndex * Rate / Fps;
                    var count = (int)(mixed - sentFrames);
                    sentFrames = mixed;
                    var payload = new byte[AudioPayload.HeaderLength + (2 * count)];
                    AudioPayload.WriteHeader(payload, Rate, 1);
                    payload.AsSpan(AudioPayload.HeaderLength).Fill(0x10);
                    lastArrival = Math.Max(lastArrival, (senderFrameIndex * senderFrame) + ((2 + (random.NextDouble() * 14)) / 1000));
                    pending.Enqueue((lastArrival, payload));
                }
            }
            while (pending.Count > 0 && pending.Peek().Arrival <= now)
            {
                foreach (var chunk in Chunks(pending.Dequeue().Payload, ref dataId))
                {
                    decoder.Action_ProcessData(chunk);
                }
            }
            world.Step();
            if (f == Fps)
            {
                underrunAtStart = decoder.UnderrunSamples;
                lastUnderrun = underrunAtStart;
            }
            if (f > Fps)
            {
                queue.Add(decoder.QueuedSamples * 1000.0 / Rate);
                dropEvents += decoder.DroppedSamples > lastDropped ? 1 : 0;
                gaps += decoder.UnderrunSamples > lastUnderrun ? 1 : 0;
                (lastDropped, lastUnderrun) = (decoder.DroppedSamples, decoder.UnderrunSamples);
            }
        }
        var result = new DriftResult(0, 0, 0, dropEvents, decoder.DroppedSamples * 1000.0 / Rate, gaps, (decoder.UnderrunSamples - underrunAtStart) * 1000.0 / Rate);
        world.Shutdown();
        queue.Sort();
        return result with { P50 = Percentile(queue, 0.5), P99 = Percentile(queue, 0.99), Max = queue[^1] };
    }

    private static List<byte[]> Chunks(byte[] payload, ref int dataId)
    {
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        StreamChunks.Cut(ChunkLayout.Media, 2001, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, payload, false, 0, raise);
        return chunks;
    }

    private static double Percentile(List<double> sorted, double p) => SoundMeasurement.Percentile(sorted, p);
}
