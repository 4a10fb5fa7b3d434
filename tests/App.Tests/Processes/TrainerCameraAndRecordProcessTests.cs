using System.IO.Compression;
using System.Net;
using System.Text;
using Brisa.Network;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// The trainee's run in the training scene and two observers, as processes on loopback, each
/// observer behind a relay that gives it an address of its own (127.0.0.2, 127.0.0.3): the first
/// sends a picture file as the trainer's camera, which the trainee's tablet shows; the second's relay
/// loses the first chunk of the session record on the way. When the trainee's run ends, its record
/// reaches both, byte for byte, the second after asking again.
/// </summary>
public sealed class TrainerCameraAndRecordProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("fire-drill-record-").FullName;
    private readonly List<IDisposable> _running = [];

    public void Dispose()
    {
        foreach (var r in Enumerable.Reverse(_running))
        {
            r.Dispose();
        }
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_trainers_camera_reaches_the_tablet_and_the_record_reaches_both_observers_whole()
    {
        var (serverPort, clientPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var (firstClientPort, secondClientPort) = (TestPorts.FreeUdpPort(), TestPorts.FreeUdpPort());
        var picture = Path.Combine(_folder, "trainer.png");
        var image = new Texture2D(320, 180, TextureFormat.RGB24);
        image.Fill(Color.FromBytes(40, 160, 220));
        File.WriteAllBytes(picture, ImageConversion.EncodeToPNG(image));
        var trace = Path.Combine(_folder, "trainee.jsonl");
        var first = Directory.CreateDirectory(Path.Combine(_folder, "first")).FullName;
        var second = Directory.CreateDirectory(Path.Combine(_folder, "second")).FullName;
        var droppedOne = 0;
        var direct = Keep(new UdpRelay(IPAddress.Parse("127.0.0.3"), serverPort, clientPort, firstClientPort, _ => false));
        var relay = Keep(new UdpRelay(IPAddress.Parse("127.0.0.2"), serverPort, clientPort, secondClientPort,
            d => d.Length > 6 && d[0] == (byte)DatagramKind.Bytes && BitConverter.ToInt32(d, 2) == 8001 && Interlocked.Exchange(ref droppedOne, 1) == 0));

        var trainee = Start(["--headless", "--realtime", "--seconds", "9", "--scene", "1", "--trainee", "Jana Nováková", "--trace", trace,
            "--server-port", $"{serverPort}", "--client-port", $"{clientPort}"], _folder);
        var camera = Start(["observe", "--headless", "--realtime", "--seconds", "25", "--camera-file", picture,
            "--server-ip", "127.0.0.1", "--server-port", $"{direct.ObserverSidePort}", "--client-port", $"{firstClientPort}"], first);
        var relayed = Start(["observe", "--headless", "--realtime", "--seconds", "25",
            "--server-ip", "127.0.0.1", "--server-port", $"{relay.ObserverSidePort}", "--client-port", $"{secondClientPort}"], second);

        Assert.True(trainee.WaitForExit(TimeSpan.FromSeconds(25)) == 0, $"the trainee's run did not end well:\n{trainee.Output}");
        Assert.Contains("OnClientConnected: 127.0.0.2", trainee.Output, StringComparison.Ordinal);
        Assert.Contains("OnClientConnected: 127.0.0.3", trainee.Output, StringComparison.Ordinal);
        Assert.Contains("session record: sending it again (1 of 3)", trainee.Output, StringComparison.Ordinal);
        Assert.False(trainee.Output.Contains("not every observer confirmed", StringComparison.Ordinal), $"{trainee.Output}\n---\n{camera.Output}\n---\n{relayed.Output}");
        Assert.Equal(1, relay.Dropped);

        var lines = File.ReadAllLines(trace);
        Assert.Contains(lines, l => l.Contains("\"kind\":\"frame-shown\",\"label\":1005", StringComparison.Ordinal) && l.Contains("\"width\":640,\"height\":360", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"kind\":\"active\",\"object\":\"TrainerScreen\",\"value\":true", StringComparison.Ordinal));

        var traced = File.ReadAllBytes(trace);
        foreach (var (observer, folder) in new[] { (camera, first), (relayed, second) })
        {
            var saved = Assert.Single(Directory.GetFiles(Path.Combine(folder, "sessions")));
            Assert.Matches(@"^\d{4}-\d\d-\d\d-\d{6}-Jana_Nováková-[0-9a-f-]{36}\.jsonl\.gz$", Path.GetFileName(saved));
            Assert.Contains($"Session record saved: sessions/{Path.GetFileName(saved)}", observer.Output, StringComparison.Ordinal);
            // The record is the trace as it stood when the run ended: the start of the trace file, byte for byte.
            var record = Unzip(File.ReadAllBytes(saved));
            Assert.True(record.Length > 500 && traced.AsSpan().StartsWith(record), $"the record of {folder} is not the start of the trainee's trace");
        }
        Assert.Contains("Session record incomplete: asked again (1 of 3)", relayed.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("asked again", camera.Output, StringComparison.Ordinal);
    }

    private static byte[] Unzip(byte[] gz)
    {
        using var input = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private RunningApp Start(string[] args, string folder) => Keep(new RunningApp(args, folder));

    private T Keep<T>(T running) where T : IDisposable
    {
        _running.Add(running);
        return running;
    }
}
