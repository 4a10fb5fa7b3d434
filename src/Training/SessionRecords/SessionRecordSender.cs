using Brisa.Media.Files;
using Brisa.Network;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// The trainee's side of the session record: when <see cref="FinishPanel"/> appears (the training is
/// done), or when asked (the run ends early), it announces the record to every observer and sends it
/// as one large file. The file transfer acknowledges nothing, so observers answer: "saved", "lost",
/// or "again", which sends the file once more (at most <see cref="MaxResendsPerObserver"/> times for
/// each observer). <see cref="IsSettled"/> tells a run that is ending whether it can stop its server.
/// </summary>
public sealed class SessionRecordSender : Behaviour
{
    public const int DefaultMaxResendsPerObserver = 3;

    public DravNetworkManager? Manager;

    public LargeFileEncoder? Encoder;

    /// <summary>The tablet's finish panel: the record goes out when it is shown.</summary>
    public SceneObject? FinishPanel;

    public int MaxResendsPerObserver = DefaultMaxResendsPerObserver;

    private readonly HashSet<string> _answered = [];
    private readonly Dictionary<string, int> _resends = [];
    private LargeFileSource? _file;
    private string? _sha;
    private bool _sentAtFinish;
    private int _cutsPending;

    /// <summary>The SHA-256 of the record last sent, or null.</summary>
    public string? SentSha256 => _sha;

    /// <summary>
    /// Nothing more to wait for: no record was sent, or it has been cut and every connected observer
    /// has said it saved it or gave up.
    /// </summary>
    public bool IsSettled => _file is null || (_cutsPending == 0 && _answered.Count >= (Manager?.Server?.ConnectionCount ?? 0));

    protected override void OnStart()
    {
        Manager?.OnReceivedStringDataEvent.AddListener(OnText);
        if (Encoder is not null)
        {
            // Through the server's lane of large transfers, paced to what observers take in.
            Encoder.Network ??= Manager;
        }
    }

    protected override void OnUpdate()
    {
        if (!_sentAtFinish && FinishPanel is { ActiveInHierarchy: true })
        {
            _sentAtFinish = true;
            Action_SendRecord();
        }
    }

    /// <summary>Sends the run's record as it is now to every observer.</summary>
    public void Action_SendRecord()
    {
        var source = SessionRecordSource.Of(World);
        if (source.Provide is not { } provide || Manager is null || Encoder is null)
        {
            return;
        }
        SessionRecordToSend record;
        try
        {
            record = provide();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"session record: cannot be read to send: {ex.Message}");
            return;
        }
        _file = record.File;
        _sha = record.Sha256;
        _answered.Clear();
        _resends.Clear();
        source.SentCount++;
        Log.Info($"session record: sending {record.Name} ({record.ContentLength} bytes) to {Manager.Server?.ConnectionCount ?? 0} observer(s)");
        Manager.SendToAll(SessionRecordMessage.OfferText(_sha, _file.Length));
        SendFile();
    }

    private void SendFile()
    {
        _cutsPending++;
        Encoder!.Action_SendLargeFile(_file!);
        StartSequence(CutDone());
    }

    /// <summary>The encoder cuts one frame after it is asked; a frame after that its chunks are all queued.</summary>
    private IEnumerator<Wait> CutDone()
    {
        yield return Wait.Frame;
        yield return Wait.Frame;
        _cutsPending--;
    }

    private void OnText(string text)
    {
        if (SessionRecordMessage.TryParse(text) is not { } message || message.Sha256 != _sha || _file is null)
        {
            return;
        }
        switch (message.Verb)
        {
            case SessionRecordMessage.Again:
                var count = _resends.GetValueOrDefault(message.Observer);
                if (count < MaxResendsPerObserver)
                {
                    _resends[message.Observer] = count + 1;
                    Log.Info($"session record: sending it again ({count + 1} of {MaxResendsPerObserver}) for observer {message.Observer}");
                    SendFile();
                }
                break;
            case SessionRecordMessage.Saved or SessionRecordMessage.Lost:
                _answered.Add(message.Observer);
                break;
        }
    }
}
