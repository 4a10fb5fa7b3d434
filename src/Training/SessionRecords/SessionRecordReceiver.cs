using Brisa.Media.Files;
using Brisa.Network;

namespace FireDrill.Training.SessionRecords;

/// <summary>
/// The observer's side of the session record: it checks each file that arrives (name, length,
/// SHA-256), saves a whole one in the <see cref="SessionFolder"/> and says where, in its status line
/// and the log, and tells the trainee's run. When an announced record has not arrived whole
/// <see cref="RetryAfterSeconds"/> of real time after its last chunk, it asks again, at most
/// <see cref="MaxRequests"/> times, and then says plainly that the record was lost.
/// </summary>
public sealed class SessionRecordReceiver : Behaviour
{
    public const double DefaultRetryAfterSeconds = 2;
    public const int DefaultMaxRequests = 3;

    public DravNetworkManager? Manager;

    public LargeFileDecoder? Decoder;

    /// <summary>Where the outcome is shown to the trainer.</summary>
    public ITextDisplay? Status;

    public double RetryAfterSeconds = DefaultRetryAfterSeconds;

    public int MaxRequests = DefaultMaxRequests;

    private readonly HashSet<string> _saved = [];
    private string? _expected;
    private int _requests;
    private double _lastActivity;

    /// <summary>This observer's id in its answers.</summary>
    public string ObserverId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Path of the record saved last, or null.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>A record was announced and is still awaited.</summary>
    public bool IsWaiting => _expected is not null;

    protected override void OnStart()
    {
        if (Manager is null || Decoder is null)
        {
            return;
        }
        Manager.OnReceivedStringDataEvent.AddListener(OnText);
        Manager.OnReceivedByteDataEvent.AddListener(Peek);
        Manager.OnReceivedByteDataEvent.AddListener(Decoder.Action_ProcessData);
        Decoder.OnReceivedByteArray.AddListener(OnFile);
        // A transfer that stalls asks the trainee for the slices it lacks, long before the whole record is asked for again.
        Decoder.OnMissingSlicesRequest.AddListener(Manager.SendToServer);
    }

    protected override void OnUpdate()
    {
        if (_expected is null || Clock.RealTime - _lastActivity <= RetryAfterSeconds)
        {
            return;
        }
        if (_requests < MaxRequests)
        {
            Ask(SessionRecordMessage.Again, _expected);
            _requests++;
            _lastActivity = Clock.RealTime;
            Say($"Session record incomplete: asked again ({_requests} of {MaxRequests})", LogLevel.Warning);
            return;
        }
        Say($"The session record was lost: it did not arrive whole after {MaxRequests} requests", LogLevel.Error);
        Ask(SessionRecordMessage.Lost, _expected);
        _expected = null;
    }

    private void OnText(string text)
    {
        if (SessionRecordMessage.TryParse(text) is not { Verb: SessionRecordMessage.Offer } offer)
        {
            return;
        }
        if (_saved.Contains(offer.Sha256))
        {
            Ask(SessionRecordMessage.Saved, offer.Sha256);
            return;
        }
        (_expected, _requests, _lastActivity) = (offer.Sha256, 0, Clock.RealTime);
        Say("Receiving the session record…", LogLevel.Info);
    }

    /// <summary>Every file chunk on its way, and every slice sent again, keeps a transfer in progress from counting as stalled.</summary>
    private void Peek(byte[] chunk)
    {
        if (chunk.Length >= 4 && BitConverter.ToInt32(chunk, 0) is var label && (label == Decoder!.label || label == Decoder.RepairLabel))
        {
            _lastActivity = Clock.RealTime;
        }
    }

    private void OnFile(byte[] file)
    {
        if (!SessionRecordFile.LooksLikeRecord(file))
        {
            KeepPlainFile(file);
            return;
        }
        if (SessionRecordFile.TryDecode(file, out var problem) is not { } record)
        {
            Log.Warning($"session record: a file arrived damaged ({problem})");
            if (_expected is not null)
            {
                // Asking at once: the next check would only wait for chunks that will not come.
                _lastActivity = double.NegativeInfinity;
            }
            return;
        }
        if (!_saved.Add(record.Sha256))
        {
            Ask(SessionRecordMessage.Saved, record.Sha256);
            return;
        }
        try
        {
            SavedPath = SessionFolder.Of(World).Save(record.Name, record.Content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _saved.Remove(record.Sha256);
            Say($"The session record could not be saved: {ex.Message}", LogLevel.Error);
            return;
        }
        Say($"Session record saved: {Path.GetRelativePath(Directory.GetCurrentDirectory(), SavedPath)}", LogLevel.Info);
        Ask(SessionRecordMessage.Saved, record.Sha256);
        if (_expected == record.Sha256)
        {
            _expected = null;
        }
    }

    /// <summary>
    /// A file that is no session record (another kind of file the trainee's run sent) is kept in the
    /// record's folder as it arrived, and the log says so; the record awaited, if any, is still awaited.
    /// </summary>
    private void KeepPlainFile(byte[] file)
    {
        try
        {
            var path = SessionFolder.Of(World).SavePlain(file, DateTimeOffset.UtcNow);
            Log.Info($"a file of {file.Length} bytes arrived that is not a session record; kept as {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"a file of {file.Length} bytes arrived that is not a session record, and could not be kept: {ex.Message}");
        }
    }

    private void Ask(string verb, string sha) => Manager?.SendToServer(SessionRecordMessage.Answer(verb, ObserverId, sha));

    private void Say(string text, LogLevel level)
    {
        switch (level)
        {
            case LogLevel.Error:
                Log.Error(text);
                break;
            case LogLevel.Warning:
                Log.Warning(text);
                break;
            default:
                Log.Info(text);
                break;
        }
        if (Status is not null)
        {
            Status.Text = text;
        }
    }
}
