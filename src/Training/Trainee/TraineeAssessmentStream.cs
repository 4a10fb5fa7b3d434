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
/// of stages and mistakes. Who trains at which station goes to each observer as it registers (and,
/// until the training begins, with every status time), so the trainer can tell trainees apart
/// before they press Start; it goes only to registered observers, so in paired mode only to paired ones.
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
        Manager?.OnClientConnectedEvent.AddListener(Action_ObserverRegistered);
    }

    protected override void OnDestroy()
    {
        if (_assessor is not null)
        {
            _assessor.StageReached -= OnEvent;
            _assessor.MistakeMade -= OnEvent;
            _assessor.SessionEnded -= OnEnded;
        }
        Manager?.OnClientConnectedEvent.RemoveListener(Action_ObserverRegistered);
    }

    protected override void OnUpdate()
    {
        if (_assessor is not { } assessor || Clock.RealTime < _nextStatus)
        {
            return;
        }
        _nextStatus = Clock.RealTime + StatusInterval;
        // A status names the trainee too; before the first session only this does.
        Send(assessor.Current is { } record ? AssessmentMessage.StatusOf(record, Clock.TimeSinceSceneLoad) : Identity(assessor));
    }

    /// <summary>An observer has just registered: it hears at once who trains here.</summary>
    public void Action_ObserverRegistered(string observer)
    {
        if (_assessor is { } assessor && Manager is { } manager)
        {
            foreach (var chunk in Chunks(Identity(assessor)))
            {
                manager.SendToTarget(chunk, observer);
            }
        }
    }

    private static AssessmentMessage Identity(Assessor assessor) => AssessmentMessage.IdentityOf(assessor.Trainee, assessor.Station, assessor.Language);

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

    private void Send(AssessmentMessage message)
    {
        foreach (var chunk in Chunks(message))
        {
            OnDataByteReadyEvent.Invoke(chunk);
        }
    }

    private List<byte[]> Chunks(AssessmentMessage message)
    {
        var chunks = new List<byte[]>();
        var collect = new ByteArrayEvent();
        collect.AddListener(chunks.Add);
        StreamChunks.Cut(ChunkLayout.File, EventLabel, ref _dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize,
            message.ToBytes(), compressed: false, colorReductionLevel: 0, collect);
        return chunks;
    }
}
