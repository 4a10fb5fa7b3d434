using System.Globalization;

namespace FireDrill.App.Hosting;

/// <summary>Parses the command line; every mistake becomes a <see cref="UsageException"/> with a message for the user.</summary>
public static class CommandLine
{
    public static string Usage => UsageText.Replace("{scenes}", string.Join(", ", AppScenes.Names), StringComparison.Ordinal);

    private const string UsageText = """
        usage: fire-drill [train|observe|results] [options]

          train               run the training, with the trainee's view streamed to observers
                              (also with no command)
          observe             watch a training: find the trainee's machine and show its stream
          results             list the recorded sessions (--trainee, --from, --to, --csv FILE,
                              --html FILE)

        options:
          --headless          no window: a simulated clock steps the frames (see --fps)
          --fps N             frames per second (headless: a fixed step of 1/N s; default 72, observe 60)
          --seconds S         quit after S seconds
          --realtime          headless, but keep pace with the wall clock
          --script FILE       play an automation script (one "<seconds> <verb> <args>" per line)
          --trace FILE        write a JSON-lines trace of what happens
          --memory-every S    every S seconds collect all garbage and trace the memory left
                              (for long runs: scripts/soak judges its growth)
          --screenshot S:FILE save a PNG of the window at S seconds (repeatable; needs the window)
          --window WxH        the window's size at start (default 1280x720)
          --language cs|en    the language of everything the trainee and the observer read
                              (default cs)
          --msaa 0|2|4|8      samples per pixel of the window and the streamed view (default 4;
                              none on a software GL, where 4 take more than twice the frame)
          --scene NAME|INDEX  start in another scene (names in any case): {scenes}
          --lan               broadcast on and take datagrams from the local network
                              (default: this machine only; other sources are dropped)
          --server-port N     the trainee's UDP port (default: the scene's, 3333)
          --client-port N     the observers' UDP port (default: the scene's, 3334)
          --server-ip ADDR    connect to this trainee instead of searching by broadcast
          --bind ADDR         observe: listen on this local address only, e.g. 127.0.0.2
                              (without --lan each observer takes a loopback address of its own)
          --discovery-port N  the port trainees answer searches on (default: the scene's, 2222)
          --stereopi udp:PORT|tcp:PORT
                              observe: show a StereoPi board's motion-JPEG stream
          --audio-out FILE    also write the final sound mix to a WAV file
          --mic               stream the trainee's microphone to observers
          --mic-file FILE     use a WAV file as the trainee's microphone (and stream it)
          --camera-file FILE  play a video or picture file in a loop as a camera
          --camera [NAME]     observe: send the trainer's camera (NAME from the list) to the trainee
          --talk              observe: send the trainer's microphone too (see --mic-file)
          --trainee NAME      the trainee's name in reports and the session record (default: the user's)
          --report DIR        where each session's report goes (default: reports)
          --store FILE|URL    the session store: a SQLite file (default: the user's) or
                              postgresql://USER@HOST:PORT/DATABASE (password: settings or
                              FIREDRILL_STORE_PASSWORD)
          --station NAME      this trainee machine's name in the records (default: host name)
          --lrs URL           also send each session as xAPI statements to this LRS
                              (credentials: settings file or FIREDRILL_LRS_USERNAME/_PASSWORD)
          --record FILE       observe: record what is shown and heard (Matroska; R toggles)
          --record-dir DIR    observe --grid: record every cell into a file of its own in DIR
          --settings FILE     the settings file (default: ~/.config/FireDrill/settings.json)
          --from, --to DAY    results: sessions from / to this day (YYYY-MM-DD)
          --csv FILE          results: also write them to a CSV file
          --html FILE         results: also write a page of plots of them (in --language)
          --sleep-after S     the trainee's run sleeps after S seconds without activity (default 120)
          --reload-at HH:MM   reload the trainee's scene at that time of day (repeatable)
          --quit-at HH:MM     quit the trainee's run at that time of day (repeatable)
          --stream-fov DEG    stream the trainee's view with this vertical field of view
          --panorama          observe: look around in the trainee's 360° panorama
          --pair              only observers that pair with the code on this screen watch, and
                              everything sent is sealed (F5 marks a watching observer, F8 drops it)
          --pair CODE         observe: pair with the trainee showing this six-digit code; without
                              a code, reconnect to the trainee that approved this machine last
          --forget-observers  the trainee forgets every approved observer (they need a code again)
          --name NAME         observe --pair: the name the trainee's list shows (default: host name)
          --grid              observe: every trainee found, in a grid (click or 1-9 opens one, Esc back);
                              with --pair, a trainee that pairs takes its code typed in its opened cell
          --quiet             print only warnings and errors
          -h, --help          show this help
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        var screenshots = new List<(double, string)>();
        var reloads = new List<(int, int)>();
        var quits = new List<(int, int)>();
        var i = 0;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            options = args[0] switch
            {
                "observe" => options with { Mode = AppMode.Observe },
                "results" => options with { Mode = AppMode.Results },
                "train" => options,
                _ => throw new UsageException($"unknown command '{args[0]}'"),
            };
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{arg} needs a value");
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--realtime" => options with { Realtime = true },
                "--lan" => options with { Lan = true },
                "--quiet" => options with { Quiet = true },
                "--mic" => options with { Mic = true },
                "--fps" => options with { Fps = PositiveInt(arg, Value(), max: 1000), FpsGiven = true },
                "--seconds" => options with { Seconds = PositiveDouble(arg, Value()) },
                "--script" => options with { ScriptPath = Value() },
                "--trace" => options with { TracePath = Value() },
                "--memory-every" => options with { MemoryEverySeconds = PositiveDouble(arg, Value()) },
                "--scene" => options with { Scene = Scene(arg, Value()) },
                "--window" => options with { WindowSize = Size(arg, Value()) },
                "--language" => options with { Language = LanguageOf(arg, Value()) },
                "--msaa" => options with { Multisampling = Samples(arg, Value()) },
                "--server-port" => options with { ServerPort = Port(arg, Value()) },
                "--client-port" => options with { ClientPort = Port(arg, Value()) },
                "--server-ip" => options with { ServerIp = Address(arg, Value()) },
                "--bind" => options with { BindAddress = Address(arg, Value()) },
                "--discovery-port" => options with { DiscoveryPort = Port(arg, Value()) },
                "--stereopi" => options with { StereoPi = StereoPi(arg, Value()) },
                "--audio-out" => options with { AudioOutPath = Value() },
                "--mic-file" => options with { MicFilePath = Value() },
                "--trainee" => options with { Trainee = NonEmpty(arg, Value()) },
                "--report" => options with { ReportFolder = Value() },
                "--store" => options with { Store = Store(arg, Value()) },
                "--station" => options with { Station = NonEmpty(arg, Value()) },
                "--lrs" => options with { Lrs = Lrs(arg, Value()) },
                "--settings" => options with { SettingsPath = Value() },
                "--record" => options with { RecordPath = Value() },
                "--record-dir" => options with { RecordFolder = Value() },
                "--csv" => options with { ResultsCsv = Value() },
                "--html" => options with { ResultsHtml = Value() },
                "--from" => options with { ResultsFrom = Day(arg, Value()) },
                "--to" => options with { ResultsTo = Day(arg, Value()) },
                "--camera" => options with { Camera = true, CameraName = i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : null },
                "--camera-file" => options with { CameraFilePath = Value() },
                "--talk" => options with { Talk = true },
                "--screenshot" => AddScreenshot(options, screenshots, arg, Value()),
                "--sleep-after" => options with { SleepAfter = SleepSeconds(arg, Value()) },
                "--reload-at" => AddTimeOfDay(options, reloads, arg, Value()),
                "--quit-at" => AddTimeOfDay(options, quits, arg, Value()),
                "--stream-fov" => options with { StreamFov = FieldOfView(arg, Value()) },
                "--panorama" => options with { Panorama = true },
                "--pair" when options.Mode == AppMode.Observe && i + 1 < args.Count && !args[i + 1].StartsWith('-') =>
                    options with { PairCode = PairingCode(arg, Value()) },
                "--pair" => options with { Pair = true },
                "--forget-observers" => options with { ForgetObservers = true },
                "--name" => options with { ObserverName = NonEmpty(arg, Value()) },
                "--grid" => options with { Grid = true },
                "-h" or "--help" => throw new HelpRequestedException(),
                _ => throw new UsageException($"unknown option '{arg}'"),
            };
        }
        if (options.Headless && screenshots.Count > 0)
        {
            throw new UsageException("--screenshot needs the window: a --headless run draws nothing to capture (run it under xvfb-run without --headless)");
        }
        if (options.StereoPi is not null && options.Mode != AppMode.Observe)
        {
            throw new UsageException("--stereopi is an observer's option: use it with 'observe'");
        }
        if (options.Grid && (options.Mode != AppMode.Observe || options.StereoPi is not null || options.Panorama || options.ServerIp is not null || options.RecordPath is not null))
        {
            throw new UsageException("--grid is an observer's option of its own: use it with 'observe', without --stereopi, --panorama, --server-ip or --record (the grid finds its trainees; --record-dir DIR records every cell)");
        }
        if (options.RecordFolder is not null && !options.Grid)
        {
            throw new UsageException("--record-dir records every cell of a grid: use it with 'observe --grid' (one observer records with --record FILE)");
        }
        if (options.ObserverName is not null && !(options.Mode == AppMode.Observe && (options.PairCode is not null || options.Pair)))
        {
            throw new UsageException("--name is the name an observer pairs under: use it with 'observe --pair CODE'");
        }
        if (options.PairCode is not null && options.Grid)
        {
            throw new UsageException("--grid --pair takes each trainee's code in its own cell, not on the command line: give --pair without a code");
        }
        if ((options.PairCode is not null || options.Pair) && options.StereoPi is not null)
        {
            throw new UsageException("--pair pairs with a trainee, not with a StereoPi board: use one or the other");
        }
        if (!options.FpsGiven && options.Mode == AppMode.Observe)
        {
            options = options with { Fps = ObserverFps };
        }
        if (options.Mode != AppMode.Observe && (options.Camera || options.Talk))
        {
            throw new UsageException($"{(options.Camera ? "--camera" : "--talk")} is an option of 'observe'");
        }
        return options with { Screenshots = screenshots, ReloadAt = reloads, QuitAt = quits };
    }

    private static (Brisa.Network.DravProtocol, int) StereoPi(string arg, string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        var protocol = colon < 0 ? null : value[..colon] switch
        {
            "udp" => Brisa.Network.DravProtocol.UDP,
            "tcp" => (Brisa.Network.DravProtocol?)Brisa.Network.DravProtocol.TCP,
            _ => null,
        };
        if (protocol is null)
        {
            throw new UsageException($"{arg} takes udp:PORT or tcp:PORT, not '{value}'");
        }
        return (protocol.Value, Port(arg, value[(colon + 1)..]));
    }

    /// <summary>The observer's frame rate when --fps is not given; the trainee's is 72.</summary>
    public const int ObserverFps = 60;

    private static AppOptions AddTimeOfDay(AppOptions options, List<(int, int)> list, string arg, string value)
    {
        var parts = value.Split(':');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var hour) && hour is >= 0 and <= 23
            && parts[1].Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minute) && minute is >= 0 and <= 59)
        {
            list.Add((hour, minute));
            return options;
        }
        throw new UsageException($"{arg} takes a time of day HH:MM from 00:00 to 23:59, not '{value}'");
    }

    /// <summary>Longer than the second of activity that wakes the device, or it would wake and sleep at once.</summary>
    private static double SleepSeconds(string arg, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 1 && d <= 86400
            ? d
            : throw new UsageException($"{arg} takes a number of seconds above 1 (and at most a day), not '{value}'");

    private static double FieldOfView(string arg, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 1 && d <= 170
            ? d
            : throw new UsageException($"{arg} takes an angle in degrees from 1 to 170, not '{value}'");

    private static AppOptions AddScreenshot(AppOptions options, List<(double, string)> list, string arg, string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == value.Length - 1)
        {
            throw new UsageException($"{arg} takes SECONDS:FILE, as in 2.5:start.png");
        }
        list.Add((NonNegativeDouble(arg, value[..colon]), value[(colon + 1)..]));
        return options;
    }

    private static (int, int) Size(string arg, string value)
    {
        var parts = value.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is >= 320 and <= 8192
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is >= 240 and <= 8192
            ? (w, h)
            : throw new UsageException($"{arg} takes WIDTHxHEIGHT in pixels, as in 1920x1080, not '{value}'");
    }

    private static Training.Texts.Language LanguageOf(string arg, string value) =>
        Training.Texts.TextTable.TryParse(value, out var language)
            ? language
            : throw new UsageException($"{arg} takes cs or en, not '{value}'");

    private static string Scene(string arg, string value) =>
        AppScenes.Resolve(value) ?? throw new UsageException($"{arg}: there is no scene '{value}'; the scenes are {string.Join(", ", AppScenes.Names)}");

    private static int Samples(string arg, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is 0 or 1 or 2 or 4 or 8
            ? n
            : throw new UsageException($"{arg} takes 0, 2, 4 or 8 samples per pixel, not '{value}'");

    private static int PositiveInt(string arg, string value, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 && n <= max
            ? n
            : throw new UsageException($"{arg} takes a whole number from 1 to {max}, not '{value}'");

    private static int Port(string arg, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 65535
            ? n
            : throw new UsageException($"{arg} takes a port from 1 to 65535, not '{value}'");

    private static double PositiveDouble(string arg, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d
            : throw new UsageException($"{arg} takes a positive number of seconds, not '{value}'");

    private static double NonNegativeDouble(string arg, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)
            ? d
            : throw new UsageException($"{arg} takes a number of seconds, not '{value}'");

    private static string Store(string arg, string value)
    {
        if (value.StartsWith("postgres", StringComparison.OrdinalIgnoreCase))
        {
            var builder = Records.PostgresSessionStore.ToConnectionStringOrNull(value)
                ?? throw new UsageException($"{arg} takes a file or postgresql://USER@HOST:PORT/DATABASE, not '{value}'");
            if (builder.Password is not null)
            {
                throw new UsageException($"{arg}: give the database password in the settings file or FIREDRILL_STORE_PASSWORD, not on the command line, which every user of the machine can read");
            }
        }
        return value;
    }

    private static string Lrs(string arg, string value) =>
        Records.XapiSettings.ParseEndpoint(value, out var error) is not null ? value : throw new UsageException($"{arg}: {error}");

    private static DateOnly Day(string arg, string value) =>
        DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new UsageException($"{arg} takes a day as YYYY-MM-DD, not '{value}'");

    private static string PairingCode(string arg, string value) =>
        Brisa.Pairing.PairingCode.IsWellFormed(value) ? value : throw new UsageException($"{arg} takes the six digits the trainee's screen shows, not '{value}'");

    private static string NonEmpty(string arg, string value) =>
        !string.IsNullOrWhiteSpace(value) ? value.Trim() : throw new UsageException($"{arg} takes a name, not an empty text");

    private static string Address(string arg, string value) =>
        System.Net.IPAddress.TryParse(value, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? value
            : throw new UsageException($"{arg} takes an IPv4 address, not '{value}'");
}

/// <summary>The command line itself is wrong: the message and the usage are printed, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A file named on the command line cannot be used: the message is printed, exit code 2.</summary>
public sealed class BadInputException(string message) : Exception(message);

public sealed class HelpRequestedException() : Exception("help");
