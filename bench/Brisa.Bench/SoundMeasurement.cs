using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The sound path measured, printed as a small report:
/// <list type="number">
/// <item>Capture to playout on loopback: a trainee's world and an observer's world in this process,
/// each stepped at 72 frames a second on a thread of its own with its audio thread on a silent
/// real-time sink, connected by the network manager's server and client roles. Clicks played on the
/// trainee are timed where the encoder taps them and where the observer's sink plays them. Also the
/// decoder's queue, gaps, drops, and what each audio thread allocates per block.</item>
/// <item>Clock drift over 10 minutes, simulated: payloads made by a sender whose clock runs 0.1 %
/// fast (or slow) arrive with jitter at an observer world on the simulated clock; the decoder's
/// queue, its drops and its gaps, with the bound and without it.</item>
/// </list>
/// </summary>
public static class SoundMeasurement
{
    private const int Fps = 72;
    private const int Rate = 48000;

    /// <summary>Game sound's payloads a second, as the training's scenes stream it.</summary>
    private const float StreamFps = 50;

    public static void Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], out var s) ? s : 30;
        var targetMs = args.Length > 2 && double.TryParse(args[2], out var t) ? t : AudioDecoder.DefaultTargetQueuedSeconds * 1000;
        Latency(seconds, BenchPorts.FreePair(), (float)(targetMs / 1000));
        Console.WriteLine();
        Console.WriteLine("clock drift, 10 minutes simulated (72 fps observer, sender at 72 fps and 20 payloads/s, arrival jitter 2-16 ms)");
        Console.WriteLine($"  bound: drop the oldest beyond {AudioDecoder.DefaultMaxQueuedSeconds * 1000:F0} ms queued, down to {AudioDecoder.DefaultQueueAfterDropSeconds * 1000:F0} ms");
        Console.WriteLine("  sender clock     bound   queue p50   p99     max      drop events  dropped     gaps   silence");
        foreach (var (drift, bounded) in new[] { (0.001, true), (0.0, true), (-0.001, true), (0.001, false) })
        {
            var r = Drift(drift, 600, bounded, seed: 7);
            Console.WriteLine($"  {drift * 100,+6:+0.0;-0.0;0.0} %      {(bounded ? "yes" : "no "),-5} {r.P50,7:F1} ms {r.P99,6:F1} ms {r.Max,6:F1} ms {r.DropEvents,8} {r.DroppedMs,9:F0} ms {r.Gaps,7} {r.SilenceMs,7:F0} ms");
        }
    }

    /// <summary>Clicks through the real path, four a second for <paramref name="seconds"/> after a warm-up.</summary>
    private static void Latency(double seconds, int port, float targetSeconds)
    {
        var overrides = new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            ServerListenPort = port,
            ClientListenPort = port + 1,
            ServerIP = "127.0.0.1",
        };
        var trainee = new World();
        var observer = new World();
        NetworkOverrides.Provide(trainee, overrides);
        NetworkOverrides.Provide(observer, overrides);
        var payloads = 0;
        ClickProbe captured = null!;
        ClickProbe played = null!;
        AudioDecoder decoder = null!;
        trainee.Scenes.LoadScene(new SceneDefinition("Trainee", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m => { m.ShowLog = false; m.DebugStatus = false; });
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            captured = ears.AddComponent<ClickProbe>();
            ears.AddComponent<AudioEncoder>(e =>
            {
                e.StreamTo = manager;
                e.StreamFPS = StreamFps;
                e.OnDataByteReadyEvent.AddListener(chunk =>
                {
                    if (BitConverter.ToInt32(chunk, 12) == 0)
                    {
                        Interlocked.Increment(ref payloads);
                    }
                });
            });
            scene.CreateObject("Clicks").AddComponent<ClickTrack>();
        }));
        observer.Scenes.LoadScene(new SceneDefinition("Observer", scene =>
        {
            var manager = scene.CreateObject("Network").AddComponent<DravNetworkManager>(m =>
            {
                m.NetworkType = DravNetworkType.Client;
                m.ShowLog = false;
                m.DebugStatus = false;
            });
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            played = ears.AddComponent<ClickProbe>();
            decoder = scene.CreateObject("Sound").AddComponent<AudioDecoder>(d => d.TargetQueuedSeconds = targetSeconds);
            manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessData);
        }));

        trainee.Audio.StartOutput(useDevice: false);
        observer.Audio.StartOutput(useDevice: false);
        // The sink's clock starts with the output: frame F of the mix is played at this time plus F / rate.
        var observerOutputStart = Stopwatch.GetTimestamp();
        var queue = new List<int>();
        var measuring = new StrongBox<bool>();
        using var stop = new CancellationTokenSource();
        var traineeThread = Drive(trainee, stop.Token, null);
        var observerThread = Drive(observer, stop.Token, () =>
        {
            if (Volatile.Read(ref measuring.Value))
            {
                queue.Add(decoder.QueuedSamples);
            }
        });

        const double warmUp = 4;
        Thread.Sleep(TimeSpan.FromSeconds(warmUp));
        var firstPlayed = played.Clicks;
        var payloadsBefore = Volatile.Read(ref payloads);
        var underrunsBefore = decoder.UnderrunSamples;
        var droppedBefore = decoder.DroppedSamples;
        captured.Measuring = true;
        played.Measuring = true;
        Volatile.Write(ref measuring.Value, true);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring.Value, false);
        captured.Measuring = false;
        played.Measuring = false;
        var sentPayloads = Volatile.Read(ref payloads) - payloadsBefore;
        var underruns = decoder.UnderrunSamples - underrunsBefore;
        var dropped = decoder.DroppedSamples - droppedBefore;
        stop.Cancel();
        traineeThread.Join();
        observerThread.Join();

        var latencies = new List<double>();
        for (var i = firstPlayed; i < played.Clicks; i++)
        {
            var (tap, frame, level) = played.Click(i);
            var playout = Math.Max(Seconds(tap), Seconds(observerOutputStart) + ((double)frame / Rate));
            // The latest click of the same height captured before it: unambiguous below one second.
            for (var j = captured.Clicks - 1; j >= 0; j--)
            {
                var (capturedAt, _, capturedLevel) = captured.Click(j);
                if (capturedLevel == level && Seconds(capturedAt) < playout)
                {
                    latencies.Add((playout - Seconds(capturedAt)) * 1000);
                    break;
                }
            }
        }
        latencies.Sort();
        var queueMs = queue.Select(q => q * 1000.0 / Rate).Order().ToList();
        var perSecond = sentPayloads / seconds;
        // The floor of this design: a payload's worth waits on the trainee (on average half of it, plus
        // half a frame until the sender looks), the decoder's target depth, and two audio blocks.
        var floor = (500.0 / perSecond) + (500.0 / Fps) + (targetSeconds * 1000) + (2 * 512 * 1000.0 / Rate);
        Console.WriteLine($"capture to playout on loopback, {latencies.Count} clicks over {seconds:F0} s after {warmUp:F0} s of warm-up (72 fps on both sides, StreamFPS {StreamFps}: {perSecond:F1} payloads/s sent)");
        Console.WriteLine($"  latency  p50 {Percentile(latencies, 0.5),6:F1} ms   p95 {Percentile(latencies, 0.95),6:F1} ms (goal <= 60)   max {latencies.LastOrDefault(),6:F1} ms");
        Console.WriteLine($"  anchor: the design's floor at this run's payload rate and the decoder's target depth of {targetSeconds * 1000:F0} ms, {floor:F1} ms (arithmetic, not measured)");
        Console.WriteLine($"  decoder queue after each frame  p50 {Percentile(queueMs, 0.5),6:F1} ms   p99 {Percentile(queueMs, 0.99),6:F1} ms   max {queueMs.LastOrDefault(),6:F1} ms");
        Console.WriteLine($"  silence played for an empty queue {underruns * 1000.0 / Rate:F1} ms, dropped at the bound {dropped * 1000.0 / Rate:F1} ms");
        Console.WriteLine($"  audio thread allocations: trainee {PerBlock(captured)}, observer {PerBlock(played)}");
        Console.WriteLine($"  (a click played at frame F leaves the silent sink at its start + F / 48000 s, at most {2 * 512 * 1000.0 / Rate:F1} ms after the observer's tap)");
    }

    private static string PerBlock(ClickProbe probe) => $"{probe.Allocated} bytes in {probe.Blocks} blocks";

    /// <summary>Steps <paramref name="world"/> at 72 frames a second on a thread of its own until stopped, then shuts it down there.</summary>
    private static Thread Drive(World world, CancellationToken stop, Action? afterStep)
    {
        var thread = new Thread(() =>
        {
            var frame = TimeSpan.FromSeconds(1.0 / Fps);
            var clock = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            while (!stop.IsCancellationRequested)
            {
                world.Step();
                afterStep?.Invoke();
                next += frame;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
                else if (wait < -frame * 10)
                {
                    next = clock.Elapsed;
                }
            }
            world.Shutdown();
        }) { IsBackground = true, Name = "bench frames" };
        thread.Start();
        return thread;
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

    private static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];
}
