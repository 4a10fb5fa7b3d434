using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Media.Chunks;
using Brisa.Media.View;

namespace FireDrill.Brisa.Bench;

/// <summary>
/// Frame-ready to texture-ready latency of the view stream on loopback at 1280 × 720, 30 frames a
/// second, quality 40: from the moment a capture begins on the trainee (before the capture, so its
/// cost counts) to the moment the observer's texture holds the decoded frame (its "frame-shown"),
/// for every frame of the run but the first second's, and the observer's frame time (its whole step)
/// while the stream runs.
/// <para>The anchor, in the same run: a 16-byte marker sent on a plain socket at the same moment and
/// picked up by the observer at the start of its next frame, the floor that the two frame loops'
/// pacing alone sets (no capture, no codec, no chunks).</para>
/// <para>The two worlds' frames keep the phase given for the whole run, which decides much of the
/// latency; a sweep runs once per phase.</para>
/// </summary>
public static class ViewLatency
{
    /// <summary>
    /// Per frame shown, in milliseconds: the whole latency and its stages (capture start to pixels read back,
    /// to chunks queued by the JPEG worker, to the observer taking the last chunk (its receiver thread when it
    /// decodes on arrival, else its pump), to the texture).
    /// </summary>
    public sealed record Result(double[] Latencies, double[] Floor, int Lost, bool OnGpu, Stages Stages, double[] ObserverFrames);

    public sealed record Stages(double[] Capture, double[] Encode, double[] ToObserver, double[] Decode);

    public static Result Run(int serverPort, int traineeFps, int observerFps, bool mainThreadSender, double seconds, double phase = 0, bool queueFromWorker = true, bool decodeOnArrival = true,
        float maxDecodeWaitMs = GameViewDecoder.DefaultMaxDecodeWaitMilliseconds)
    {
        var observerFrames = new ConcurrentQueue<double>();
        var streaming = false;
        var ready = new ConcurrentDictionary<int, long>();
        var shown = new ConcurrentDictionary<int, long>();
        var sent = new ConcurrentDictionary<int, bool>();
        var marked = new ConcurrentDictionary<int, long>();
        var captured = new ConcurrentDictionary<int, long>();
        var queued = new ConcurrentDictionary<int, long>();
        var taken = new ConcurrentDictionary<int, long>();
        using var markerIn = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        markerIn.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var markerOut = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        markerOut.Connect(markerIn.LocalEndPoint!);
        var epoch = Stopwatch.GetTimestamp();
        ViewRig.TraineeParts? trainee = null;
        using var traineeRunner = new WorldRunner("trainee", traineeFps, w =>
        {
            w.Trace.AddSink(new FrameSink("frame-sent", id => sent[id] = true));
            trainee = ViewRig.Trainee(w, serverPort, mainThreadSender);
            var marker = new byte[16];
            trainee.Encoder.CaptureStarting = id =>
            {
                ready[id] = Stopwatch.GetTimestamp();
                BitConverter.TryWriteBytes(marker, id);
                markerOut.Send(marker);
            };
            trainee.Encoder.QueueFromWorker = queueFromWorker;
            trainee.Encoder.FrameReady = id => captured[id] = Stopwatch.GetTimestamp();
            trainee.Encoder.FrameQueued = id => queued[id] = Stopwatch.GetTimestamp();
        }, epoch: epoch, gpu: true);
        using var observerRunner = new WorldRunner("observer", observerFps, setup: w =>
        {
            w.Trace.AddSink(new FrameSink("frame-shown", id => shown[id] = Stopwatch.GetTimestamp()));
            ViewRig.Observer(w, serverPort, "127.0.0.2", chunk =>
            {
                if (ChunkHeader.TryRead(chunk, ChunkLayout.Media, out var header) && header.Label == 1001)
                {
                    taken[header.DataId] = Stopwatch.GetTimestamp();
                }
            }, decodeOnArrival, maxDecodeWaitMs);
            w.CreateObject("Marker").AddComponent<MarkerProbe>(p => p.Socket = markerIn).Arrived = id => marked[id] = Stopwatch.GetTimestamp();
        }, stepped: ms =>
        {
            if (Volatile.Read(ref streaming))
            {
                observerFrames.Enqueue(ms);
            }
        }, phase, epoch);
        ViewRig.WaitForClients(trainee!.Manager, 1);
        traineeRunner.Post(_ => trainee.Encoder.Enabled = true);
        Thread.Sleep(1000);
        Volatile.Write(ref streaming, true);
        Thread.Sleep(TimeSpan.FromSeconds(seconds - 1));
        Volatile.Write(ref streaming, false);
        traineeRunner.Post(_ => trainee.Encoder.Enabled = false);
        Thread.Sleep(500);

        // The first second warms the JIT, the sockets and the workers up; a frame still being encoded at the end never went out.
        var ids = ready.Keys.Where(sent.ContainsKey).Order().Skip(30).ToList();
        double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
        var latencies = ids.Where(shown.ContainsKey).Select(id => Ms(ready[id], shown[id])).Order().ToArray();
        var floor = ids.Where(marked.ContainsKey).Select(id => Ms(ready[id], marked[id])).Order().ToArray();
        var staged = ids.Where(id => shown.ContainsKey(id) && captured.ContainsKey(id) && queued.ContainsKey(id) && taken.ContainsKey(id)).ToList();
        double[] Stage(Func<int, double> of) => [.. staged.Select(of).Order()];
        var stages = new Stages(
            Stage(id => Ms(ready[id], captured[id])),
            Stage(id => Ms(captured[id], queued[id])),
            Stage(id => Ms(queued[id], taken[id])),
            Stage(id => Ms(taken[id], shown[id])));
        return new Result(latencies, floor, ids.Count - latencies.Length, traineeRunner.OnGpu, stages, [.. observerFrames.Order()]);
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1))];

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

    /// <summary>Takes the markers waiting on its socket at the start of each frame, as a pump takes datagrams.</summary>
    private sealed class MarkerProbe : Behaviour
    {
        private readonly byte[] _buffer = new byte[64];

        public Socket? Socket;

        public Action<int>? Arrived;

        protected override void OnUpdate()
        {
            while (Socket is { Available: > 0 } socket)
            {
                var n = socket.Receive(_buffer);
                if (n >= 4)
                {
                    Arrived?.Invoke(BitConverter.ToInt32(_buffer, 0));
                }
            }
        }
    }
}
