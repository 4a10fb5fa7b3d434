using System.Numerics;
using Brisa.Media.View;
using Brisa.Network;
using Brisa.Requests;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The size and rate of the trainee's view stream, from what its observers need. An observer may ask
/// for less (a small cell of a trainer's grid asks for a smaller capture or a lower rate) and asks
/// again every second; one stream goes to every observer, so it is the largest size and rate any of
/// them needs. An observer that asks for nothing (a plain observer, or a peer that knows no such
/// request) needs the full stream: while fewer asks hold than observers are registered, the stream is
/// full. When an observer leaves, every ask is forgotten until asked again, so an ask of the one that
/// left never stands in for a newcomer that asks for nothing.
/// </summary>
public sealed class TraineePictureSize : Behaviour
{
    /// <summary>Seconds (real time) an ask holds without being repeated.</summary>
    public const double AskLastsSeconds = 3;

    /// <summary>The smallest capture side and rate an ask can bring the stream down to.</summary>
    public const int MinSide = 32;

    public const float MinFps = 1;

    public DravNetworkManager? Manager;

    public GameViewEncoder? View;

    public Vector2 FullResolution = TraineeStreaming.ViewResolution;

    public float FullFps = TraineeStreaming.ViewFps;

    private readonly Dictionary<string, (Vector2 Size, float Fps, double At)> _asks = new(StringComparer.Ordinal);

    /// <summary>What the view streams at now.</summary>
    public (Vector2 Resolution, float Fps) Streaming { get; private set; }

    /// <summary>Observers whose ask holds.</summary>
    public int Asks => _asks.Count;

    /// <summary>An observer's ask: a size and rate (clamped to the full stream's), or "full".</summary>
    public void Action_PictureRequest(ObserverRequest request)
    {
        var size = FullResolution;
        var fps = FullFps;
        if (!request.Flag("full"))
        {
            if (request.Number("width") is not { } width || request.Number("height") is not { } height || request.Number("fps") is not { } rate)
            {
                return;
            }
            size = new Vector2(Math.Clamp((float)width, MinSide, FullResolution.X), Math.Clamp((float)height, MinSide, FullResolution.Y));
            fps = Math.Clamp((float)rate, MinFps, FullFps);
        }
        _asks[request.Observer] = (size, fps, Clock.RealTime);
        Apply();
    }

    /// <summary>Wired to the server's client-left event.</summary>
    public void Action_ObserverLeft(string address)
    {
        _asks.Clear();
        Apply();
    }

    /// <summary>
    /// The stream for <paramref name="observers"/> registered observers and the asks that hold: the
    /// largest of each, or the full stream while some observer has not asked.
    /// </summary>
    public static (Vector2 Resolution, float Fps) Largest(int observers, IReadOnlyCollection<(Vector2 Size, float Fps)> asks, Vector2 full, float fullFps)
    {
        if (asks.Count == 0 || asks.Count < observers)
        {
            return (full, fullFps);
        }
        return (new Vector2(asks.Max(a => a.Size.X), asks.Max(a => a.Size.Y)), asks.Max(a => a.Fps));
    }

    protected override void OnStart() => Apply();

    protected override void OnUpdate()
    {
        var now = Clock.RealTime;
        foreach (var (observer, ask) in _asks)
        {
            if (now - ask.At > AskLastsSeconds)
            {
                _asks.Remove(observer);
            }
        }
        Apply();
    }

    private void Apply()
    {
        var observers = Manager is { Server: { } server } ? server.ConnectionCount : 0;
        // Every frame, and mostly nobody asks: the full stream then needs no list of the asks.
        (Vector2 Resolution, float Fps) target = _asks.Count == 0 ? (FullResolution, FullFps) : Largest(observers, [.. _asks.Values.Select(a => (a.Size, a.Fps))], FullResolution, FullFps);
        if (target == Streaming)
        {
            return;
        }
        var grows = target.Resolution.X > Streaming.Resolution.X || target.Resolution.Y > Streaming.Resolution.Y;
        Streaming = target;
        if (View is null)
        {
            return;
        }
        View.Resolution = target.Resolution;
        View.StreamFPS = target.Fps;
        if (grows && View.Enabled)
        {
            // An observer that opened a cell sees the full picture now, not at the next tick of a slow rate.
            View.Action_UpdateTexture();
        }
    }
}
