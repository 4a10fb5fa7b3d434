using Brisa.Media.Sound;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The sound path measured, printed as a small report:
/// <list type="number">
/// <item>Capture to playout on loopback (<see cref="SoundRound"/>), in interleaved rounds: the path
/// that waits for frames (main-thread sending, received chunks handed on by the frame's pump) beside
/// the training's direct path, each without and with 50 ms main-thread stalls on both sides. Per
/// setting the median of the rounds' p50, p95 and p99 with their spread, the gaps (times the decoder's
/// queue ran dry), the silence they played, drops, and what each audio thread allocates per block.</item>
/// <item>Anchors from the same run: a plain UDP datagram's one-way time on loopback, and the
/// arithmetic of the design (payload, target depth, the sink's buffer).</item>
/// <item>The decoder's queue under clock drift, simulated (<see cref="SoundDrift"/>).</item>
/// </list>
/// <c>sound [SECONDS [ROUNDS]]</c> (defaults 15 and 3); <c>sound soak [SECONDS]</c> runs the direct path
/// alone with stalls for that long (default 600) and counts its gaps. Both take TARGET_MS SLACK_MS
/// STREAM_FPS after those, to try other settings of the direct path. <c>sound mic [SECONDS [ROUNDS]]</c>
/// measures the trainee's microphone the same way (item 1 only): collected and sent in the frames, as
/// without a manager to stream to, beside sent as the microphone delivers, each with the decoder
/// depth its path needs.
/// </summary>
public static class SoundMeasurement
{
    /// <summary>Payloads a second of the training's game sound (TraineeSound): one per 512-sample mix block at 48 kHz mono.</summary>
    public const float DirectStreamFps = 100;

    /// <summary>What the training streamed at before, through the frames.</summary>
    public const float MainThreadStreamFps = 50;

    /// <summary>The microphone's payloads a second on both paths, the training's (TraineeSound): a payload's worth is the 512 samples a decoder plays at least.</summary>
    public const float MicStreamFps = 22;

    private static SoundRound.Setup[] s_setups = [];

    private static SoundRound.Setup[] MakeSetups(float directTarget, float directSlack, float directFps) =>
    [
        new(SoundRound.SoundPath.MainThread, MainThreadStreamFps, AudioDecoder.DefaultTargetQueuedSeconds, AudioDecoder.DefaultTargetSlackSeconds, Stalls: false),
        new(SoundRound.SoundPath.Direct, directFps, directTarget, directSlack, Stalls: false),
        new(SoundRound.SoundPath.MainThread, MainThreadStreamFps, AudioDecoder.DefaultTargetQueuedSeconds, AudioDecoder.DefaultTargetSlackSeconds, Stalls: true),
        new(SoundRound.SoundPath.Direct, directFps, directTarget, directSlack, Stalls: true),
    ];

