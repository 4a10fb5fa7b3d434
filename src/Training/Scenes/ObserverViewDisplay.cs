using System.Numerics;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Shows the received view (as the main texture of <see cref="Picture"/>, on <see cref="Screen"/>
/// once the first frame has come) and, in the top-left corner, the network manager's status with
/// the received frame rate. The manager writes its status here (this is its <c>UIStatus</c>); the
/// decoder hands each frame to <see cref="Show"/>. While the trainee's device sleeps the picture
/// would only freeze: it is hidden behind a notice instead, until the trainee is back.
/// </summary>
public sealed class ObserverViewDisplay : Behaviour, ITextDisplay
{
    public const string WaitingText = "Waiting for the trainee's view…";

    public const string IdleText = "Trainee idle";

    /// <summary>The frame rate counts the frames shown during this many seconds of real time.</summary>
    private const double RateWindowSeconds = 1;

    /// <summary>An idle notice not repeated for this long (real time) lapses: the trainee may be gone.</summary>
    private const double IdleLastsSeconds = 3;

    public Material? Picture;

    public SceneObject? Screen;

    public UIText? Status;

    /// <summary>The notice shown while the trainee is idle (switched off otherwise).</summary>
    public SceneObject? IdleNotice;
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
    private double _idleHeardAt = double.NegativeInfinity;

    /// <summary>The network manager's status text.</summary>
    public string Text
    {
        get => _networkStatus;
        set => _networkStatus = value ?? "";
    }

    /// <summary>Frames shown during the last second.</summary>
    public int FramesPerSecond => _count;

    /// <summary>The trainee's device sleeps, as it last said.</summary>
    public bool TraineeIdle { get; private set; }

    /// <summary>The display with its status line and idle notice, on <paramref name="view"/>.</summary>
    public static ObserverViewDisplay AddTo(SceneObject view, Material picture, SceneObject screen)
    {
        var status = view.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.TopLeft;
            t.Offset = new Vector2(12, -12);
            t.SortOrder = 1;
            t.Style = new TextStyle { FontSize = 16, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });
        var notice = view.Scene.CreateObject("IdleNotice", view);
        notice.AddComponent<UIText>(t =>
        {
            t.Text = IdleText;
            t.Anchor = ScreenAnchor.Center;
            t.SortOrder = 2;
            t.Style = new TextStyle { FontSize = 34, Color = new Color(0.95f, 0.85f, 0.5f), Background = new Color(0.08f, 0.08f, 0.1f, 0.9f), Padding = 24 };
        });
        notice.SetActive(false);
        return view.AddComponent<ObserverViewDisplay>(d =>
        {
            d.Picture = picture;
            d.Screen = screen;
            d.Status = status;
            d.IdleNotice = notice;
        });
    }

    /// <summary>Makes this the manager's status display, and shows what the decoder and the trainee's messages bring.</summary>
    public void Listen(Brisa.Network.DravNetworkManager manager, Brisa.Media.GameViewDecoder decoder)
    {
        manager.UIStatus = this;
        manager.OnReceivedStringDataEvent.AddListener(Action_TraineeMessage);
        decoder.OnReceivedTexture.AddListener(Show);
    }

    /// <summary>Shows a received frame.</summary>
    public void Show(Texture frame)
    {
        if (Picture is not null)
        {
            Picture.MainTexture = frame;
        }
        if (_count == _shownAt.Length)
        {
            _first = (_first + 1) % _shownAt.Length;
            _count--;
        }
        _shownAt[(_first + _count) % _shownAt.Length] = Clock.RealTime;
        _count++;
        // Frames come only from a device that is awake.
        SetIdle(false);
    }

    /// <summary>A text the trainee's run sent: whether its device sleeps.</summary>
    public void Action_TraineeMessage(string text)
    {
        if (text == TraineeStreamSwitch.IdleMessage)
        {
            _idleHeardAt = Clock.RealTime;
            SetIdle(true);
        }
        else if (text == TraineeStreamSwitch.ActiveMessage)
        {
            SetIdle(false);
        }
    }

    protected override void OnLateUpdate()
    {
        var now = Clock.RealTime;
        while (_count > 0 && now - _shownAt[_first] > RateWindowSeconds)
        {
            _first = (_first + 1) % _shownAt.Length;
            _count--;
        }
        if (TraineeIdle && now - _idleHeardAt > IdleLastsSeconds)
        {
            SetIdle(false);
        }
        Screen?.SetActive(!TraineeIdle && Picture?.MainTexture is not null);
        if (Status is null)
        {
            return;
        }
        var shown = Picture?.MainTexture;
        var line = TraineeIdle ? "View: trainee idle" : shown is null ? WaitingLine : $"View: {_count} fps, {shown.Width} x {shown.Height}";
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

    private void SetIdle(bool idle)
    {
        if (idle == TraineeIdle)
        {
            return;
        }
        TraineeIdle = idle;
        IdleNotice?.SetActive(idle);
        Log.Info(idle ? TraineeStreamSwitch.IdleMessage : TraineeStreamSwitch.ActiveMessage);
    }
}
