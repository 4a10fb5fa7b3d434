using System.Numerics;
using Brisa.Media.Chunks;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Observer.Assessment;
using FireDrill.Training.Texts;
using FireDrill.Training.Trainee;

namespace FireDrill.Observer.View;

/// <summary>
/// Shows the received view (as the main texture of <see cref="Picture"/>, on <see cref="Screen"/>
/// once the first frame has come: the flat view's quad or the panorama's sphere), and in the
/// top-left corner what a trainer needs to know of it: whom they watch and
/// whether the trainee is there (searching, connected, left), the frame rate and size, the age of
/// the last picture, the delay (half the round trip of a ping to the trainee's run: the network
/// and both sides' queues, not the capture), the loss (chunks of frames that never completed over
/// all chunks) and the received kbit/s. F3 adds the network manager's own status for diagnosis
/// (the manager writes it here: this is its <c>UIStatus</c>). When the trainee has sent nothing
/// for <see cref="LeftAfterSeconds"/>, the picture is dimmed under a message until they return.
/// While the trainee's device sleeps the picture would only freeze: it is hidden behind a notice
/// instead, until the trainee is back (<see cref="Action_TraineeMessage"/>). The decoder hands each
/// frame to <see cref="Show"/>; the scene hands every received chunk to <see cref="TakeChunk"/>.
/// </summary>
public sealed class ObserverViewDisplay : Behaviour, ITextDisplay
{
    /// <summary>The keys of the overlay's fixed lines in the text tables.</summary>
    public const string WaitingKey = "observer.waiting";

    /// <summary>The frame rate counts the frames shown during this many seconds of real time.</summary>
    private const double RateWindowSeconds = 1;

    public const string SearchingKey = "observer.searching";
    public const string LeftKey = "observer.left";

    public const string IdleKey = "observer.idle";

    public const string PairingRequiredKey = "observer.pairing-required";

    /// <summary>An idle notice not repeated for this long (real time) lapses: the trainee may be gone.</summary>
    private const double IdleLastsSeconds = 3;

    /// <summary>Seconds without a chunk of the view after which the trainee counts as gone.</summary>
    public const double LeftAfterSeconds = 3;

    /// <summary>The material that shows the picture.</summary>
    public Material? Picture;

    /// <summary>The object that carries the picture, shown once there is one.</summary>
    public SceneObject? Screen;

    /// <summary>The notice shown while the trainee is idle (switched off otherwise).</summary>
    public SceneObject? IdleNotice;

    /// <summary>The label of the stream shown, whose chunks the figures count.</summary>
    public int Label = 1001;

    public UIText? Status;

    /// <summary>The large message over the dimmed picture while the trainee is gone.</summary>
    public UIText? Message;

    public DravNetworkManager? Manager;

    public LinkProbe? Probe;

    public ObserverAssessment? Assessment;

    /// <summary>Shows the network manager's status under the overlay (F3).</summary>
    public bool Details;

    private ChunkStreamMeter? _meter;
    private bool _toldPairing;
    private double _idleHeardAt = double.NegativeInfinity;
    private double _nextCompose;
    private double _lastShownAt = double.NaN;

    /// <summary>The key of the first line while no frame has been shown.</summary>
    public string WaitingLine = WaitingKey;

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
    public ChunkStreamMeter Meter => _meter ??= new ChunkStreamMeter(ChunkLayout.Media, Label);

    /// <summary>The trainee's device sleeps, as it last said.</summary>
    public bool TraineeIdle { get; private set; }

