using System.Diagnostics;
using FireDrill.App.Automation;
using FireDrill.Training.Scenes;
using FireDrill.Training.SessionRecords;
using FireDrill.Training.Trainee;

namespace FireDrill.App.Hosting;

/// <summary>
/// One run of the application, whatever draws it: the world with its scenes, the console log, the
/// trace file and the automation script. The hosts (headless or windowed) step it.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly JsonLinesTraceSink? _traceSink;
    private readonly RecordsHosting _records;
    private readonly SessionRecorder? _recorder;
    private MemorySampler? _memory;
    private bool _disposed;

    private Session(AppOptions options, World world, AutomationPlayer? player, JsonLinesTraceSink? trace, RecordsHosting records, SessionRecorder? recorder)
    {
        Options = options;
        World = world;
        Player = player;
        _traceSink = trace;
        _records = records;
        _recorder = recorder;
    }

    public AppOptions Options { get; }

    public World World { get; }

    public AutomationPlayer? Player { get; }

    /// <summary>
    /// Makes the session. Files named on the command line are read here, so a missing script or an
    /// unwritable trace is reported before anything runs.
    /// </summary>
    public static Session Create(AppOptions options, WorldOptions worldOptions)
    {
        IReadOnlyList<AutomationAction>? script = null;
        if (options.ScriptPath is { } path)
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new BadInputException($"cannot read the script '{path}': {ex.Message}");
            }
            try
            {
                script = AutomationScript.Parse(text);
            }
            catch (FormatException ex)
            {
                throw new BadInputException($"{path}: {ex.Message}");
            }
            if (options.Headless && script.FirstOrDefault(a => a.Verb == "screenshot") is { } shot)
            {
                throw new BadInputException($"{path}: line {shot.Line}: a screenshot needs the window; a --headless run draws nothing to capture");
            }
        }

        var settings = RecordSettings.Load(options);

        JsonLinesTraceSink? trace = null;
        if (options.TracePath is { } tracePath)
        {
            try
            {
                trace = new JsonLinesTraceSink(File.Create(tracePath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new BadInputException($"cannot write the trace '{tracePath}': {ex.Message}");
            }
        }

        var world = new World(worldOptions);
        ConsoleLog.Attach(world, options.Quiet);
        if (trace is not null)
        {
            world.Trace.AddSink(trace);
        }
        AutomationPlayer? player = null;
        if (script is not null)
        {
            player = new AutomationPlayer(script);
            world.AddInputSource(player);
        }
        NetworkHosting.Register(world, options);
        AssessmentHosting.Attach(world, options, Console.Out);
        var records = RecordsHosting.Attach(world, options, settings);
        AttachSound(world, options);
        ApplyRunSettings(world, options);
        AttachCameras(world, options);
        SessionRecorder? recorder = null;
        if (options.Mode == AppMode.Observe)
        {
            if (options.RecordPath is { } record)
            {
                CheckWritable(world, record);
            }
            if (options.RecordFolder is { } folder)
            {
                CheckWritableFolder(world, folder);
            }
            Observer.ObserverHosting.Attach(world, options.RecordPath, options.PairCode is not null || options.Pair, options.RecordFolder, options.ObserverName);
        }
        else
        {
            recorder = KeepRecord(world, options);
        }
        AppScenes.Register(world);
        AppScenes.LoadFirst(world, options);
        return new Session(options, world, player, trace, records, recorder)
        {
            _memory = options.MemoryEverySeconds is { } every ? new MemorySampler(world, every) : null,
        };
    }

    /// <summary>Sets up what the command line asks of the sound: a WAV of the final mix, a sound file as the microphone.</summary>
    private static void AttachSound(World world, AppOptions options)
    {
        if (options.MicFilePath is { } mic)
        {
            AudioClip sound;
            try
            {
                sound = WavFile.Read(mic);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                world.Shutdown();
                throw new BadInputException($"cannot use '{mic}' as the microphone: {ex.Message}");
            }
            world.Audio.Microphone.AddVirtualDevice(VirtualMicrophoneName(mic), sound);
        }
        MicrophoneStreaming.Provide(world, options.Mic || options.MicFilePath is not null);
        if (options.AudioOutPath is { } wav)
        {
            try
            {
                world.Audio.RecordTo(wav);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Shutdown();
                throw new BadInputException($"cannot write the sound to '{wav}': {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Sets up what the command line asks of the cameras: a file played as a camera, and, for an
    /// observer, streaming the trainer's camera (the one named, the file, or the observer's choice)
    /// and microphone. Asking for a camera where there is none is a mistake the user hears of.
    /// </summary>
    private static void AttachCameras(World world, AppOptions options)
    {
        string? chosen = options.CameraName;
        if (options.CameraFilePath is { } file)
        {
            if (VideoFiles.Problem(file) is { } problem)
            {
                world.Shutdown();
                throw new BadInputException($"cannot use '{file}' as a camera: {problem}");
            }
            world.WebCams.AddVirtualDevice(VirtualCameraName(file), file);
            chosen ??= VirtualCameraName(file);
        }
        if (options.Mode != AppMode.Observe)
        {
            return;
        }
        var trainer = TrainerCamera.Of(world);
        trainer.Enabled = options.Camera || options.CameraFilePath is not null;
        trainer.Talk = options.Talk;
        if (!trainer.Enabled)
        {
            return;
        }
        var cameras = world.WebCams.AllDevices;
        if (chosen is not null && !cameras.Any(c => c.Name == chosen))
        {
            world.Shutdown();
            throw new BadInputException(cameras.Length == 0
                ? $"there is no camera named '{chosen}': this machine has no camera"
                : $"there is no camera named '{chosen}'; the cameras are: {string.Join(", ", cameras.Select(c => $"'{c.Name}'"))}");
        }
        if (cameras.Length == 0)
        {
            world.Shutdown();
            throw new BadInputException("there is no camera to send (--camera-file FILE plays a video file as one)");
        }
        world.WebCams.OnlyDevice = chosen;
    }

    /// <summary>The device name under which <c>--camera-file</c> appears among the cameras.</summary>
    public static string VirtualCameraName(string path) => $"Virtual camera ({Path.GetFileName(path)})";

    /// <summary>
    /// The trainee's run writes its trace to a file as the session record that goes to the observers,
    /// and sends it from there: the record as it stands when it is sent.
    /// </summary>
    private static SessionRecorder KeepRecord(World world, AppOptions options)
    {
        var identity = SessionIdentity.ForRun(options);
        SessionRecorder recorder;
        try
        {
            recorder = new SessionRecorder(SessionRecorder.PathFor(identity.SessionId));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Shutdown();
            throw new BadInputException($"cannot write the session record to '{SessionRecorder.PathFor(identity.SessionId)}': {ex.Message}");
        }
        world.Trace.AddSink(recorder);
        SessionRecordSource.Of(world).Provide = () => SessionRecordToSend.FromFile(identity.RecordFileName, recorder.Path, recorder.Seal());
        world.Log.Info($"session {identity.SessionId}, trainee {identity.Trainee}");
        return recorder;
    }

    /// <summary>Longest a run that ends waits for its session record to reach the observers.</summary>
    public static readonly TimeSpan RecordWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The run is ending: unless a record went out already (at the finish), sends it now, then steps
    /// the world (<paramref name="step"/>) until every observer has it or has given up, at most
    /// <see cref="RecordWait"/> of wall time, before the server stops and its queue is dropped.
    /// </summary>
    public void SendRecordAndWait(Action step)
    {
        if (Options.Mode == AppMode.Observe || World.FindComponent<SessionRecordSender>() is not { } sender)
        {
            return;
        }
        if (SessionRecordSource.Of(World).SentCount == 0)
        {
            sender.Action_SendRecord();
        }
        var wall = Stopwatch.StartNew();
        while (!sender.IsSettled && wall.Elapsed < RecordWait)
        {
            step();
        }
        if (!sender.IsSettled)
        {
            World.Log.Warning("session record: not every observer confirmed it within 5 s");
        }
    }

    /// <summary>Hands the command line's settings of the scenes to them, and lets the trainee's run report the head pose as its gyroscope.</summary>
    private static void ApplyRunSettings(World world, AppOptions options)
    {
        var settings = RunSettings.Of(world);
        settings.Fps = options.Fps;
        settings.Panorama = options.Panorama;
        settings.StreamFov = options.StreamFov is { } fov ? (float)fov : null;
        if (options.SleepAfter is { } sleep)
        {
            settings.SleepAfterSeconds = (float)sleep;
        }
        settings.ReloadAt.AddRange(options.ReloadAt);
        settings.QuitAt.AddRange(options.QuitAt);
        // A headset's motion sensor is its head pose; an observer's desktop has no gyroscope.
        world.Input.Gyro.ReportsHeadPose = options.Mode != AppMode.Observe;
    }

    /// <summary>A file named on the command line is refused before the run when it cannot be written.</summary>
    private static void CheckWritable(World world, string path)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            using (File.Create(path))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Shutdown();
            throw new BadInputException($"cannot record to '{path}': {ex.Message}");
        }
    }

    /// <summary>A folder named on the command line is made now, and refused before the run when nothing can be written in it.</summary>
    private static void CheckWritableFolder(World world, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (File.Create(probe))
            {
            }
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Shutdown();
            throw new BadInputException($"cannot record into '{folder}': {ex.Message}");
        }
    }

    /// <summary>The device name under which <c>--mic-file</c> appears among the microphones.</summary>
    public static string VirtualMicrophoneName(string path) => $"Virtual microphone ({Path.GetFileName(path)})";

    /// <summary>The run is over: quit asked for, or the time given by <c>--seconds</c> has passed.</summary>
    public bool IsOver(double elapsed) =>
        World.Application.IsQuitRequested || (Options.Seconds is { } limit && elapsed >= limit - 1e-9);

    /// <summary>The exit code of a run that something ended on the way: a script line or a screenshot that failed.</summary>
    public const int FailedExitCode = 1;

    public int ExitCode => World.Application.ExitCode ?? 0;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _memory?.Dispose();
        World.Shutdown();
        // The sessions that the shutdown ended are being written: wait for them.
        _records.Dispose();
        _traceSink?.Dispose();
        _recorder?.Dispose();
    }
}
