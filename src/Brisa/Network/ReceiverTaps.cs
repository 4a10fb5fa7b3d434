namespace Brisa.Network;

/// <summary>A listener of <see cref="ReceiverTaps"/>: one received byte payload, valid only during the call.</summary>
public delegate void ReceivedPayloadHandler(ReadOnlySpan<byte> payload);

/// <summary>
/// Byte payloads (data kind 0) handed on by the client role's receiver thread the moment they arrive,
/// for the few consumers whose data must not wait for the main thread's next frame (the sound decoders
/// fill a queue the audio thread plays). Each datagram still goes to the per-frame pump and the
/// manager's scene events as well: a tap adds a way, it takes nothing from the others.
/// <para>Threads: the main thread adds and removes handlers (the list is replaced whole, so the
/// receiver never waits for it); handlers run on the receiver thread, must be quick and thread-safe,
/// and must not keep the span. A handler that throws loses that payload, never the receiver.</para>
/// </summary>
public sealed class ReceiverTaps
{
    private volatile ReceivedPayloadHandler[] _handlers = [];
    private long _failures;

    public int Count => _handlers.Length;

    /// <summary>Handler calls that threw, since the taps were made.</summary>
    public long Failures => Interlocked.Read(ref _failures);

    public void Add(ReceivedPayloadHandler handler) => _handlers = [.. _handlers, handler];

    public void Remove(ReceivedPayloadHandler handler) => _handlers = [.. _handlers.Where(h => h != handler)];

    /// <summary>Receiver thread: hands <paramref name="payload"/> to every handler.</summary>
    public void Raise(ReadOnlySpan<byte> payload)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler(payload);
            }
            catch (Exception)
            {
                // Counted, not logged: a failing handler would otherwise log at the stream's rate.
                Interlocked.Increment(ref _failures);
            }
        }
    }
}
