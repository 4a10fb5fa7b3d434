using System.Numerics;

namespace Brisa.Utilities;

/// <summary>
/// Puts the application to sleep when nobody uses the device, and wakes it on activity: after
/// <see cref="sleepThreshold"/> seconds of net idleness it shows <see cref="SleepModePanel"/>,
/// switches <see cref="disableGrp"/> off and raises <see cref="OnSleepModeEnter"/>; after
/// <see cref="awakeThreshold"/> of net activity it undoes that. Activity counts the idle time down
/// by the frame time and idleness counts it up, so a single twitch does not wake a sleeping device.
/// It also reloads the scene or quits at times of the local clock, and on a long hold gesture
/// (five fingers on the screen, or the first mouse button with key R).
/// </summary>
public sealed class EnergySavingManager : Behaviour
{
    public enum DetectMode
    {
        GYRO = 0,
        KeyBoard = 1,
        Touch = 2,
        ANY = 3,
    }

    /// <summary>Attitude samples whose mean the gyroscope detector watches.</summary>
    private const int N = 30;

    public DetectMode DMode = DetectMode.GYRO;

    public SceneObject? SleepModePanel;

    /// <summary>Seconds of net idleness after which sleep mode begins.</summary>
    public float sleepThreshold = 5;

    /// <summary>Seconds of net activity that wake the device; also how long the panel stays after waking.</summary>
    public float awakeThreshold = 1;

    /// <summary>Least change of the mean attitude in one frame, in degrees, that counts as activity.</summary>
    public float shakeThreshold = 0.01f;

    public SceneObject?[] disableGrp = [];

    public SceneEvent OnSleepModeEnter = new();

    public SceneEvent OnSleepModeExit = new();

    public bool AutoReloadScene;

    /// <summary>Times of day: x the hour (0–23), y the minute (0–59).</summary>
    public Vector2[] Schedule_Reload = [];

    public bool AutoQuitApp;

    public Vector2[] Schedule_Quit = [];

    public bool ForceReloadAppGesture;

    public float ForceReloadAppThreshold = 30;

    public bool ForceQuitAppGesture;

    public float ForceQuitAppThreshold = 30;

    public bool isSleeping;

    public bool isSleeping_old;

    public float sleepTimer;

    public float awakeTimer;

    public Vector3[] attitudeCollection = new Vector3[N];

    public Vector3 sumAttitude;

    public Vector3 averageAttitude;

    public Vector3 tmp_averageAttitude;

    public float magnitude;

    public bool needReloadScene;

    public bool needQuitApp;

    public float ForceReloadAppGestureTimer;

    public float ForceQuitAppGestureTimer;

    /// <summary>Hour, minute and second of the local clock, refreshed every frame.</summary>
    public Vector3 DebugClock;

    public static EnergySavingManager? instance => World.Current is { } world ? FirstInstance<EnergySavingManager>.In(world) : null;

    private InputState Input => World.Input;

    protected override void OnCreate()
    {
        FirstInstance<EnergySavingManager>.Offer(this);
        World.Application.SleepTimeout = Application.NeverSleep;
    }

    protected override void OnStart()
    {
        Input.Gyro.Enabled = true;
        attitudeCollection = new Vector3[N];
        sumAttitude = Vector3.Zero;
        averageAttitude = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        isSleeping_old = isSleeping;

        var active = DMode switch
        {
            DetectMode.GYRO => getGyroChanged(),
            DetectMode.KeyBoard => getAnyKeyChanged(),
            DetectMode.Touch => getTouchChanged(),
            // The gyroscope's history moves on in every frame, whatever the others report.
            DetectMode.ANY => getGyroChanged() | getAnyKeyChanged() | getTouchChanged(),
            _ => false,
        };
        sleepTimer = Math.Clamp(sleepTimer + (active ? -dt : dt), 0, sleepThreshold);

        bool panel;
        if (sleepTimer >= sleepThreshold)
        {
            isSleeping = true;
            awakeTimer = 0;
            panel = true;
        }
        else
        {
            if (sleepTimer <= sleepThreshold - awakeThreshold)
            {
                isSleeping = false;
            }
            if (isSleeping)
            {
                awakeTimer = 0;
                panel = true;
            }
            else
            {
                awakeTimer = Math.Clamp(awakeTimer + dt, 0, awakeThreshold);
                panel = awakeTimer < awakeThreshold;
            }
        }
        SleepModePanel?.SetActive(panel);

        if (isSleeping && !isSleeping_old)
        {
            OnSleepModeEnter.Invoke();
            SetGroup(false);
        }
        else if (!isSleeping && isSleeping_old)
        {
            OnSleepModeExit.Invoke();
            SetGroup(true);
        }

        if (AutoReloadScene)
        {
            foreach (var at in Schedule_Reload)
            {
                Action_ReloadScene(RoundToInt(at.X), RoundToInt(at.Y));
            }
        }
        if (AutoQuitApp)
        {
            foreach (var at in Schedule_Quit)
            {
                Action_QuitApp(RoundToInt(at.X), RoundToInt(at.Y));
            }
        }

        var gesture = Input.TouchCount >= 5 || (Input.GetMouseButton(MouseButton.Left) && Input.GetKey(Key.R));
        if (ForceReloadAppGesture)
        {
            ForceReloadAppGestureTimer = gesture ? ForceReloadAppGestureTimer + dt : 0;
            if (ForceReloadAppGestureTimer > ForceReloadAppThreshold)
            {
                Log.Info("reload scene now!");
                ReloadActiveScene();
            }
        }
        if (ForceQuitAppGesture)
        {
            ForceQuitAppGestureTimer = gesture ? ForceQuitAppGestureTimer + dt : 0;
            if (ForceQuitAppGestureTimer > ForceQuitAppThreshold)
            {
                Log.Info("quit app now!");
                World.Application.Quit();
            }
        }

        var now = World.LocalClock.Now;
        DebugClock = new Vector3(now.Hour, now.Minute, now.Second);
    }

