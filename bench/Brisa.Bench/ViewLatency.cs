using System.Collections.Concurrent;
using System.Diagnostics;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Frame-ready to texture-ready latency of the view stream on loopback at 1280 × 720, 30 frames a
/// second, quality 40: from the moment a capture's pixels are ready on the trainee (before JPEG
/// encoding) to the moment the observer's texture holds the decoded frame (its "frame-shown"),
/// for every frame of the run but the first second's.
/// </summary>
public static class ViewLatency
{
    public sealed record Result(int Frames, int Lost, double P50Ms, double P99Ms, double MaxMs);

    public static Result Run(int serverPort, int traineeFps, int observerFps, bool mainThreadSender, double seconds)
    {
        var ready = new ConcurrentDictionary<int, long>();
        var shown = new ConcurrentDictionary<int, long>();
        var sent = new ConcurrentDictionary<int, bool>();
        ViewRig.TraineeParts? trainee = null;
        using var traineeRunner = new WorldRunner("trainee", traineeFps, w =>
        {
            w.Trace.AddSink(new FrameSink("frame-sent", id => sent[id] = true));
            trainee = ViewRig.Trainee(w, serverPort, mainThreadSender);
            trainee.Encoder.FrameReady = id => ready[id] = Stopwatch.GetTimestamp();
        });
        using var observerRunner = new WorldRunner("observer", observerFps, w =>
        {
            w.Trace.AddSink(new FrameSink("frame-shown", id => shown[id] = Stopwatch.GetTimestamp()));
            ViewRig.Observer(w, serverPort, "127.0.0.2");
        });
        ViewRig.WaitForClients(trainee!.Manager, 1);
        traineeRunner.Post(_ => trainee.Encoder.Enabled = true);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        traineeRunner.Post(_ => trainee.Encoder.Enabled = false);
        Thread.Sleep(500);

        // The first second warms the JIT, the sockets and the workers up; a frame still being encoded at the end never went out.
        var ids = ready.Keys.Where(sent.ContainsKey).Order().Skip(30).ToList();
        var latencies = ids.Where(shown.ContainsKey).Select(id => (shown[id] - ready[id]) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        return new Result(latencies.Length, ids.Count - latencies.Length, Percentile(latencies, 0.5), Percentile(latencies, 0.99), latencies.LastOrDefault());
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>Calls back with the dataID of each trace event of one kind, on the thread that writes it.</summary>
    private sealed class FrameSink(string kind, Action<int> frame) : ITraceSink
    {
        public void Write(TraceEvent traceEvent)
        {
            if (traceEvent.Kind == kind)
            {
                frame(Convert.ToInt32(traceEvent["dataID"]));
            }
        }
    }
}
