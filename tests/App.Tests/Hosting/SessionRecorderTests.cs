using System.IO.Compression;
using System.Text;
using FireDrill.App.Hosting;
using FireDrill.Training.SessionRecords;

namespace FireDrill.App.Tests.Hosting;

/// <summary>
/// The trainee's session record, written to its file as the run goes: a two-hour session's trace at
/// the frame rate, on a simulated clock, is whole in the record sent at its end, and what the recorder
/// holds in memory does not grow with it.
/// </summary>
[Collection(nameof(MemoryMeasured))]
public sealed class SessionRecorderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("fire-drill-recorder-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Unzip(string path, long length)
    {
        using var file = File.OpenRead(path);
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var text = new StreamReader(gzip, Encoding.UTF8);
        return text.ReadToEnd();
    }

    /// <summary>One frame's trace as a trainee's run writes it while streaming: the head's pose, and the view's frame three frames in four.</summary>
    private static IEnumerable<TraceEvent> Frame(long frame)
    {
        var t = frame / 72.0;
        yield return new TraceEvent(t, frame, "rig", [("spawn", "Velin"), ("eye", new System.Numerics.Vector3(1.25f, 1.7f, -3.5f)), ("yaw", 123.456)]);
        if (frame % 4 != 0)
        {
            yield return new TraceEvent(t, frame, "frame-sent", [("label", 1001), ("dataID", (int)(frame % 1025)), ("bytes", 31_337), ("width", 1280), ("height", 720)]);
        }
    }

    [Fact]
    public void A_two_hour_session_is_whole_in_its_record_and_the_recorder_does_not_grow_with_it()
    {
        const long Frames = 2 * 3600 * 72;
        using var recorder = new SessionRecorder(Path.Combine(_folder, "record.jsonl.gz"));
        recorder.Write(new TraceEvent(0, 0, "scene", [("name", "Training")]));
        var before = GC.GetTotalMemory(forceFullCollection: true);
        long written = 1;
        for (long frame = 1; frame <= Frames; frame++)
        {
            foreach (var e in Frame(frame))
            {
                recorder.Write(e);
                written++;
            }
        }
        var grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        var length = recorder.Seal();

        var lines = Unzip(recorder.Path, length).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var bytes = lines.Sum(l => (long)Encoding.UTF8.GetByteCount(l) + 1);
        Assert.Equal(written, lines.LongLength);
        Assert.StartsWith("{\"t\":7200,\"frame\":518400,\"kind\":\"rig\"", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("record-truncated", StringComparison.Ordinal));
        // More than the 48 MiB a record once held in memory, in a file a tenth of it.
        Assert.True(bytes > 64L << 20, $"{bytes} bytes of trace");
        Assert.True(length < bytes / 10, $"{length} bytes of record for {bytes} of trace");
        // The trace itself is 90 MB and more: a record kept in memory would hold most of it.
        Assert.True(grown < 16 << 20, $"the recorder grew by {grown} bytes");
    }

    [Fact]
    public void A_record_sealed_while_the_run_goes_on_stays_as_sealed_and_the_next_holds_everything_since()
    {
        var path = Path.Combine(_folder, "record.jsonl.gz");
        var recorder = new SessionRecorder(path);
        var empty = recorder.Seal();
        Assert.Equal("", Unzip(path, empty));

        recorder.Write(new TraceEvent(1, 72, "log", [("level", "info"), ("message", "Žluťoučký kůň")]));
        var first = recorder.Seal();
        var sealedBytes = File.ReadAllBytes(path)[..(int)first];
        recorder.Write(new TraceEvent(2, 144, "log", [("level", "info"), ("message", "second")]));
        var second = recorder.Seal();

        Assert.Equal(sealedBytes, File.ReadAllBytes(path)[..(int)first]);
        Assert.Equal("{\"t\":1,\"frame\":72,\"kind\":\"log\",\"level\":\"info\",\"message\":\"Žluťoučký kůň\"}\n", Unzip(path, first));
        Assert.EndsWith("\"message\":\"second\"}\n", Unzip(path, second));

        // Sent from the file: byte for byte the record that the content would make in memory.
        var content = File.ReadAllBytes(path)[..(int)second];
        var fromFile = SessionRecordToSend.FromFile("run.jsonl.gz", path, second);
        var inMemory = new SessionRecordFile("run.jsonl.gz", content);
        var read = new byte[fromFile.File.Length];
        for (var at = 0; at < read.Length; at += 1000)
        {
            fromFile.File.Read(at, read.AsSpan(at, Math.Min(1000, read.Length - at)));
        }
        Assert.Equal(inMemory.Encode(), read);
        Assert.Equal(inMemory.Sha256, fromFile.Sha256);

        recorder.Dispose();
        Assert.False(File.Exists(path));
    }
}
