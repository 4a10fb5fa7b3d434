using System.Numerics;
using Brisa.Media;
using Brisa.Network;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Shows the received view over the whole window, its aspect kept (bars where the window's
/// differs), and in the top-left corner what a trainer needs to know of it: whom they watch and
/// whether the trainee is there (searching, connected, left), the frame rate and size, the age of
/// the last picture, the delay (half the round trip of a ping to the trainee's run: the network
/// and both sides' queues, not the capture), the loss (chunks of frames that never completed over
/// all chunks) and the received kbit/s. F3 adds the network manager's own status for diagnosis
/// (the manager writes it here: this is its <c>UIStatus</c>). When the trainee has sent nothing
/// for <see cref="LeftAfterSeconds"/>, the picture is dimmed under a message until they return.
/// The decoder hands each frame to <see cref="Show"/>; the scene hands every received chunk to
/// <see cref="TakeChunk"/>.
/// </summary>
public sealed class ObserverViewDisplay : Behaviour, ITextDisplay
{
    public const string WaitingText = "Waiting for the trainee's view…";

    /// <summary>The frame rate counts the frames shown during this many seconds of real time.</summary>
    private const double RateWindowSeconds = 1;

    public const string SearchingText = "Searching for the trainee…";
    public const string LeftText = "The trainee left — waiting for them to return";

    /// <summary>Seconds without a chunk of the view after which the trainee counts as gone.</summary>
    public const double LeftAfterSeconds = 3;

    public RawImage? View;

    public UIText? Status;

    /// <summary>The large message over the dimmed picture while the trainee is gone.</summary>
    public UIText? Message;

    public DravNetworkManager? Manager;

    public LinkProbe? Probe;

    public ObserverAssessment? Assessment;

    /// <summary>Shows the network manager's status under the overlay (F3).</summary>
    public bool Details;

    private readonly ChunkStreamMeter _meter = new(ChunkLayout.Media, 1001);
    private double _nextCompose;
    private double _lastShownAt = double.NaN;

    /// <summary>The first line while no frame has been shown.</summary>
    public string WaitingLine = WaitingText;

    /// <summary>A message about the stream that stands above everything else (a stream in the wrong format), or null.</summary>
    public string? Notice;

    // Times of the frames shown lately, oldest first, in a ring; more than a few hundred a second never happens.
    private readonly double[] _shownAt = new double[512];
    private int _first;
    private int _count;
    private string _networkStatus = "";
    private string? _composedStatus;
    private string? _composedLine;

    /// <summary>The network manager's status text.</summary>
    public string Text
    {
        get => _networkStatus;
        set => _networkStatus = value ?? "";
    }

    /// <summary>Frames shown during the last second.</summary>
    public int FramesPerSecond => _count;

    /// <summary>The view stream as received.</summary>
    public ChunkStreamMeter Meter => _meter;

    /// <summary>Counts a received chunk into the stream's figures (a chunk of another label counts nothing).</summary>
    public void TakeChunk(byte[] chunk) => _meter.Take(chunk, Clock.RealTime);

    /// <summary>Whether the trainee has been gone for <see cref="LeftAfterSeconds"/> after sending.</summary>
    public bool TraineeLeft => !double.IsNaN(_meter.LastChunkAt) && Clock.RealTime - _meter.LastChunkAt > LeftAfterSeconds;

    /// <summary>Shows a received frame.</summary>
    public void Show(Texture frame)
    {
        if (View is not null)
        {
            View.Texture = frame;
        }
        if (_count == _shownAt.Length)
        {
            _first = (_first + 1) % _shownAt.Length;
            _count--;
        }
        _shownAt[(_first + _count) % _shownAt.Length] = Clock.RealTime;
        _lastShownAt = Clock.RealTime;
        _count++;
    }

    protected override void OnLateUpdate()
    {
        var now = Clock.RealTime;
        while (_count > 0 && now - _shownAt[_first] > RateWindowSeconds)
        {
            _first = (_first + 1) % _shownAt.Length;
            _count--;
        }
        if (View is { Texture: { Width: > 0, Height: > 0 } frame })
        {
            var (w, h) = (World.Graphics.ScreenWidth, World.Graphics.ScreenHeight);
            var scale = MathF.Min((float)w / frame.Width, (float)h / frame.Height);
            View.Size = new Vector2(frame.Width * scale, frame.Height * scale);
        }
        if (!World.Input.KeyboardCaptured && World.Input.GetKeyDown(Key.F3))
        {
            Details = !Details;
            _nextCompose = 0;
        }
        var left = TraineeLeft;
        if (View is not null)
        {
            View.Color = left ? new Color(0.3f, 0.3f, 0.3f) : Color.White;
        }
        if (Message is not null)
        {
            Message.Enabled = left;
            Message.Text = LeftText;
        }
        if (Status is null)
        {
            return;
        }
        var shown = View?.Texture;
        var line = shown is null ? WaitingLine : $"View: {_count} fps, {shown.Width} x {shown.Height}";
        if (Notice is not null)
        {
            line = Notice + "\n" + line;
        }
        // The figures move all the time: the text is made (and drawn into a texture) at most four times a second.
        if (!ReferenceEquals(_composedStatus, _networkStatus) && Details || line != _composedLine || now >= _nextCompose)
        {
            _nextCompose = now + 0.25;
            (_composedStatus, _composedLine) = (_networkStatus, line);
            Status.Text = line + "\n" + StateLine(left) + "\n" + FiguresLine(now) + "\n" + (Details ? _networkStatus : "F3: details");
        }
    }

    private string StateLine(bool left)
    {
        if (Manager is { NetworkType: DravNetworkType.StereoPi } board)
        {
            return board.StereoPiSettings.IsConnected ? "StereoPi board — connected" : "StereoPi board — not connected";
        }
        var address = Manager?.Client is { FoundServer: true } client ? client.ServerIP : null;
        var who = Assessment?.Record?.Trainee is { } name ? (address is null ? name : $"{name} ({address})") : address;
        if (left)
        {
            return $"{who ?? "The trainee"}: left — waiting for them to return";
        }
        if (double.IsNaN(_meter.LastChunkAt))
        {
            return who is null ? SearchingText : $"Connected to {who} — waiting for the picture";
        }
        return $"Watching {who ?? "the trainee"} — connected";
    }

    private string FiguresLine(double now)
    {
        var age = double.IsNaN(_lastShownAt) ? (double?)null : now - _lastShownAt;
        var parts = new List<string>
        {
            age is { } a ? $"last picture {a:0.0} s ago" : "no picture yet",
            Probe?.RoundTripMs is { } rtt ? $"delay ≈ {rtt / 2:0} ms (half a ping)" : "delay: measuring…",
            $"loss {_meter.Loss * 100:0.0} %",
            $"{_meter.KilobitsPerSecond(now):N0} kbit/s",
        };
        return string.Join(" · ", parts);
    }
}
