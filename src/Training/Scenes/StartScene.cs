using System.Numerics;
using FireDrill.Training.Building;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.Training.Scenario.Session;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The start scene (build index 0): a quiet briefing room with a lectern in front of the trainee.
/// Its start button (<c>Start</c>) runs <see cref="NacteniSceny.NacteniS1"/>, which fades the view
/// to black and loads the training; touched, the button's mesh goes (<see cref="StartMeshOff"/>)
/// so the trainee sees that it took. Its quit button ends the application.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static readonly SceneDefinition Definition = new(Name, Build);

    /// <summary>The lectern's buttons: at chest height, an arm's length ahead, above where the hands rest.</summary>
    private const float ButtonHeight = 1.45f;
    private const float ButtonDistance = 0.6f;

    private static void Build(Scene scene)
    {
        var p = new Palette();
        var pictures = new Pictures(scene);
        var headset = TraineeHeadset.Build(scene, p);

        Lighting.Build(scene, headset, p, ("SvetloStart", new Vector3(0, 2.8f, 0.8f), new Color(0.95f, 0.95f, 1f), null));
        var room = scene.CreateObject("Mistnost");
        Walls.FloorAndCeiling(room, -3, -3, 3, 4, p.StartRoom, p);
        Walls.AlongX(room, "StenaJih", -3, -3, 3, p.Outside, p.StartRoom.Wall, p);
        Walls.AlongX(room, "StenaSever", 4, -3, 3, p.StartRoom.Wall, p.Outside, p, Opening.Window(-2.2f, -0.8f), Opening.Window(0.8f, 2.2f));
        Walls.AlongZ(room, "StenaZapad", -3, -3, 4, p.Outside, p.StartRoom.Wall, p);
        Walls.AlongZ(room, "StenaVychod", 3, -3, 4, p.StartRoom.Wall, p.Outside, p);
        Furniture.Panel(room, "Nazev", new Vector3(0, 1.9f, 3.93f), 180, new Vector2(2.4f, 1.1f),
            pictures.Instruction("NazevObraz", pictures.Text("panel.title.title"),
                pictures.Text("panel.title.text"),
                Tone.Neutral, new Vector2(1024, 470), buttons: false), p);
        Furniture.Plant(room, "Kvetina1", new Vector3(-2.5f, 0, 3.4f), p);
        Furniture.Plant(room, "Kvetina2", new Vector3(2.5f, 0, 3.4f), p);
        Furniture.Table(room, "Stul", new Vector3(1.8f, 0, 1.8f), new Vector2(1.2f, 0.7f), 0.74f, p);

        // The lectern: its sloping desk carries the two buttons.
        var lectern = room.Child("Pult").At(0, 0, ButtonDistance + 0.1f);
        lectern.Box("Noha", new Vector3(0, (ButtonHeight - 0.12f) / 2, 0), new Vector3(0.45f, ButtonHeight - 0.12f, 0.3f), p.Wood);
        room.Child("PultDeska").At(0, ButtonHeight, ButtonDistance).Turned(60, 0, 0)
            .Box("Deska", new Vector3(0, 0, 0.02f), new Vector3(0.62f, 0.3f, 0.03f), p.LightWood);

        var loader = scene.CreateObject("NacteniSceny");
        var load = loader.Add<NacteniScenaCorutina>(c => c.Kamera = headset.Kamera);
        var start = loader.Add<NacteniSceny>(c => c.Presun = load);
        var helper = scene.CreateObject("SceneManager_helper").Add<SceneManager_helper>();

        var startButton = Button(room, "Start", new Vector3(-0.14f, ButtonHeight, ButtonDistance), pictures.Text("button.begin"), Tone.Action, pictures);
        startButton.With<TouchButton>(b => b.Pressed.AddListener(start.NacteniS1))
            .With<StartMeshOff>(m => m.Start = startButton.Transform.Find("Stitek")!.SceneObject.GetComponent<MeshRenderer>());
        Button(room, "Konec", new Vector3(0.14f, ButtonHeight, ButtonDistance), pictures.Text("button.quit"), Tone.Neutral, pictures)
            .With<TouchButton>(b => b.Pressed.AddListener(helper.Action_Quit));

        // The trainee stands at the room's origin facing the lectern and the title.
        var height = scene.CreateObject("defaultCameraY").At(0, TrainingScene.EyeHeight, 0).With<DefaultCameraY>(d => d.cameraRig = d.Transform);
        StaticBatching.Merge(scene, _ => 0, room);
        scene.CreateObject("SPStart").With<Recenter_Camera>(r =>
        {
            r.m_RigComponent = headset.Rig;
            r.teleportPoint = r.Transform;
            r.defaultCameraY = height;
            r.playOnAwake = true;
        });

        // Observers see and hear the trainee from this scene on, again after every load.
        TraineeStreaming.Add(scene, headset.Rig);
    }

    /// <summary>A button lying on the lectern's desk, tilted towards the trainee.</summary>
    private static SceneObject Button(SceneObject room, string name, Vector3 at, string label, Tone tone, Pictures pictures)
    {
        var button = room.Child(name).At(at).Turned(60, 0, 0).Trigger(new Vector3(0.24f, 0.1f, 0.05f), new Vector3(0, 0, -0.02f));
        button.Child("Stitek").At(0, 0, -0.002f).Sized(0.24f, 0.09f, 1).Shape(PrimitiveType.Quad, pictures.Button(name, label, tone, new Vector2(0.24f, 0.09f)));
        return button;
    }
}