    /// <summary>Activity of the gyroscope: the mean of the last 30 attitudes moved by at least <see cref="shakeThreshold"/> degrees.</summary>
    public bool getGyroChanged()
    {
        tmp_averageAttitude = averageAttitude;
        sumAttitude = Vector3.Zero;
        foreach (var sample in attitudeCollection)
        {
            sumAttitude += sample;
        }
        averageAttitude = sumAttitude / attitudeCollection.Length;
        Array.Copy(attitudeCollection, 1, attitudeCollection, 0, attitudeCollection.Length - 1);
        attitudeCollection[^1] = Rotations.ToEuler(Input.Gyro.Attitude);
        magnitude = (averageAttitude - tmp_averageAttitude).Length();
        return magnitude >= shakeThreshold;
    }

    /// <summary>Activity of the keys: any key or mouse button held this frame.</summary>
    public bool getAnyKeyChanged() =>
        Input.AnyKey || Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButton(MouseButton.Right) || Input.GetMouseButton(MouseButton.Middle);

    /// <summary>Activity of the touch screen: a finger on it, or the first mouse button held.</summary>
    public bool getTouchChanged() => Input.TouchCount > 0 || Input.GetMouseButton(MouseButton.Left);

    /// <summary>Starts the countdown to a reload when the local clock shows <paramref name="_hr"/>:<paramref name="_min"/> and none is running.</summary>
    public void Action_ReloadScene(int _hr, int _min)
    {
        if (Shows(_hr, _min) && !needReloadScene)
        {
            Log.Info("start count down for reload scene!");
            needReloadScene = true;
            StartSequence(DelayReloadScene(_hr, _min));
        }
    }

    /// <summary>Starts the countdown to quitting when the local clock shows <paramref name="_hr"/>:<paramref name="_min"/> and none is running.</summary>
    public void Action_QuitApp(int _hr, int _min)
    {
        if (Shows(_hr, _min) && !needQuitApp)
        {
            Log.Info("start count down for quit app!");
            needQuitApp = true;
            StartSequence(DelayQuitApp(_hr, _min));
        }
    }

    /// <summary>Reloads once the scheduled minute has ended: checked at the end of every frame.</summary>
    public IEnumerator<Wait> DelayReloadScene(int _hr, int _min) =>
        Countdown(_hr, _min, () => needReloadScene, () => needReloadScene = false, "reload scene now!", ReloadActiveScene);

    /// <summary>Quits once the scheduled minute has ended: checked at the end of every frame.</summary>
    public IEnumerator<Wait> DelayQuitApp(int _hr, int _min) =>
        Countdown(_hr, _min, () => needQuitApp, () => needQuitApp = false, "quit app now!", () => World.Application.Quit());

    private IEnumerator<Wait> Countdown(int hour, int minute, Func<bool> counting, Action clear, string message, Action act)
    {
        while (counting())
        {
            if (!Shows(hour, minute))
            {
                clear();
            }
            yield return Wait.EndOfFrame;
        }
        Log.Info(message);
        act();
    }

    private bool Shows(int hour, int minute)
    {
        var now = World.LocalClock.Now;
        return now.Hour == hour && now.Minute == minute;
    }

    private void ReloadActiveScene() => World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);

    private void SetGroup(bool active)
    {
        foreach (var o in disableGrp)
        {
            o?.SetActive(active);
        }
    }

    private static int RoundToInt(float value) => (int)MathF.Round(value);
}
