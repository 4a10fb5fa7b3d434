using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Requests;

namespace Brisa.Media.Files;

/// <summary>
/// Collects the file chunks of label <see cref="label"/> and raises <see cref="OnReceivedByteArray"/>
/// with each completed array, in the frame in which its last chunk arrived. It assembles whether it
/// is enabled or not, and delivers while its scene object is active. A transfer announcing more than
/// <see cref="MaxFileBytes"/> is refused, with a line in the log, before anything is allocated for it.
/// <para>A transfer that stalls short of its length (no chunk for <see cref="RepairAfterMs"/>) is
/// asked for the slices it lacks: <see cref="OnMissingSlicesRequest"/> is raised with an observers'
/// request (<see cref="ObserverRequest.MissingSlicesKind"/>) for the scene to send to the sender, whose
/// answer comes under <see cref="RepairLabel"/>. It asks again after every further stall, until the
/// transfer completes, <see cref="MaxFruitlessRounds"/> asks in a row brought nothing, or it has asked
/// <see cref="MaxRepairRounds"/> times; then it says so in one line and gives the transfer up. Without
/// a listener nothing is asked, and a transfer that never completes holds its slices until newer
/// transfers take its place.</para>
/// </summary>
public sealed class LargeFileDecoder : Behaviour
{
    /// <summary>The largest array accepted (64 MiB by default).</summary>
    public const int DefaultMaxFileBytes = 64 * 1024 * 1024;

    /// <summary>Milliseconds without a chunk after which a transfer counts as stalled: several frames, far more than the sender's pacing leaves between chunks.</summary>
    public const int DefaultRepairAfterMs = 300;

    public const int DefaultMaxRepairRounds = 20;

    public const int DefaultMaxFruitlessRounds = 3;

    /// <summary>Raised with each completed array, which belongs to the receiver from then on.</summary>
    public ByteArrayEvent OnReceivedByteArray = new();

    public int label = 8001;

    public int MaxFileBytes = DefaultMaxFileBytes;

    /// <summary>Raised with a request chunk (label <see cref="ObserverRequest.Label"/>) naming the slices a stalled transfer lacks; the scene sends it to the sender.</summary>
    public ByteArrayEvent OnMissingSlicesRequest = new();

    /// <summary>The label of the slices the sender sends again.</summary>
    public int RepairLabel = ChunkLabels.LargeFileRepair;

    public int RepairAfterMs = DefaultRepairAfterMs;

    public int MaxRepairRounds = DefaultMaxRepairRounds;

    public int MaxFruitlessRounds = DefaultMaxFruitlessRounds;

    /// <summary>Who asks, in the requests: drawn for each decoder.</summary>
    public string ObserverId = Guid.NewGuid().ToString("N");

    private readonly Dictionary<(int DataId, int Total), Repair> _repairs = [];
    private ChunkAssembler? _assembler;
    private (int DataId, int Total) _refused = (-1, -1);
    private int _refusedLoggedAt;

    /// <summary>
    /// A transfer waits for the slices it asked for through several stalls of <see cref="RepairAfterMs"/>:
    /// a chunk with a damaged header must not cost it what it has gathered, so it gives way to another
    /// header under its dataID only after this long without a chunk.
    /// </summary>
    public const int StaleAfterMs = 5000;

    public ChunkAssembler Assembler => _assembler ??= new ChunkAssembler(ChunkLayout.File, label) { Ticks = TickCounter.Of(World), StaleAfterMs = StaleAfterMs };

    /// <summary>Transfers given up after their asks for missing slices ran out.</summary>
    public long GivenUp { get; private set; }

    /// <summary>Requests for missing slices raised since the decoder was made.</summary>
    public long SliceRequests { get; private set; }

    protected override void OnStart() => World.Application.RunInBackground = true;

    protected override void OnDisable() => StopAllSequences();

    /// <summary>Takes one chunk; chunks of other labels, and those shorter than the header, change nothing.</summary>
    public void Action_ProcessData(byte[] chunk)
    {
        var assembler = Assembler;
        assembler.Label = label;
        assembler.RepairLabel = RepairLabel;
        assembler.MaxPayloadLength = MaxFileBytes;
        if (assembler.Accept(chunk) is { } whole)
        {
            if (SceneObject.ActiveInHierarchy)
            {
                StartSequence(Deliver(whole));
            }
            return;
        }
        ReportRefusedSize(chunk);
    }

