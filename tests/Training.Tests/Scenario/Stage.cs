using System.Globalization;
using System.Numerics;
using System.Reflection;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.Training.Scenario.Fades;

namespace FireDrill.Training.Tests.Scenario;

/// <summary>
/// A world at 72 frames per second with a fixture scene, a trace recorder, a probe collider to
/// touch trigger volumes with, and a clock relative to the last call or touch ("t" of the sequence).
/// </summary>
internal sealed class Stage : IDisposable
{
    public const float DefaultEyeHeight = 1.6f;

    private SceneObject? _probe;
    private double _origin;
    private int _firstEvent;

    public Stage()
    {
        World.Trace.AddSink(Recorder);
    }

    public World World { get; } = new(WorldOptions.Simulated(72));

    public TraceRecorder Recorder { get; } = new();

    /// <summary>Seconds since the last <see cref="Call"/> or <see cref="Touch"/>.</summary>
    public double T => World.Clock.GameTime - _origin;

    public IReadOnlyList<string> Errors => [.. World.Log.Errors.Select(e => e.Message)];

    public void Load(Action<Scene> build)
    {
        World.Scenes.LoadScene(new SceneDefinition("Fixture", build));
        World.Step();
    }

    /// <summary>Makes the call between frames, as a scene event would, and starts the clock.</summary>
    public void Call(Action call)
    {
        Start();
        call();
    }

    /// <summary>
    /// Moves a kinematic probe collider with <paramref name="tag"/> into the trigger volume of
    /// <paramref name="volume"/> for one frame and out again; the clock starts in the frame of entry.
    /// </summary>
    public void Touch(SceneObject volume, string tag = TouchTrigger.Fingertip)
    {
        var probe = _probe ??= MakeProbe();
        probe.Tag = tag;
        probe.Transform.Position = volume.GetComponent<Collider>()!.WorldCenter;
        _firstEvent = Recorder.Events.Count;
        World.Step();
        _origin = World.Clock.GameTime;
        probe.Transform.Position = new Vector3(0, -100, 0);
        World.Step();
    }

    /// <summary>
    /// Puts the headset's right index fingertip ("Finger2", tagged "Dotyk") into the trigger volume
    /// of <paramref name="volume"/> for one frame, then back at rest; the clock starts in the frame of entry.
    /// </summary>
    public void FingerTouch(SceneObject volume)
    {
        var hand = World.Headset.RightHand;
        hand.IndexTipTarget = volume.GetComponent<Collider>()!.WorldCenter;
        _firstEvent = Recorder.Events.Count;
        World.Step();
        _origin = World.Clock.GameTime;
        hand.IndexTipTarget = null;
        World.Step();
    }

    /// <summary>Steps to the first frame at or after <paramref name="t"/> seconds on the clock.</summary>
    public void At(double t)
    {
        while (T < t - 1e-6)
        {
            World.Step();
        }
    }

    /// <summary>Starts the clock now, between frames.</summary>
    public void Start()
    {
        _origin = World.Clock.GameTime;
        _firstEvent = Recorder.Events.Count;
    }

    /// <summary>What the scene saw since the clock started, one line per change: "t object on".</summary>
    public string[] Timeline() => [.. Recorder.Events.Skip(_firstEvent).Select(Line).OfType<string>()];

    private string? Line(TraceEvent e)
    {
        var t = (e.T - _origin).ToString("0.##", CultureInfo.InvariantCulture);
        var what = e.Text("object");
        return e.Kind switch
        {
            "active" => $"{t} {what} {(e["value"] is true ? "on" : "off")}",
            "material" => $"{t} {what} = {e.Text("material")}",
            "animator" when e["trigger"] is { } trigger => $"{t} {what} ! {trigger}",
            "animator" => $"{t} {what} {(e["enabled"] is true ? "enabled" : "disabled")}",
            "fade" when e.Text("phase") == "start" => $"{t} {e.Text("fader")} fades {e.Text("direction")}",
            "rig" => $"{t} rig at {e.Text("spawn")}",
            "sound" => $"{t} {what} {e.Text("action")}",
            "scene" => $"{t} scene {e.Text("name")}",
            _ => null,
        };
    }

