using System.Net;
using System.Net.Sockets;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.Sound;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Dispatch;

namespace FireDrill.Fuzz;

/// <summary>
/// The receive path's fuzz targets. Each takes one input into state made fresh for it, on the
/// calling thread alone (so the same input always runs the same code), and throws only for what is
/// a fault: an exception the code under test does not expect, or a result its oracle refuses (a
/// payload that is not what the input's chunks hold, a decoded picture or GZip member of the wrong
/// size, a frame shown that the input never carried, an error the observer's receive path logs
/// for a datagram it failed to handle).
/// </summary>
public static class FuzzTargets
{
    public static readonly string[] Names = ["assembler", "receive", "jpeg", "gzip"];

    /// <summary>
    /// The target's entry; anything it sets up is made on its first input, inside the fuzzer's run,
    /// since instrumented code runs only once the fuzzer has handed over its coverage map.
    /// </summary>
    public static Action<byte[]> Get(string name) => name switch
    {
        "assembler" => Assembler,
        "receive" => Receive,
        "jpeg" => Jpeg,
        "gzip" => GZip,
        _ => throw new ArgumentException($"no fuzz target \"{name}\"; the targets: {string.Join(", ", Names)}"),
    };

    /// <summary>
    /// Framed chunks into the view's assembler (with parity) and a file-layout one (with resent
    /// slices), new for each input, on a clock that stands still; every payload delivered must be
    /// what <see cref="AssemblerOracle"/> finds in the input.
    /// </summary>
    public static void Assembler(byte[] input)
    {
        var ticks = new StillTicks();
        var view = new ChunkAssembler(ChunkLayout.Media, ChunkLabels.View) { ParityLabel = ChunkLabels.ViewParity, MaxPayloadLength = 1 << 20, Ticks = ticks };
        var file = new ChunkAssembler(ChunkLayout.File, ChunkLabels.LargeFile) { RepairLabel = ChunkLabels.LargeFileRepair, MaxPayloadLength = 1 << 20, Ticks = ticks };
        var oracles = new[] { new AssemblerOracle(view), new AssemblerOracle(file) };
        foreach (var chunk in Framing.Split(input))
        {
            foreach (var oracle in oracles)
            {
                oracle.Take(chunk);
            }
        }
    }

