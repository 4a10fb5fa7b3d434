using Brisa.Media;
using Brisa.Network;
using FireDrill.Training.Assessment;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Tells observers how the trainee is doing: each stage and mistake as it happens (label
/// <see cref="EventLabel"/>), the session's status every <see cref="StatusInterval"/> seconds so that
/// an observer that joins late or missed a datagram knows what it lacks, and the events an observer
/// asks for again (label <see cref="RequestLabel"/>). Every observer thus ends up with the trainee's
/// record of stages and mistakes.
/// </summary>
public sealed class TraineeAssessmentStream : Behaviour
{
    public const int EventLabel = 3001;
    public const int RequestLabel = 3002;

    /// <summary>Seconds between status messages.</summary>
    public const float StatusInterval = 2;

    /// <summary>The most events one request brings back: a late observer asks again for the rest.</summary>
    public const int MaxResentPerRequest = 64;

    public DravNetworkManager? Manager;

    /// <summary>Raised once per chunk; the scene wires it to the manager's send.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    private readonly ChunkAssembler _requests = new(ChunkLayout.File, RequestLabel) { MaxPayloadLength = AssessmentMessage.MaxBytes };
    private Assessor? _assessor;
    private int _dataId;
    private double _nextStatus;

    protected override void OnStart()
    {
        _assessor = Assessor.Of(World);
        _assessor.StageReached += OnEvent;
        _assessor.MistakeMade += OnEvent;
        _assessor.SessionEnded += OnEnded;
        this.Require(Manager).OnReceivedByteDataEvent.AddListener(OnReceived);
    }

    protected override void OnDestroy()
    {
        if (_assessor is not null)
        {
            _assessor.StageReached -= OnEvent;
            _assessor.MistakeMade -= OnEvent;
            _assessor.SessionEnded -= OnEnded;
        }
        Manager?.OnReceivedByteDataEvent.RemoveListener(OnReceived);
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

    private void OnReceived(byte[] chunk)
    {
        if (_requests.Accept(chunk) is not { } payload
            || AssessmentMessage.TryParse(payload) is not { Type: AssessmentMessage.MissedEvents } request
            || _assessor?.Current is not { } record
            || request.Session != record.SessionId)
        {
            return;
        }
        foreach (var number in request.Numbers.Distinct().Take(MaxResentPerRequest))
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
