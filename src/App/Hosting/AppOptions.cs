namespace FireDrill.App.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public AppMode Mode { get; init; } = AppMode.Train;

    public bool Headless { get; init; }

    /// <summary>Frames per second: the fixed step of headless runs, the target of window runs.</summary>
    public int Fps { get; init; } = 72;

    /// <summary>--fps was given; without it the observer runs at its own default.</summary>
    public bool FpsGiven { get; init; }

    /// <summary>Quit after this much time (game time headless, real time in a window).</summary>
    public double? Seconds { get; init; }

    public string? ScriptPath { get; init; }

    public string? TracePath { get; init; }

    /// <summary>Every this many seconds of wall time, collect all garbage and trace the memory left; null: never.</summary>
    public double? MemoryEverySeconds { get; init; }

    /// <summary>Screenshots to take: at a time, into a PNG file.</summary>
    public IReadOnlyList<(double Seconds, string Path)> Screenshots { get; init; } = [];

    /// <summary>Broadcast on the local network instead of only on this machine.</summary>
    public bool Lan { get; init; }

    public int? ServerPort { get; init; }

    public int? ClientPort { get; init; }

    public string? ServerIp { get; init; }

    /// <summary>The observer's local address (its sockets bind to it), so several observers can share one machine.</summary>
    public string? BindAddress { get; init; }

    /// <summary>Port of the discovery requests and answers (the scene's 2222 when not given).</summary>
    public int? DiscoveryPort { get; init; }

    /// <summary>observe: show a StereoPi board's motion-JPEG stream received on this transport and port.</summary>
    public (Brisa.Network.DravProtocol Protocol, int Port)? StereoPi { get; init; }

    public string? AudioOutPath { get; init; }

    public string? MicFilePath { get; init; }

    /// <summary>Stream the trainee's microphone (the system's default one, or the --mic-file).</summary>
    public bool Mic { get; init; }

    /// <summary>Headless runs keep pace with the wall clock instead of running as fast as they can.</summary>
    public bool Realtime { get; init; }

    /// <summary>Only warnings and errors on the console.</summary>
    public bool Quiet { get; init; }

    /// <summary>The observer streams the trainer's camera to the trainee (<c>--camera [NAME]</c>).</summary>
    public bool Camera { get; init; }

    /// <summary>The camera to use, by its name in the device list; null lets the observer choose.</summary>
    public string? CameraName { get; init; }

    /// <summary>A video or picture file played in a loop as a camera (and, for an observer, streamed as the trainer's).</summary>
    public string? CameraFilePath { get; init; }

    /// <summary>The observer sends the trainer's microphone with the camera.</summary>
    public bool Talk { get; init; }

    /// <summary>Start at this scene (build index or name) instead of the first.</summary>
    public string? Scene { get; init; }

    /// <summary>The window's size in pixels at start (--window WxH).</summary>
    public (int Width, int Height) WindowSize { get; init; } = (1280, 720);

    /// <summary>Samples per pixel of the window's picture and the streamed view (--msaa; 0 or 1: none); null lets the renderer decide.</summary>
    public int? Multisampling { get; init; }

    /// <summary>The language of the panels, signs, help line, subtitles and overlay (the report's is the trainee's).</summary>
    public Training.Texts.Language Language { get; init; } = Training.Texts.Language.Cs;

    /// <summary>Seconds without activity after which the trainee's run sleeps; null keeps the scene's 120.</summary>
    public double? SleepAfter { get; init; }

    /// <summary>Times of day (hour, minute) at which the trainee's run reloads its scene.</summary>
    public IReadOnlyList<(int Hour, int Minute)> ReloadAt { get; init; } = [];

    /// <summary>Times of day at which the trainee's run quits.</summary>
    public IReadOnlyList<(int Hour, int Minute)> QuitAt { get; init; } = [];

    /// <summary>Vertical field of view of the streamed picture, in degrees.</summary>
    public double? StreamFov { get; init; }

    /// <summary>The observer asks for the trainee's 360° panorama and shows it.</summary>
    public bool Panorama { get; init; }

    /// <summary>observe: every trainee found, in a grid of their own cells.</summary>
    public bool Grid { get; init; }
    /// <summary>The trainee's name in reports and on observers; the user's name when not given.</summary>
    public string? Trainee { get; init; }

    /// <summary>Where session reports go (a folder each); "reports" when not given.</summary>
    public string? ReportFolder { get; init; }

    /// <summary>The session store: a SQLite file, or a postgresql:// address (without its password).</summary>
    public string? Store { get; init; }

    /// <summary>The trainee's machine as records name it; the host name when not given.</summary>
    public string? Station { get; init; }

    /// <summary>The xAPI LRS's endpoint (credentials come from the settings file or the environment).</summary>
    public string? Lrs { get; init; }

    /// <summary>observe: record what is shown and heard into this Matroska file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>observe --grid: record every cell into a file of its own in this folder.</summary>
    public string? RecordFolder { get; init; }

    /// <summary>Another settings file than the user's.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>results: only sessions from / to these days (and only the --trainee's), a CSV file to export them to, and a page of plots of them.</summary>
    public DateOnly? ResultsFrom { get; init; }

    public DateOnly? ResultsTo { get; init; }

    public string? ResultsCsv { get; init; }

    public string? ResultsHtml { get; init; }

    /// <summary>
    /// The trainee pairs its observers: it shows a code, and only observers that typed it watch. On
    /// an observer without <see cref="PairCode"/>: reconnect as the trainee remembers this machine.
    /// </summary>
    public bool Pair { get; init; }

    /// <summary>observe: the code the trainee's screen shows, to pair with it.</summary>
    public string? PairCode { get; init; }

    /// <summary>The trainee forgets every approved observer and quits.</summary>
    public bool ForgetObservers { get; init; }

    /// <summary>observe --pair: the name the trainee's list shows; the host name when not given.</summary>
    public string? ObserverName { get; init; }
}