    /// <summary>
    /// The display on <paramref name="view"/> with its status line, the message shown while the
    /// trainee is gone, the idle notice and the link probe, showing the stream of <paramref name="label"/>
    /// through <paramref name="picture"/> on <paramref name="screen"/>.
    /// </summary>
    public static ObserverViewDisplay AddTo(SceneObject view, Material picture, SceneObject screen, DravNetworkManager manager, int label = 1001)
    {
        var status = view.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.TopLeft;
            t.Offset = new Vector2(12, -12);
            t.SortOrder = 1;
            t.Style = new TextStyle { FontSize = 16, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });
        var message = view.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.Center;
            t.SortOrder = 3;
            t.Style = new TextStyle { FontSize = 30, Bold = true, Background = new Color(0, 0, 0, 0.6f), Padding = 16 };
            t.Enabled = false;
        });
        var notice = view.Scene.CreateObject("IdleNotice", view);
        notice.AddComponent<UIText>(t =>
        {
            t.Text = TextTable.Text(view.Scene.World, IdleKey);
            t.Anchor = ScreenAnchor.Center;
            t.SortOrder = 2;
            t.Style = new TextStyle { FontSize = 34, Color = new Color(0.95f, 0.85f, 0.5f), Background = new Color(0.08f, 0.08f, 0.1f, 0.9f), Padding = 24 };
        });
        notice.SetActive(false);
        var probe = view.AddComponent<LinkProbe>(p => p.Manager = manager);
        probe.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        return view.AddComponent<ObserverViewDisplay>(d =>
        {
            d.Picture = picture;
            d.Screen = screen;
            d.Status = status;
            d.Message = message;
            d.IdleNotice = notice;
            d.Manager = manager;
            d.Probe = probe;
            d.Label = label;
        });
    }

    /// <summary>Makes this the manager's status display, and shows what the decoder, the stream's chunks and the trainee's messages bring.</summary>
    public void Listen(DravNetworkManager manager, GameViewDecoder decoder)
    {
        manager.UIStatus = this;
        manager.OnReceivedByteDataEvent.AddListener(TakeChunk);
        manager.OnReceivedStringDataEvent.AddListener(Action_TraineeMessage);
        decoder.OnReceivedTexture.AddListener(Show);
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

    /// <summary>Counts a received chunk into the stream's figures (a chunk of another label counts nothing).</summary>
    public void TakeChunk(byte[] chunk)
    {
        var before = Meter.Chunks;
        Meter.Take(chunk, Clock.RealTime);
        if (Meter.Chunks != before)
        {
            // The view's chunks come only from a device that is awake. Taken in the order they arrived
            // with the trainee's messages, unlike the frames, which the decoder shows once decoded: a frame
            // sent before the trainee's idle message may be shown after it.
            SetIdle(false);
        }
    }

    /// <summary>Whether the trainee has been gone for <see cref="LeftAfterSeconds"/> after sending.</summary>
    public bool TraineeLeft => !TraineeIdle && !double.IsNaN(Meter.LastChunkAt) && Clock.RealTime - Meter.LastChunkAt > LeftAfterSeconds;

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
        if (TraineeIdle && now - _idleHeardAt > IdleLastsSeconds)
        {
            SetIdle(false);
        }
        Screen?.SetActive(!TraineeIdle && Picture?.MainTexture is not null);
        if (!World.Input.KeyboardCaptured && World.Input.GetKeyDown(Key.F3))
        {
            Details = !Details;
            _nextCompose = 0;
        }
        var left = TraineeLeft;
        if (Picture is not null)
        {
            Picture.Color = left ? new Color(0.3f, 0.3f, 0.3f) : Color.White;
        }
        var pairing = Manager?.Client is { PairingRequired: true } asked ? asked.ServerIP : null;
        if (pairing is not null && !_toldPairing)
        {
            _toldPairing = true;
            Log.Warning($"the trainee at {pairing} pairs its observers: start this one with --pair CODE, the six digits its screen shows");
        }
        if (Message is not null)
        {
            // Nothing comes from a trainee that pairs its observers until this one pairs: the message says why.
            Message.Enabled = left || pairing is not null;
            Message.Text = pairing is not null ? F(PairingRequiredKey, pairing) : T(LeftKey);
        }
        if (Status is null)
        {
            return;
        }
        var shown = Picture?.MainTexture;
        var line = TraineeIdle ? T("observer.view-idle") : shown is null ? T(WaitingLine) : F("observer.view", _count, shown.Width, shown.Height);
        if (Notice is not null)
        {
            line = Notice + "\n" + line;
        }
        // The figures move all the time: the text is made (and drawn into a texture) at most four times a second.
        if (!ReferenceEquals(_composedStatus, _networkStatus) && Details || line != _composedLine || now >= _nextCompose)
        {
            _nextCompose = now + 0.25;
            (_composedStatus, _composedLine) = (_networkStatus, line);
            Status.Text = line + "\n" + StateLine(left) + "\n" + FiguresLine(now) + "\n" + (Details ? _networkStatus : T("observer.details"));
        }
    }

    private string StateLine(bool left)
    {
        if (Manager is { NetworkType: DravNetworkType.StereoPi } board)
        {
            return T(board.StereoPiSettings.IsConnected ? "observer.stereopi-connected" : "observer.stereopi-disconnected");
        }
        if (Manager?.Client is { PairingRequired: true } asked)
        {
            return F(PairingRequiredKey, asked.ServerIP);
        }
        var address = Manager?.Client is { FoundServer: true } client ? client.ServerIP : null;
        var who = Assessment?.Trainee is { } trainee ? (address is null ? trainee.ToString() : $"{trainee}, {address}") : address;
        if (left)
        {
            return who is null ? T("observer.left-anon") : F("observer.left-who", who);
        }
        if (TraineeIdle)
        {
            return who is null ? T("observer.idle-anon") : F("observer.idle-who", who);
        }
        if (double.IsNaN(Meter.LastChunkAt))
        {
            return who is null ? T(SearchingKey) : F("observer.connected-waiting", who);
        }
        return who is null ? T("observer.watching-anon") : F("observer.watching-who", who);
    }

    private string FiguresLine(double now)
    {
        var age = double.IsNaN(_lastShownAt) ? (double?)null : now - _lastShownAt;
        var parts = new List<string>
        {
            age is { } a ? F("observer.last-picture", a) : T("observer.no-picture"),
            Probe?.RoundTripMs is { } rtt ? F("observer.delay", rtt / 2) : T("observer.delay-measuring"),
            F("observer.loss", Meter.Loss * 100),
            $"{Meter.KilobitsPerSecond(now):N0} kbit/s",
        };
        return string.Join(" · ", parts);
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

    /// <summary>A line of the overlay in the observer's language.</summary>
    private string T(string key) => TextTable.Text(World, key);

    private string F(string key, params object[] values) => string.Format(System.Globalization.CultureInfo.InvariantCulture, T(key), values);
}
