using System.Text.Json;
using System.Text.Json.Nodes;
using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Requests;
using FireDrill.Training.Assessment;

namespace FireDrill.Training.Trainee;

/// <summary>
/// Tells observers how the trainee is doing: each stage and mistake as it happens (label
/// <see cref="EventLabel"/>), the session's status every <see cref="StatusInterval"/> seconds so that
/// an observer that joins late or missed a datagram knows what it lacks, and the events an observer
/// asks for again (an <see cref="ObserverRequest"/> of kind "missed-events", handed over by the
/// run's <see cref="ObserverRequestRouter"/>). Every observer thus ends up with the trainee's record
/// of stages and mistakes.
/// </summary>
public sealed class TraineeAssessmentStream : Behaviour
{
    public const int EventLabel = 3001;

    /// <summary>Seconds between status messages.</summary>
    public const float StatusInterval = 2;

    /// <summary>The most events one request brings back: a late observer asks again for the rest.</summary>
    public const int MaxResentPerRequest = 64;

    public DravNetworkManager? Manager;

    /// <summary>Raised once per chunk; the scene wires it to the manager's send.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    private Assessor? _assessor;
    private int _dataId;
    private double _nextStatus;

    protected override void OnStart()
    {
        _assessor = Assessor.Of(World);
        _assessor.StageReached += OnEvent;
        _assessor.MistakeMade += OnEvent;
        _assessor.SessionEnded += OnEnded;
    }

    protected override void OnDestroy()
    {
        if (_assessor is not null)
        {
            _assessor.StageReached -= OnEvent;
            _assessor.MistakeMade -= OnEvent;
            _assessor.SessionEnded -= OnEnded;
        }
    }

    protected override void OnUpdate()
    {
        if (_assessor?.Current is { } record && Clock.RealTime >= _nextStatus)
        {
            _nextStatus = Clock.RealTime + StatusInterval;
            Send(AssessmentMessage.StatusOf(record, Clock.TimeSinceSceneLoad));
        }
    }

    private void OnEvent(SessionRecord record, IAssessmentEvent e) => Send(AssessmentMessage.Of(record, e));

    private void OnEnded(SessionRecord record) => Send(AssessmentMessage.StatusOf(record, record.EndedAt));

    /// <summary>An observer asks again for events of the session it lacks (fields "session" and "numbers").</summary>
    public void Action_MissedEventsRequest(ObserverRequest request)
    {
        if (_assessor?.Current is not { } record
            || request.Fields?["session"] is not JsonValue session
            || session.GetValueKind() != JsonValueKind.String
            || !Guid.TryParse(session.GetValue<string>(), out var id)
            || id != record.SessionId
            || request.Fields["numbers"] is not JsonArray numbers)
        {
            return;
        }
        var asked = numbers.OfType<JsonValue>()
            .Select(n => n.GetValueKind() == JsonValueKind.Number && n.TryGetValue<int>(out var number) ? number : 0)
            .Where(n => n > 0);
        foreach (var number in asked.Distinct().Take(MaxResentPerRequest))
        {
            IAssessmentEvent? e = record.Stages.FirstOrDefault(s => s.Number == number);
            e ??= record.Mistakes.FirstOrDefault(m => m.Number == number);
            if (e is not null)
            {
                Send(AssessmentMessage.Of(record, e));
            }
        }
    }

    private void Send(AssessmentMessage message) =>
        StreamChunks.Cut(ChunkLayout.File, EventLabel, ref _dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize,
            message.ToBytes(), compressed: false, colorReductionLevel: 0, OnDataByteReadyEvent);
}
