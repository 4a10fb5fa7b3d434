using System.Numerics;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Shows the received view over the whole window, its aspect kept (bars where the window's
/// differs), and in the top-left corner the network manager's status with the received frame
/// rate. The manager writes its status here (this is its <c>UIStatus</c>); the decoder hands each
/// frame to <see cref="Show"/>.
/// </summary>
public sealed class ObserverViewDisplay : Behaviour, ITextDisplay
{
    public const string WaitingText = "Waiting for the trainee's view…";

    /// <summary>The frame rate counts the frames shown during this many seconds of real time.</summary>
    private const double RateWindowSeconds = 1;

    public RawImage? View;

    public UIText? Status;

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
        if (!ReferenceEquals(_composedStatus, _networkStatus) || line != _composedLine)
        {
            // Only when something changed: the text is drawn into a texture again on every change.
            (_composedStatus, _composedLine) = (_networkStatus, line);
            Status.Text = line + "\n" + _networkStatus;
        }
    }
}
