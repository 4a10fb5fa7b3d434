using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Measures the observer's delay to the trainee: once a second the observer sends a "ping" (UTF-8
/// JSON under the observers' request label) and the trainee's run answers with a "pong" under its
/// event label; half the round trip is the one-way network delay (the two machines' clocks are not
/// compared, only the observer's own). Put on both sides; each side answers only the other's kind.
/// </summary>
public sealed class LinkProbe : Behaviour
{
    /// <summary>Seconds between pings.</summary>
    public const double Interval = 1;

    public DravNetworkManager? Manager;

    /// <summary>Raised once per chunk; the scene wires it to the manager's send.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private ChunkAssembler? _incoming;
    private int _outLabel;
    private int _dataId;
    private int _nextPing = 1;
    private double _nextPingAt;
    private readonly Dictionary<int, double> _sent = [];

    /// <summary>The last measured round trip, in milliseconds, or null before the first pong.</summary>
    public double? RoundTripMs { get; private set; }

    private bool IsTrainee => Manager?.NetworkType == DravNetworkType.Server;

    protected override void OnStart()
    {
        var manager = this.Require(Manager);
        // The trainee reads requests and answers under its events' label; the observer the other way round.
        var (inLabel, outLabel) = IsTrainee
            ? (TraineeAssessmentStream.RequestLabel, TraineeAssessmentStream.EventLabel)
            : (TraineeAssessmentStream.EventLabel, TraineeAssessmentStream.RequestLabel);
        _incoming = new ChunkAssembler(ChunkLayout.File, inLabel) { MaxPayloadLength = 512 };
        _outLabel = outLabel;
        manager.OnReceivedByteDataEvent.AddListener(OnReceived);
    }

    protected override void OnDestroy() => Manager?.OnReceivedByteDataEvent.RemoveListener(OnReceived);

    protected override void OnUpdate()
    {
        if (IsTrainee || _clock.Elapsed.TotalSeconds < _nextPingAt)
        {
            return;
        }
        _nextPingAt = _clock.Elapsed.TotalSeconds + Interval;
        var id = _nextPing++;
        _sent[id] = _clock.Elapsed.TotalMilliseconds;
        // Pings that never came back are forgotten after a few seconds.
        foreach (var old in _sent.Keys.Where(k => k < id - 8).ToArray())
        {
            _sent.Remove(old);
        }
        Send("ping", id);
    }

    private void OnReceived(byte[] chunk)
    {
        if (_incoming?.Accept(chunk) is not { } payload)
        {
            return;
        }
        try
        {
            if (JsonNode.Parse(payload) is not JsonObject json || json["id"]?.GetValue<int>() is not int id)
            {
                return;
            }
            switch (json["type"]?.GetValue<string>())
            {
                case "ping" when IsTrainee:
                    Send("pong", id);
                    break;
                case "pong" when !IsTrainee && _sent.Remove(id, out var at):
                    RoundTripMs = _clock.Elapsed.TotalMilliseconds - at;
                    break;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Not ours.
        }
    }

    private void Send(string type, int id) =>
        StreamChunks.Cut(ChunkLayout.File, _outLabel, ref _dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize,
            JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["type"] = type, ["id"] = id }), compressed: false, colorReductionLevel: 0, OnDataByteReadyEvent);
}
