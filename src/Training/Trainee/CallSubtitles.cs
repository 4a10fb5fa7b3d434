using System.Numerics;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The phone call's lines as subtitles at the bottom of the trainee's view (and so of the streamed
/// picture) while the call plays: the dialling, the ringing, the operator and the trainee. Each line
/// has its time from the start of the call; the last ones stay a little after the sound, long enough
/// to read. A call started again starts its subtitles again.
/// </summary>
public sealed class CallSubtitles : Behaviour
{
    /// <summary>The subtitles' lines: the key of the text and the second of the call it appears at, in order.</summary>
    public static readonly (string Key, double From)[] Lines =
    [
        ("call.dialling", 0),
        ("call.ringing", 1.0),
        ("call.operator", 4.2),
        ("call.trainee", 6.4),
        ("call.operator-end", 8.6),
    ];

    /// <summary>Seconds of the call after which the last line goes.</summary>
    public const double EndsAt = 11.5;

    /// <summary>The line at which the call has connected: the operator answers.</summary>
    public static readonly int ConnectedLine = Array.FindIndex(Lines, l => l.Key == "call.operator");

    /// <summary>The line at which the operator sends the brigade.</summary>
    public static readonly int DispatchLine = Array.FindIndex(Lines, l => l.Key == "call.operator-end");

    public AudioSource? Call;

    /// <summary>The band the lines are shown on; hidden between calls.</summary>
    public MeshRenderer? Band;

    /// <summary>One picture per line of <see cref="Lines"/>.</summary>
    public Material[] Pictures = [];

    private double? _startedAt;
    private bool _wasPlaying;
    private float _lastPosition;
    private int _shown = -1;

    /// <summary>The index of the line shown now, or -1.</summary>
    public int Shown => _shown;

    /// <summary>Seconds since the call last started, or null before the first.</summary>
    public double? SinceStart => _startedAt is { } start ? Clock.GameTime - start : null;


    /// <summary>Puts the band in front of the eye, low in the view, with a picture for each line in the scene's language.</summary>
    public static CallSubtitles Add(TraineeHeadset headset, AudioSource call, Pictures pictures)
    {
        // Just beyond the near plane, low in a 60° view and narrow enough for a 4:3 window.
        var band = headset.Eye.Child("Titulky").At(0, -0.0205f, 0.05f).Sized(0.052f, 0.0065f, 1)
            .Shape(PrimitiveType.Quad, Palette.Unlit("TitulkyPrazdne", 0, 0, 0)).Hidden();
        return headset.Eye.Add<CallSubtitles>(s =>
        {
            s.Call = call;
            s.Band = band.Renderer();
            s.Pictures = Lines.Select((l, i) => pictures.Subtitle($"Titulek{i}", pictures.Text(l.Key), new Vector2(1024, 128))).ToArray();
        });
    }

    protected override void OnUpdate()
    {
        if (Call is null || Band is null)
        {
            return;
        }
        var now = Clock.GameTime;
        var playing = Call.IsPlaying;
        // Started, or started again from its beginning while still playing.
        if (playing && (!_wasPlaying || Call.Time + 0.25f < _lastPosition))
        {
            _startedAt = now;
        }
        (_wasPlaying, _lastPosition) = (playing, Call.Time);
        var line = -1;
        if (_startedAt is { } start && now - start < EndsAt)
        {
            for (var i = 0; i < Lines.Length && Lines[i].From <= now - start; i++)
            {
                line = i;
            }
        }
        if (line == _shown)
        {
            return;
        }
        _shown = line;
        Band.SceneObject.SetActive(line >= 0);
        if (line >= 0)
        {
            Band.Material = Pictures[line];
        }
    }
}
