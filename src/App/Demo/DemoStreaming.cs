using FireDrill.Training.Scenes;

namespace FireDrill.App.Demo;

/// <summary>The streaming side of the demo room: the trainee's streaming, as every training scene has it.</summary>
public static class DemoStreaming
{
    public static void Add(Scene scene, CameraRig rig) => TraineeStreaming.Add(scene, rig);
}
