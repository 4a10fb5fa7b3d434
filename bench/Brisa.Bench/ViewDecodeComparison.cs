using Brisa.Media.View;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// The observer's ways of decoding the view, side by side: at its next frame on the main thread (the
/// way it was), on arrival (as it runs now) and on arrival without ever waiting for a decoding about to
/// end (<see cref="GameViewDecoder.MaxDecodeWaitMilliseconds"/> 0), both worlds at 72 fps, the trainee as it runs (sender
/// thread, chunks queued by the JPEG worker). Each round sweeps the phases, the two ways interleaved phase
/// by phase, so load falls on both alike; every run carries its own pacing floor. Printed: the latency
/// pooled over all rounds against the floor, the spread of the rounds' own figures, the rounds' paired
/// ratios (on arrival over at the frame), and the observer's frame time.
/// </summary>
public static class ViewDecodeComparison
{
    private const int Phases = 8;

    private sealed class Way(string what, string name, bool onArrival, float maxWaitMs)
    {
        public string What { get; } = what;
        public string Name { get; } = name;
        public bool OnArrival { get; } = onArrival;
        public float MaxWaitMs { get; } = maxWaitMs;
        public List<double> All { get; } = [];
        public List<double> Floors { get; } = [];
        public List<double> Frames { get; } = [];
        public List<(double P50, double P99, double F50, double F99, double Frame99)> Rounds { get; } = [];
    }

    public static void Run(double secondsPerPhase, int rounds)
    {
        Console.WriteLine($"the observer's decoding, at its next frame against on arrival: {rounds} rounds of {Phases} phases, {secondsPerPhase:F0} s each, load {ViewMeasurement.Load()}");
        Way[] ways =
        [
            new("decoding at the observer's next frame, on the main thread (before)", "at the frame", false, 0),
            new("decoding on arrival (now)", "on arrival", true, GameViewDecoder.DefaultMaxDecodeWaitMilliseconds),
            new("decoding on arrival, never waiting for a decoding about to end", "never waiting", true, 0),
        ];
        for (var round = 0; round < rounds; round++)
        {
            var perRound = ways.Select(_ => (All: new List<double>(), Floors: new List<double>(), Frames: new List<double>())).ToArray();
            for (var k = 0; k < Phases; k++)
            {
                for (var w = 0; w < ways.Length; w++)
                {
                    var r = ViewLatency.Run(BenchPorts.FreePair(), 72, 72, mainThreadSender: false, secondsPerPhase, (double)k / Phases, queueFromWorker: true, ways[w].OnArrival, ways[w].MaxWaitMs);
                    perRound[w].All.AddRange(r.Latencies);
                    perRound[w].Floors.AddRange(r.Floor);
                    perRound[w].Frames.AddRange(r.ObserverFrames);
                }
            }
            for (var w = 0; w < ways.Length; w++)
            {
                var (all, floors, frames) = perRound[w];
                ways[w].All.AddRange(all);
                ways[w].Floors.AddRange(floors);
                ways[w].Frames.AddRange(frames);
                double[] a = [.. all.Order()], f = [.. floors.Order()], t = [.. frames.Order()];
                ways[w].Rounds.Add((P(a, 0.5), P(a, 0.99), P(f, 0.5), P(f, 0.99), P(t, 0.99)));
            }
            Console.WriteLine($"  round {round + 1}: " + string.Join("   ", ways.Select(w => $"{w.Name} p50 {w.Rounds[^1].P50:F2} p99 {w.Rounds[^1].P99:F2} (floor {w.Rounds[^1].F50:F2} / {w.Rounds[^1].F99:F2})")) + $"   load {ViewMeasurement.Load()}");
        }
        foreach (var way in ways)
        {
            double[] a = [.. way.All.Order()], f = [.. way.Floors.Order()], t = [.. way.Frames.Order()];
            Console.WriteLine($"  {way.What}");
            Console.WriteLine($"    all rounds: p50 {P(a, 0.5):F2} ms  p99 {P(a, 0.99):F2} ms   floor p50 {P(f, 0.5):F2}  p99 {P(f, 0.99):F2}   ratio {P(a, 0.5) / P(f, 0.5):F2} / {P(a, 0.99) / P(f, 0.99):F2}  ({a.Length} frames)");
            Console.WriteLine($"    rounds: p50 [{way.Rounds.Min(r => r.P50):F2} - {way.Rounds.Max(r => r.P50):F2}], p99 [{way.Rounds.Min(r => r.P99):F2} - {way.Rounds.Max(r => r.P99):F2}]");
            Console.WriteLine($"    the observer's frame time while streaming: p50 {P(t, 0.5):F2} ms  p99 {P(t, 0.99):F2} ms  p99.9 {P(t, 0.999):F2} ms  (rounds' p99 [{way.Rounds.Min(r => r.Frame99):F2} - {way.Rounds.Max(r => r.Frame99):F2}])");
        }
        foreach (var way in ways.Skip(1))
        {
            var p50 = ways[0].Rounds.Zip(way.Rounds, (b, n) => n.P50 / b.P50).Order().ToArray();
            var p99 = ways[0].Rounds.Zip(way.Rounds, (b, n) => n.P99 / b.P99).Order().ToArray();
            Console.WriteLine($"  {way.Name} over at the frame, the rounds' ratios: p50 median {p50[p50.Length / 2]:F2} [{p50[0]:F2} - {p50[^1]:F2}], p99 median {p99[p99.Length / 2]:F2} [{p99[0]:F2} - {p99[^1]:F2}]");
        }
    }

    private static double P(double[] sorted, double p) => ViewLatency.Percentile(sorted, p);
}
