using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Media.Jpeg;

/// <summary>
/// The encoders' JPEG step on a dispatcher worker, one per encoder: with <c>FastMode</c> and
/// <c>AsyncMode</c> and a free slot it hands the rows to a worker, and the encoder's sequence waits
/// on <see cref="Finished"/> (checked at once, then once per frame) and takes the result; otherwise
/// the encoder encodes on the main thread. Waiting allocates nothing: the wait is made once.
/// </summary>
internal sealed class JpegWorker
{
    private JpegEncodeJob? _job;

    public JpegWorker() => Finished = Wait.Until(() => _job is not { IsRunning: true });

    /// <summary>Resumes the encoder's sequence in the first frame after the worker's encoding has ended.</summary>
    public Wait Finished { get; }

    /// <summary>The job handed out last is still on its worker.</summary>
    public bool IsRunning => _job is { IsRunning: true };

    /// <summary>
    /// Starts encoding <paramref name="rows"/> on a worker of <paramref name="world"/> when the modes ask for
    /// it and a slot is free; false: the caller encodes on the main thread. <paramref name="then"/> runs on
    /// the worker with the JPEG, before the job counts as finished. A job left running by a stopped encoder
    /// is never reused: the new encoding gets a job of its own.
    /// </summary>
    public bool TryStart(World world, bool fastMode, bool asyncMode, ReadOnlySpan<byte> rows, int width, int height,
        int quality, DravChromaSubsamplingOption subsampling, Action<byte[]>? then = null)
    {
        var loom = Loom.Of(world);
        if (!fastMode || !asyncMode || !loom.HasFreeSlot)
        {
            return false;
        }
        var job = _job is { IsRunning: false } idle ? idle : _job = new JpegEncodeJob();
        job.Prepare(rows, width, height, quality, subsampling, then);
        loom.RunAsync(job.Run);
        return true;
    }

    /// <summary>The JPEG of the finished job, or null with the failure. Main thread, once <see cref="Finished"/> has passed.</summary>
    public byte[]? TakeResult(out Exception? error)
    {
        if (_job is null)
        {
            error = null;
            return null;
        }
        return _job.TakeResult(out error);
    }
}
