using Brisa.Network.Dispatch;

namespace Brisa.Media.Jpeg;

/// <summary>
/// The picture encoders' one JPEG step, one per encoder. With <c>FastMode</c> and <c>AsyncMode</c> and
/// a free dispatcher slot the rows go to a worker, and the encoder's sequence waits on the worker
/// (checked at once, then once per frame); otherwise, and when every slot is taken, the picture is
/// encoded here on the main thread: TurboJPEG with <c>FastMode</c> (sent a frame later, as a worker's
/// JPEG would be at the soonest), the engine's encoder without (sent in the same step). Either way the
/// encoder then takes the result the same way. Waiting allocates nothing: the wait is made once.
/// </summary>
internal sealed class JpegStep
{
    private readonly Wait _finished;
    private JpegEncodeJob? _job;
    private byte[]? _jpeg;
    private Exception? _error;

    public JpegStep() => _finished = Wait.Until(() => _job is not { IsRunning: true });

    /// <summary>The job handed to a worker last is still on its worker.</summary>
    public bool IsRunning => _job is { IsRunning: true };

    /// <summary>The JPEG started last was encoded on a worker, which ran its follow-up.</summary>
    public bool OnWorker { get; private set; }

    /// <summary>
    /// Starts the JPEG of one picture: <paramref name="rows"/> (bottom first, 3 bytes a pixel RGB, else
    /// RGBA) or, without rows, the pixels of <paramref name="texture"/>. On a worker, <paramref name="then"/>
    /// runs there with the JPEG before the job counts as finished; encoded here it is not run. Returns what
    /// the encoder's sequence waits for before <see cref="TakeResult"/>: the worker, one frame, or nothing.
    /// A job left running by a stopped encoder is never reused: the new encoding gets a job of its own.
    /// </summary>
    public Wait? Start(World world, bool fastMode, bool asyncMode, int quality, DravChromaSubsamplingOption subsampling,
        byte[]? rows, Texture2D? texture, int width, int height, Action<byte[]>? then = null)
    {
        (_jpeg, _error) = (null, null);
        var loom = Loom.Of(world);
        OnWorker = fastMode && asyncMode && loom.HasFreeSlot;
        if (OnWorker)
        {
            var job = _job is { IsRunning: false } idle ? idle : _job = new JpegEncodeJob();
            job.Prepare(rows ?? texture!.PixelData, width, height, quality, subsampling, then);
            loom.RunAsync(job.Run);
            return job.IsRunning ? _finished : null;
        }
        try
        {
            _jpeg = rows is not null ? rows.DravRawTextureDataToJPG(width, height, quality, subsampling)
                : fastMode ? texture!.DravEncodeToJPG(quality, subsampling)
                : ImageConversion.EncodeToJPG(texture!, quality);
        }
        catch (Exception ex)
        {
            _error = ex;
            return null;
        }
        return fastMode ? Wait.Frame : null;
    }

    /// <summary>The JPEG started last, or null with the failure. Main thread, once the wait <see cref="Start"/> gave has passed.</summary>
    public byte[]? TakeResult(out Exception? error)
    {
        if (OnWorker)
        {
            return _job!.TakeResult(out error);
        }
        (var jpeg, error) = (_jpeg, _error);
        (_jpeg, _error) = (null, null);
        return jpeg;
    }
}