    public static void Jpeg(byte[] input)
    {
        byte[] rows;
        int width, height;
        try
        {
            rows = input.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out width, out height);
        }
        catch (JpegException)
        {
            return;
        }
        if (width < 1 || height < 1 || rows.Length != (long)width * height * 3)
        {
            throw new InvalidOperationException($"{rows.Length} bytes of rows decoded for {width} × {height} pixels");
        }
    }

    public static void GZip(byte[] input)
    {
        const int Max = 1 << 20;
        byte[] output;
        try
        {
            output = DravZipHelper.DravUnzipBytes(input, Max);
        }
        catch (InvalidDataException)
        {
            return;
        }
        if (output.Length > Max)
        {
            throw new InvalidOperationException($"{output.Length} bytes inflated past the limit of {Max}");
        }
        if (!DravZipHelper.DravUnzipBytes(DravZipHelper.DravZipBytes(output), Max).AsSpan().SequenceEqual(output))
        {
            throw new InvalidOperationException($"{output.Length} inflated bytes do not survive compressing and inflating again");
        }
    }

    /// <summary>The input's datagrams into a new observer (<see cref="Observer"/>), which is shut down after them.</summary>
    public static void Receive(byte[] input) => Receive(input, out _);

    /// <summary>As <see cref="Receive(byte[])"/>, saying how many frames and sound payloads the observer delivered.</summary>
    public static void Receive(byte[] input, out int delivered)
    {
        using var observer = new Observer();
        observer.Take(input);
        delivered = observer.DeliveredCount;
    }

    /// <summary>
    /// An observer's receive path in a world of its own on the simulated clock: a client role whose
    /// server is a loopback port nobody listens on, the view decoder and the sound decoder on its
    /// received bytes. Its dispatcher has one slot, which the role's receiver takes (it waits on a
    /// socket nobody sends to), so the decoders decode on the main thread, and the input's datagrams
    /// go in as the receiver would queue them; then two frames run. What the decoders show and play
    /// must have come in the input: a frame or sound payload of a dataID that no chunk of its label
    /// carried is a fault.
    /// </summary>
    public sealed class Observer : IDisposable
    {
        private readonly World _world = new(WorldOptions.Simulated(72));
        private readonly DravClient _client;
        private readonly List<(string Kind, int Label, int DataId)> _delivered = [];

        public Observer()
        {
            var port = FreeLoopbackPort();
            LoomState.Of(_world).MaxThreads = 1;
            DravNetworkManager manager = null!;
            _world.Scenes.LoadScene(new SceneDefinition("Fuzz", scene =>
            {
                var node = scene.CreateObject("Network");
                manager = node.AddComponent<DravNetworkManager>(m =>
                {
                    m.NetworkType = DravNetworkType.Client;
                    m.ShowLog = false;
                    m.DebugStatus = false;
                    m.ClientSettings.AutoNetworkDiscovery = false;
                    m.ClientSettings.ServerIP = "127.0.0.1";
                    m.ServerSettings.ServerListenPort = port;
                    m.ClientSettings.ClientListenPort = FreeLoopbackPort();
                });
                var view = node.AddComponent<GameViewDecoder>(d => { d.FastMode = true; d.AsyncMode = false; });
                var sound = node.AddComponent<AudioDecoder>();
                manager.OnReceivedByteDataEvent.AddListener(view.Action_ProcessImageData);
                manager.OnReceivedByteDataEvent.AddListener(sound.Action_ProcessData);
            }));
            _world.Log.AddListener(e =>
            {
                if (e.Level == LogLevel.Error && e.Message.Contains("failed:", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException(e.Message);
                }
            });
            _world.Trace.AddSink(new Delivered(_delivered));
            _world.RunFor(0.6);
            _client = manager.Client ?? throw new InvalidOperationException("the client role did not start");
        }

        public void Take(byte[] input)
        {
            var carried = new HashSet<(int Label, int DataId)>();
            foreach (var datagram in Framing.Split(input))
            {
                if (Datagram.IsData(datagram) && Datagram.KindOf(datagram) == DatagramKind.Bytes
                    && ChunkHeader.TryRead(Datagram.PayloadOf(datagram), ChunkLayout.PointCloud, out var header))
                {
                    carried.Add((header.Label == ChunkLabels.ViewParity ? ChunkLabels.View : header.Label, header.DataId));
                }
                _client.EnqueueReceivedPacket(datagram);
            }
            _world.Run(2);
            foreach (var (kind, label, dataId) in _delivered)
            {
                if (!carried.Contains((label, dataId)))
                {
                    throw new InvalidOperationException($"{kind} of label {label}, dataID {dataId}, which no datagram of the input carried");
                }
            }
        }

        /// <summary>Frames shown and sound payloads taken over the inputs so far.</summary>
        public int DeliveredCount => _delivered.Count;

        public void Dispose() => _world.Shutdown();

        private static int FreeLoopbackPort()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }

        /// <summary>The frames shown and sound payloads taken, as the decoders trace them.</summary>
        private sealed class Delivered(List<(string Kind, int Label, int DataId)> into) : ITraceSink
        {
            public void Write(TraceEvent traceEvent)
            {
                if (traceEvent.Kind is not ("frame-shown" or "sound-received"))
                {
                    return;
                }
                int? label = null, dataId = null;
                foreach (var (name, value) in traceEvent.Fields)
                {
                    (label, dataId) = name switch
                    {
                        "label" => (Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture), dataId),
                        "dataID" => (label, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)),
                        _ => (label, dataId),
                    };
                }
                // A motion-JPEG picture has no dataID (-1): it did not come in chunks.
                if (label is { } l && dataId is { } id and >= 0)
                {
                    into.Add((traceEvent.Kind, l, id));
                }
            }
        }
    }

    /// <summary>A tick counter that never moves: the duplicate window and staleness stay as they are for a whole input.</summary>
    private sealed class StillTicks : TickCounter
    {
        public override int Now => 1_000_000;
    }
}
