using FireDrill.Training.Scenario.Alarm;
using FireDrill.Training.Scenario.Doors;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.App.Bench;

/// <summary>
/// The training's most demanding moments to draw, reached on the simulated clock by the scenario's
/// own operations, as its touch triggers would: the control room at the first alarm (smoke at the
/// door, the blinking beacon and its light, the corridor camera feeding the wall screen, the
/// tablet) and the server room door open on the fire (flames, thick smoke, the fire's light).
/// </summary>
public static class TrainingMoments
{
    public const string ControlRoomAlarm = "ControlRoomAlarm";
    public const string ServerRoomFire = "ServerRoomFire";

    /// <summary>Starts the moment in a training scene loaded one frame ago; the caller then runs the frames it takes to unfold.</summary>
    public static void Begin(World world, string moment)
    {
        world.Headset.Pitch = 14;
        Component<CorutinaCasovaniAlarmu>(world, "CorutinaCasovaniAlarmu").SpustitPozar1();
        if (moment == ServerRoomFire)
        {
            world.Find("PresunServer")!.GetComponent<Recenter_Camera>()!.ResetVRPosition();
            Component<AnimaceDvereOtevreni>(world, "AnimaceDvereOtevreni").OtevreniServer();
            Find(world, "Kour2").SetActive(true);
            world.Headset.Pitch = 6;
        }
    }

    public static SceneObject Find(World world, string name) =>
        world.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == name);

    private static T Component<T>(World world, string objectName) where T : class => Find(world, objectName).GetComponent<T>()!;
}
