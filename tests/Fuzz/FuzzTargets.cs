using System.Net;
using System.Net.Sockets;
using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.Sound;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Network.Client;

namespace FireDrill.Fuzz;

/// <summary>
/// The receive path's fuzz targets. Each takes one input and throws only for what is a fault: an
/// exception the code under test does not expect, a broken promise of the assembler, or an error the
/// observer's receive path logs for a datagram it failed to handle.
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
        "receive" => Receive(),
        "jpeg" => Jpeg,
        "gzip" => GZip,
        _ => throw new ArgumentException($"no fuzz target \"{name}\"; the targets: {string.Join(", ", Names)}"),
    };

    /// <summary>Framed chunks into the view's assembler (with parity) and a file-layout one.</summary>
    public static void Assembler(byte[] input)
    {
        var view = new ChunkAssembler(ChunkLayout.Media, 1001) { ParityLabel = ChunkLabels.ViewParity, MaxPayloadLength = 1 << 20 };
        var file = new ChunkAssembler(ChunkLayout.File, 8001) { MaxPayloadLength = 1 << 20 };
        foreach (var chunk in Framing.Split(input))
        {
            foreach (var assembler in new[] { view, file })
            {
                if (assembler.Accept(chunk) is { } payload && payload.Length != assembler.DataLength)
                {
                    throw new InvalidOperationException($"a payload of {payload.Length} bytes delivered for a total of {assembler.DataLength}");
                }
                if (assembler.HeldBytes > ChunkAssembler.PayloadsInFlight * (long)assembler.MaxPayloadLength)
                {
                    throw new InvalidOperationException($"{assembler.HeldBytes} bytes held");
                }
            }
        }
    }

    public static void Jpeg(byte[] input)
    {
        try
        {
            input.DravJPGToRawTextureData(JpegPixelLayout.Rgb, out _, out _);
        }
        catch (JpegException)
        {
        }
    }

    public static void GZip(byte[] input)
    {
        try
        {
            DravZipHelper.DravUnzipBytes(input, 1 << 20);
        }
        catch (InvalidDataException)
        {
        }
    }

    public static Action<byte[]> Receive()
    {
        Observer? observer = null;
        return input => (observer ??= new Observer()).Take(input);
    }

    /// <summary>
    /// An observer's receive path in one world on the simulated clock: a client role whose server is
    /// a loopback port nobody listens on, the view decoder and the sound decoder on its received bytes.
    /// Each input's datagrams go in as the receiver would queue them; then two frames run.
    /// </summary>
    public sealed class Observer
    {
        private readonly World _world = new(WorldOptions.Simulated(72));
        private readonly DravClient _client;

        public Observer()
        {
            var port = FreeLoopbackPort();
            DravNetworkManager manager = null!;
            _world.Scenes.LoadScene(new SceneDefinition("Fuzz", scene =>
            {
                var node = scene.CreateObject("Network");
                manager = node.AddComponent<DravNetworkManager>(m =>
                {
                    m.NetworkType = DravNetworkType.Client;
                    m.ClientSettings.AutoNetworkDiscovery = false;
                    m.ClientSettings.ServerIP = "127.0.0.1";
                    m.ServerSettings.ServerListenPort = port;
                    m.ClientSettings.ClientListenPort = FreeLoopbackPort();
                });
                var view = node.AddComponent<GameViewDecoder>(d => d.FastMode = true);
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
            _world.RunFor(0.6);
            _client = manager.Client ?? throw new InvalidOperationException("the client role did not start");
        }

        public void Take(byte[] input)
        {
            foreach (var datagram in Framing.Split(input))
            {
                _client.EnqueueReceivedPacket(datagram);
            }
            _world.Run(2);
        }

        private static int FreeLoopbackPort()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }
    }
}
