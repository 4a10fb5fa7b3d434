using System.Diagnostics;

namespace FireDrill.Engine.Time;

/// <summary>
/// The frame clock. Game time is the sum of scaled frame times and stands still while
/// <see cref="TimeScale"/> is 0. With a fixed step (headless runs) every clock, real time
/// included, advances by that step per frame, so a run is exactly repeatable; otherwise frame
/// times and real time come from the machine's monotonic clock.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest frame time a real-time frame may report; a stall does not become a jump.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private double _lastRealTime;
    private double _sceneLoadedAt;
    private double _simulatedRealTime;
    private double _deltaTimeExact;

    internal FrameClock(double? fixedStep)
    {
        if (fixedStep is <= 0 or double.NaN)
        {
            throw new ArgumentOutOfRangeException(nameof(fixedStep), "a fixed step must be positive");
        }
        FixedStep = fixedStep;
        UnscaledDeltaTime = (float)(fixedStep ?? 1.0 / 60.0);
        DeltaTime = UnscaledDeltaTime;
    }

    /// <summary>The simulated step in seconds, or null when the clock follows real time.</summary>
    public double? FixedStep { get; }

    public bool IsSimulated => FixedStep is not null;

    /// <summary>Scaled duration of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time at the start of the current frame, in seconds since the world started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real time since the world started, in seconds (simulated when the step is fixed).</summary>
    public double RealTime => IsSimulated ? Volatile.Read(ref _simulatedRealTime) : _stopwatch.Elapsed.TotalSeconds;

    /// <summary>Game time since the current scene was loaded.</summary>
    public double TimeSinceSceneLoad => GameTime - _sceneLoadedAt;

    /// <summary>Multiplier of game time; 0 pauses it. Negative values are refused.</summary>
    public float TimeScale
    {
        get;
        set => field = value >= 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and not negative");
    } = 1f;

    /// <summary>Frames begun so far; the first frame is frame 0.</summary>
    public long FrameCount { get; private set; } = -1;

    /// <summary>
    /// Begins a frame. The first frame starts at game time 0; each later one adds the previous
    /// frame's scaled duration.
    /// </summary>
    internal void BeginFrame()
    {
        double unscaled;
        if (FixedStep is double step)
        {
            unscaled = step;
            if (FrameCount >= 0)
            {
                Volatile.Write(ref _simulatedRealTime, _simulatedRealTime + step);
            }
        }
        else
        {
            var now = _stopwatch.Elapsed.TotalSeconds;
            unscaled = FrameCount < 0 ? 1.0 / 60.0 : Math.Clamp(now - _lastRealTime, 0, MaximumDeltaTime);
            _lastRealTime = now;
        }

        if (FrameCount >= 0)
        {
            GameTime += _deltaTimeExact;
        }
        FrameCount++;
        _deltaTimeExact = unscaled * TimeScale;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)_deltaTimeExact;
    }

    internal void MarkSceneLoaded() => _sceneLoadedAt = GameTime;
}