    private SceneObject MakeProbe()
    {
        var probe = World.CreateObject("Probe");
        probe.Transform.Position = new Vector3(0, -100, 0);
        probe.AddComponent<RigidBody>(b => b.IsKinematic = true);
        probe.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.01f; });
        return probe;
    }

    public void Dispose() => World.Dispose();

    // Fixture pieces, used inside scene builds.

    /// <summary>
    /// Gives every unset scene-object field of <paramref name="component"/> an object named after the
    /// field (hidden when listed in <paramref name="hidden"/>, else shown), and every unset material
    /// field a material of that name.
    /// </summary>
    public static void Fill(Scene scene, Component component, params string[] hidden)
    {
        foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetValue(component) is not null)
            {
                continue;
            }
            if (field.FieldType == typeof(SceneObject))
            {
                var o = scene.CreateObject(field.Name);
                o.SetActive(!hidden.Contains(field.Name));
                field.SetValue(component, o);
            }
            else if (field.FieldType == typeof(Material))
            {
                field.SetValue(component, new Material(field.Name));
            }
        }
    }

    /// <summary>
    /// The headset rig, with the two scenario faders (switched off) on the eye's object and a black,
    /// clear overlay in front of it.
    /// </summary>
    public static (CameraRig Rig, Camera Camera) Headset(Scene scene)
    {
        var rig = HeadsetRig.Build(scene);
        var eye = rig.CenterEyeAnchor.SceneObject;
        var overlay = scene.CreateObject("Overlay", eye);
        overlay.AddComponent<MeshRenderer>(r => r.Material = new Material("Fade", Color.Clear));
        eye.AddComponent<SceneFader>(f => { f.fadeObject = overlay; f.Enabled = false; });
        eye.AddComponent<SceneFaderIN>(f => { f.fadeObject = overlay; f.Enabled = false; });
        return (rig, eye.GetComponent<Camera>()!);
    }

    public static float OverlayAlpha(World world) => world.Find("Overlay")!.GetComponent<MeshRenderer>()!.Material!.Color.A;

    /// <summary>A spawn point at <paramref name="at"/> whose eye height is <see cref="DefaultEyeHeight"/>.</summary>
    public static SceneObject SpawnPoint(Scene scene, string name, CameraRig rig, Vector3 at, int degree = 0)
    {
        var height = scene.CreateObject(name + "Height");
        height.Transform.Position = new Vector3(0, DefaultEyeHeight, 0);
        height.AddComponent<DefaultCameraY>(d => d.cameraRig = height.Transform);
        var spawn = scene.CreateObject(name);
        spawn.Transform.Position = at;
        spawn.AddComponent<Recenter_Camera>(r =>
        {
            r.m_RigComponent = rig;
            r.teleportPoint = spawn.Transform;
            r.defaultCameraY = height;
            r.degree = degree;
        });
        return spawn;
    }

    /// <summary>A door, lid or fuse controller: "Otevrit" and "Zavrit" triggers, and a clip that plays when switched on.</summary>
    public static Animator Animate(SceneObject o, bool enabled = true) =>
        o.AddComponent<Animator>(a =>
        {
            a.Controller = new AnimatorController(o.Name)
                .AddState("Rest", new AnimationClip("Play", 0.5f))
                .AddState("Open", null)
                .AddState("Closed", null)
                .AddTrigger("Otevrit", "Open")
                .AddTrigger("Zavrit", "Closed");
            a.Enabled = enabled;
        });

    /// <summary>A display panel showing <paramref name="picture"/>.</summary>
    public static void Panel(SceneObject o, string picture = "ScenePicture") =>
        o.AddComponent<MeshRenderer>(r => r.Material = new Material(picture));

    /// <summary>A trigger volume at <paramref name="at"/> carrying <typeparamref name="T"/>.</summary>
    public static T Volume<T>(Scene scene, Vector3 at, Action<T>? configure = null, string? name = null) where T : Component, new()
    {
        var o = scene.CreateObject(name ?? typeof(T).Name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.1f); });
        return o.AddComponent(configure);
    }
}