    protected override void OnUpdate()
    {
        if (_assembler is not { } assembler || OnMissingSlicesRequest.ListenerCount == 0)
        {
            return;
        }
        var now = assembler.Ticks.Now;
        for (var slot = 0; slot < ChunkAssembler.PayloadsInFlight; slot++)
        {
            if (!assembler.TryGetInFlight(slot, out var transfer))
            {
                continue;
            }
            var key = (transfer.DataId, transfer.TotalLength);
            if (!_repairs.TryGetValue(key, out var repair))
            {
                _repairs[key] = repair = new Repair();
            }
            var quiet = Math.Min(TickCounter.Elapsed(now, transfer.LastChunkAt), repair.Rounds == 0 ? int.MaxValue : TickCounter.Elapsed(now, repair.AskedAt));
            if (quiet < RepairAfterMs)
            {
                continue;
            }
            repair.Fruitless = repair.Rounds > 0 && transfer.ReceivedLength == repair.ReceivedWhenAsked ? repair.Fruitless + 1 : 0;
            if (repair.Rounds >= MaxRepairRounds || repair.Fruitless >= MaxFruitlessRounds)
            {
                Log.Warning($"{SceneObject.Name}: file {transfer.DataId} of {transfer.TotalLength:N0} bytes given up: " +
                    $"{transfer.TotalLength - transfer.ReceivedLength:N0} bytes still missing after {repair.Rounds} requests for them");
                assembler.Abandon(transfer.DataId, transfer.TotalLength);
                _repairs.Remove(key);
                GivenUp++;
                continue;
            }
            Ask(transfer, repair, now);
        }
        if (_repairs.Count > ChunkAssembler.PayloadsInFlight)
        {
            // Transfers that completed or gave way to newer ones need no more asks.
            foreach (var key in _repairs.Keys.ToList())
            {
                if (!IsInFlight(assembler, key))
                {
                    _repairs.Remove(key);
                }
            }
        }
    }

    private void Ask(ChunkAssembler.InFlight transfer, Repair repair, int now)
    {
        var missing = Assembler.MissingOffsets(transfer.DataId, transfer.TotalLength, StreamChunks.DefaultChunkSize, int.MaxValue);
        repair.Rounds++;
        repair.AskedAt = now;
        repair.ReceivedWhenAsked = transfer.ReceivedLength;
        for (var i = 0; i < missing.Count; i += ObserverRequest.MaxMissingOffsets)
        {
            var request = ObserverRequest.MissingSlices(ObserverId, transfer.DataId, transfer.TotalLength, repair.Rounds, missing.Skip(i));
            OnMissingSlicesRequest.Invoke(request.ToChunk());
            SliceRequests++;
        }
    }

    private static bool IsInFlight(ChunkAssembler assembler, (int DataId, int Total) key)
    {
        for (var slot = 0; slot < ChunkAssembler.PayloadsInFlight; slot++)
        {
            if (assembler.TryGetInFlight(slot, out var p) && (p.DataId, p.TotalLength) == key)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A transfer too large for this decoder is refused with one line (at most one a second, for a flood of them).</summary>
    private void ReportRefusedSize(byte[] chunk)
    {
        if (!ChunkHeader.TryRead(chunk, ChunkLayout.File, out var header) || header.Label != label || header.TotalLength <= MaxFileBytes)
        {
            return;
        }
        var now = Assembler.Ticks.Now;
        if ((header.DataId, header.TotalLength) == _refused || (_refused.DataId >= 0 && TickCounter.Elapsed(now, _refusedLoggedAt) < 1000))
        {
            return;
        }
        (_refused, _refusedLoggedAt) = ((header.DataId, header.TotalLength), now);
        Log.Warning($"{SceneObject.Name}: a file of {header.TotalLength:N0} bytes refused: this decoder takes at most {MaxFileBytes:N0}");
    }

    private IEnumerator<Wait> Deliver(byte[] whole)
    {
        Assembler.ReadyToGetFrame = false;
        try
        {
            OnReceivedByteArray.Invoke(whole);
        }
        finally
        {
            Assembler.ReadyToGetFrame = true;
        }
        yield return Wait.Frame;
    }

    /// <summary>The asks for one stalled transfer.</summary>
    private sealed class Repair
    {
        public int Rounds { get; set; }
        public int Fruitless { get; set; }
        public int AskedAt { get; set; }
        public int ReceivedWhenAsked { get; set; }
    }
}
