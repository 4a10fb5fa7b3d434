using System.Numerics;
using FireDrill.Training.Assessment;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>
/// The application's two scenes on the simulated 72 fps clock, with the training (or the start)
/// loaded and its trace recorded. Touches move the headset's real fingertip or palm into a
/// volume for two frames and back to rest, as the automation does, so they go through physics.
/// </summary>
internal sealed class TrainingRun : IDisposable
{
    public TrainingRun(int buildIndex = 1, Language language = Language.Cs)
    {
        Assessor.Of(World).Language = language;
        World.Trace.AddSink(Recorder);
        World.Scenes.Register(StartScene.Definition);
        World.Scenes.Register(TrainingScene.Definition);
        World.Scenes.LoadScene(buildIndex);
        World.Step();
    }

    public World World { get; } = new(WorldOptions.Simulated(72));

    public TraceRecorder Recorder { get; } = new();

    public CameraRig Rig => World.Headset.ActiveRig!;

    /// <summary>Warnings and errors of the log, as text.</summary>
    public IReadOnlyList<string> Problems => [.. World.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)];

    /// <summary>An object of the loaded scene by name, shown or hidden.</summary>
    public SceneObject Object(string name) =>
        World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"no object named '{name}'");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public void Wait(double seconds) => World.RunFor(seconds);

    /// <summary>
    /// Touches the enabled trigger volume of <paramref name="name"/> (or its switched-off one, where it has
    /// no other) with the working index fingertip or a palm.
    /// </summary>
    public void Touch(string name, string tag = TouchTrigger.Fingertip)
    {
        var target = World.Find(name) ?? throw new InvalidOperationException($"'{name}' is not shown");
        var volume = target.GetComponents<Collider>().FirstOrDefault(c => c.IsTrigger && c.Enabled) ?? target.GetComponent<Collider>()!;
        TouchAt(volume.WorldCenter, tag);
    }

    /// <summary>Puts the working index fingertip, or a palm, with its centre at <paramref name="point"/> for two frames.</summary>
    public void TouchAt(Vector3 point, string tag = TouchTrigger.Fingertip)
    {
        var (hand, toucher) = Toucher(tag);
        var state = World.Headset.Hand(hand.Side);
        state.IndexTipTarget = point + (hand.IndexTip.Position - toucher.WorldCenter);
        World.Step();
        World.Step();
        state.IndexTipTarget = null;
        World.Step();
    }

    private (XRHand Hand, Collider Toucher) Toucher(string tag)
    {
        if (tag == TouchTrigger.Fingertip)
        {
            var hand = new[] { Rig.RightHand, Rig.LeftHand }.First(h => h.IndexTip.SceneObject.GetComponent<Collider>()!.Enabled);
            return (hand, hand.IndexTip.SceneObject.GetComponent<Collider>()!);
        }
        var palm = tag == TouchTrigger.RightHand ? Rig.RightHand : Rig.LeftHand;
        return (palm, palm.SceneObject.GetComponent<Collider>()!);
    }

    public void Dispose() => World.Dispose();
}