    public static void Run(string[] args)
    {
        // Trailing options try other settings of the direct path: TARGET_MS SLACK_MS STREAM_FPS.
        float Option(int index, float fallback) => args.Length > index && float.TryParse(args[index], out var v) ? v : fallback;
        s_setups = MakeSetups(Option(3, AudioDecoder.DirectTargetQueuedSeconds * 1000) / 1000, Option(4, AudioDecoder.DirectTargetSlackSeconds * 1000) / 1000,
            Option(5, DirectStreamFps));
        if (args is [_, "soak", ..])
        {
            Soak(args.Length > 2 && double.TryParse(args[2], out var soak) ? soak : 600);
            return;
        }
        var microphone = args is [_, "mic", ..];
        if (microphone)
        {
            args = args[1..];
            s_setups =
            [
                new(SoundRound.SoundPath.MainThread, MicStreamFps, AudioDecoder.DefaultTargetQueuedSeconds, AudioDecoder.DefaultTargetSlackSeconds, Stalls: false, Microphone: true),
                new(SoundRound.SoundPath.Direct, MicStreamFps, AudioDecoder.DirectTargetQueuedSeconds, AudioDecoder.DirectTargetSlackSeconds, Stalls: false, Microphone: true),
                new(SoundRound.SoundPath.MainThread, MicStreamFps, AudioDecoder.DefaultTargetQueuedSeconds, AudioDecoder.DefaultTargetSlackSeconds, Stalls: true, Microphone: true),
                new(SoundRound.SoundPath.Direct, MicStreamFps, AudioDecoder.DirectTargetQueuedSeconds, AudioDecoder.DirectTargetSlackSeconds, Stalls: true, Microphone: true),
            ];
        }
        var seconds = args.Length > 1 && double.TryParse(args[1], out var s) ? s : 15;
        var rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3;

        var udp = LoopbackUdpAnchor.OneWayMs();
        Console.WriteLine(microphone
            ? $"the trainee's microphone (11025 Hz, virtual, clicks of four samples), delivery to playout on loopback: {rounds} interleaved rounds of {seconds:F0} s per setting after {SoundRound.WarmUpSeconds:F0} s of warm-up, 72 fps on both sides, 10 clicks a second"
            : $"capture to playout on loopback: {rounds} interleaved rounds of {seconds:F0} s per setting after {SoundRound.WarmUpSeconds:F0} s of warm-up, 72 fps on both sides, 10 clicks a second");
        Console.WriteLine($"  anchor, measured: a plain UDP datagram of 1052 bytes on loopback, one way  p50 {Percentile(udp, 0.5):F3} ms  p99 {Percentile(udp, 0.99):F3} ms  max {udp.LastOrDefault():F3} ms ({udp.Count} datagrams)");
        var results = s_setups.Select(_ => new List<SoundRound.Result>()).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < s_setups.Length; i++)
            {
                results[i].Add(SoundRound.Run(s_setups[i], seconds));
            }
        }
        Console.WriteLine(microphone
            ? "  (frames: collected and sent in the trainee's frames, taken off the socket on arrival; direct: sent as the microphone delivers)"
            : "  (main thread: sent in the trainee's frames, handed on in the observer's; direct: sent from the audio thread, taken off the socket on arrival)");
        Console.WriteLine("  path         stalls  payloads/s  target   latency p50 [spread]     p95 [spread]        p99 [spread]       gaps  silence  dropped  queue p50");
        for (var i = 0; i < s_setups.Length; i++)
        {
            var (setup, rs) = (s_setups[i], results[i]);
            Console.WriteLine($"  {Name(setup.Path, setup.Microphone),-12} {(setup.Stalls ? $"{rs.Sum(x => x.Stalls),3}x50ms" : "  none"),-7} {rs.Average(x => x.PayloadsPerSecond),8:F1} {setup.TargetSeconds * 1000,6:F0} ms "
                + $"{Spread(rs, 0.5)} {Spread(rs, 0.95)} {Spread(rs, 0.99)} {rs.Sum(x => x.GapEvents),6} {rs.Sum(x => x.SilenceMs),6:F0} ms {rs.Sum(x => x.DroppedMs),5:F0} ms {rs.Average(x => Percentile(x.QueueMs, 0.5)),6:F1} ms");
        }
        Console.WriteLine(microphone
            ? $"  goal: no gap; the game sound's p95 <= 60 ms is out of the microphone's reach, its payload alone being 46 ms; {results.Sum(r => r.Sum(x => x.Latencies.Count))} clicks in all"
            : $"  goal: direct path p95 <= 60 ms, no gap; {results.Sum(r => r.Sum(x => x.Latencies.Count))} clicks in all");
        Console.WriteLine("  anchor, arithmetic (the design's floor, not measured): the click waits on the trainee for the rest of its payload, then the");
        Console.WriteLine("  decoder's target depth, then the sink's buffer (the silent sink, like a device, takes a block once only one is ahead):");
        foreach (var setup in s_setups.Where(x => !x.Stalls))
        {
            var cap = setup.Microphone ? SoundRound.MicRate : AudioEncoder.MaxQueuedSamples;
            var payloadMs = SoundPayloadSender.TargetSamples(setup.StreamFps, setup.StreamRate, cap) * 1000.0 / setup.StreamRate;
            var blockMs = AudioSystem.DefaultBlockFrames * 1000.0 / SoundRound.Rate;
            var frameMs = setup.Path == SoundRound.SoundPath.MainThread ? 1000.0 / SoundRound.Fps : 0;
            // What a payload's sound waits for before it leaves: whole blocks of the mix (game sound), whole
            // frames (the microphone's frame path), or nothing more (the microphone's direct path cuts its
            // payloads of one length from the delivery).
            var stepMs = setup.Microphone ? frameMs : blockMs;
            var sent = stepMs > 0 ? $"sent whole {(setup.Microphone ? "frames" : "blocks")}: {Math.Ceiling(payloadMs / stepMs) * stepMs:F1} ms" : $"sent as delivered, in blocks of {blockMs:F1} ms";
            Console.WriteLine($"    {Name(setup.Path, setup.Microphone),-12} payload ~{payloadMs:F1} ms ({sent}) + target {setup.TargetSeconds * 1000:F0} ms"
                + $" + frame waits 0-{2 * frameMs:F1} ms + sink {blockMs:F1}-{2 * blockMs:F1} ms");
        }
        var all = results.SelectMany(x => x).ToList();
        Console.WriteLine($"  audio thread allocations: trainee {all.Sum(x => x.TraineeAllocated)} bytes in {all.Sum(x => x.TraineeBlocks)} blocks, observer {all.Sum(x => x.ObserverAllocated)} bytes in {all.Sum(x => x.ObserverBlocks)} blocks"
            + (microphone ? " (the trainee's: between the microphone's deliveries, direct and frame path together)" : ""));
        Console.WriteLine("  (a click played at frame F leaves the silent sink at its start + F / 48000 s; gaps: times the decoder's queue ran dry, counted once per observer frame)");
        if (!microphone)
        {
            Console.WriteLine();
            SoundDrift.Run();
        }
    }

    private static void Soak(double seconds)
    {
        var setup = s_setups[^1];
        var r = SoundRound.Run(setup, seconds);
        Console.WriteLine($"direct path with 50 ms main-thread stalls on both sides every {SoundRound.StallEverySeconds:F0} s, {seconds:F0} s after {SoundRound.WarmUpSeconds:F0} s of warm-up ({r.Stalls} stalls, {r.PayloadsPerSecond:F1} payloads/s)");
        Console.WriteLine($"  latency p50 {Percentile(r.Latencies, 0.5):F1} ms  p95 {Percentile(r.Latencies, 0.95):F1} ms  p99 {Percentile(r.Latencies, 0.99):F1} ms  max {r.Latencies.LastOrDefault():F1} ms over {r.Latencies.Count} clicks");
        Console.WriteLine($"  the queue's lowest per second: min {r.LowestMs.FirstOrDefault():F1} ms  p5 {Percentile(r.LowestMs, 0.05):F1} ms  p50 {Percentile(r.LowestMs, 0.5):F1} ms (target {setup.TargetSeconds * 1000:F0} ms, slack {setup.SlackSeconds * 1000:F0} ms)");
        Console.WriteLine($"  gaps {r.GapEvents}, silence {r.SilenceMs:F1} ms, dropped {r.DroppedMs:F1} ms, queue p50 {Percentile(r.QueueMs, 0.5):F1} ms p99 {Percentile(r.QueueMs, 0.99):F1} ms");
    }

    private static string Name(SoundRound.SoundPath path, bool microphone = false) =>
        path == SoundRound.SoundPath.Direct ? "direct" : microphone ? "frames" : "main thread";

    /// <summary>The median over rounds of each round's percentile <paramref name="p"/>, and the lowest and highest.</summary>
    private static string Spread(List<SoundRound.Result> rounds, double p)
    {
        var values = rounds.Select(r => Percentile(r.Latencies, p)).Order().ToList();
        return $"{values[values.Count / 2],6:F1} [{values[0],5:F1}-{values[^1],5:F1}]";
    }

    public static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Count - 1, p * sorted.Count)];
}
