using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Requests;

namespace FireDrill.Training.Trainee;

/// <summary>
/// Measures the observer's delay to the trainee: once a second the observer sends a "ping" (an
/// <see cref="ObserverRequest"/>, which the trainee's run routes to <see cref="Action_PingRequest"/>)
/// and the trainee's run answers with a "pong" (UTF-8 JSON under its event label); half the round trip is the one-way network delay (the two machines' clocks are not
/// compared, only the observer's own). Put on both sides.
/// </summary>
public sealed class LinkProbe : Behaviour
{
    /// <summary>Seconds between pings.</summary>
    public const double Interval = 1;

    public DravNetworkManager? Manager;

    /// <summary>Raised once per chunk; the scene wires it to the manager's send.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>This observer's id in its requests: random per run.</summary>
    public string ObserverId = Guid.NewGuid().ToString("N");

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private ChunkAssembler? _incoming;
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
        // The trainee's run hears pings through its request router; the observer reads pongs among the trainee's events.
        if (!IsTrainee)
        {
            _incoming = new ChunkAssembler(ChunkLayout.File, TraineeAssessmentStream.EventLabel) { MaxPayloadLength = 512 };
            manager.OnReceivedByteDataEvent.AddListener(OnReceived);
        }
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
        ForgetPingsBefore(id - 8);
        OnDataByteReadyEvent.Invoke(new ObserverRequest(ObserverRequest.PingKind, ObserverId, new JsonObject { ["id"] = id }).ToChunk());
    }

    /// <summary>
    /// Pings that never came back are forgotten after a few seconds. A method of its own: a lambda
    /// over a local of the update would make every update allocate its closure, on the trainee's
    /// side too, where the update returns at once.
    /// </summary>
    private void ForgetPingsBefore(int oldest)
    {
        foreach (var old in _sent.Keys.Where(k => k < oldest).ToArray())
        {
            _sent.Remove(old);
        }
    }

    /// <summary>The trainee's side: an observer's ping, answered at once with a pong of the same number.</summary>
    public void Action_PingRequest(ObserverRequest request)
    {
        if (IsTrainee && request.Fields?["id"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var id))
        {
            Pong(id);
        }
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
            if (json["type"]?.GetValue<string>() == "pong" && _sent.Remove(id, out var at))
            {
                RoundTripMs = _clock.Elapsed.TotalMilliseconds - at;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Not ours.
        }
    }

    private void Pong(int id) =>
        StreamChunks.Cut(ChunkLayout.File, TraineeAssessmentStream.EventLabel, ref _dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize,
            JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["type"] = "pong", ["id"] = id }), compressed: false, colorReductionLevel: 0, OnDataByteReadyEvent);
}
