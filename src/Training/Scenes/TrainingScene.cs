using System.Numerics;
using FireDrill.Training.Building;
using FireDrill.Training.Building.Fire;
using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenario;
using FireDrill.Training.SessionRecords;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The training scene (build index 1): the office building with its six locations, the trainee's
/// headset and tablet, the alarm, and the scenario's components wired so that the trainee's path
/// plays from the start button to the finish (see <see cref="TrainingScenario"/>).
/// </summary>
public static class TrainingScene
{
    public const string Name = "Training";

    /// <summary>Default eye height above a spawn point's floor, in metres.</summary>
    public const float EyeHeight = 1.65f;

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        var palette = new Palette();
        var pictures = new Pictures(scene);

        var shell = BuildingShell.Build(scene, palette);
        var headset = TraineeHeadset.Build(scene, palette);
        // The fire alarm of the whole building: a beacon in each location and the siren, all shown
        // and hidden together by the scenario.
        var smokeAlarm = scene.CreateObject("SmokeAlarm").Hidden();
        smokeAlarm.AddComponent<AudioSource>(s =>
        {
            s.Clip = Sounds.Siren();
            s.Loop = true;
            s.PlayOnAwake = true;
            s.Volume = 0.35f;
        });

        var parts = new TrainingParts(
            headset,
            Tablet.Build(scene, palette, pictures),
            ControlRoom.Build(scene, smokeAlarm, palette, pictures, pictures.Owner),
            Office.Build(scene, palette),
            ServerRoom.Build(scene, palette, pictures),
            Reception.Build(scene, palette, pictures),
            TechnicalRoom.Build(scene, palette, pictures),
            smokeAlarm,
            palette,
            pictures);
        var beacons = new[]
        {
            ("MajakKancelar", new Vector3(0.06f, 2.4f, 8f), 90f),
            ("MajakChodba", new Vector3(BuildingShell.DoorTwoX + 1.2f, 2.4f, 5.94f), 180f),
            ("MajakRecepce", new Vector3(17.94f, 2.4f, 3f), -90f),
            ("MajakTechnicka", new Vector3(17.94f, 2.4f, 9f), -90f),
        };
        foreach (var (name, at, facing) in beacons)
        {
            Effects.Beacon(smokeAlarm, scene.CreateObject(name + "Stena"), name, at, facing, palette);
        }
        // The people on their feet turn while the alarm sounds: the office's to its beacon, the
        // corridor's to the server room's door.
        foreach (var (person, towards) in new[]
        {
            (parts.Pokoj.Avatar4, beacons[0].Item2),
            (parts.Server.Avatar9, new Vector3(BuildingShell.DoorTwoX, 1.6f, BuildingShell.MiddleWallZ)),
        })
        {
            person.AddComponent<AlarmReaction>(r =>
            {
                r.Alarm = smokeAlarm;
                r.Towards = towards;
            });
        }

        Evacuation.Build(scene, smokeAlarm, parts.Recepce, palette);

        // The fire panel's display follows the alarm: its zone and the time it began.
        parts.Velin.FireAlarm.AddComponent<FirePanelDisplay>(d =>
        {
            d.Alarm = smokeAlarm;
            d.Zones = [(parts.Pokoj.Kour1, "zone.office"), (parts.Server.Kour2, "zone.server-room")];
            d.Picture = parts.Velin.FireAlarm.Transform.Find("Obraz")!.SceneObject.Renderer();
            d.Size = ControlRoom.FirePanelSize;
            d.Pictures = pictures;
        });

        // A lamp under the ceiling of every room; the technical room's is part of it, shown with it.
        Lighting.Build(scene, headset, palette,
            ("SvetloVelin", new Vector3(3, 2.8f, 3), new Color(0.85f, 0.93f, 1f), null),
            ("SvetloKancelar", new Vector3(3, 2.8f, 9), new Color(1f, 0.88f, 0.7f), null),
            ("SvetloChodba", new Vector3(9, 2.8f, 3), new Color(0.95f, 0.95f, 0.9f), null),
            ("SvetloServerovna", new Vector3(9, 2.8f, 9.5f), new Color(0.55f, 0.75f, 1f), null),
            ("SvetloRecepce", new Vector3(15, 2.8f, 3), new Color(1f, 0.95f, 0.82f), null),
            ("SvetloTechnicka", new Vector3(15, 2.8f, 9), new Color(1f, 0.87f, 0.6f), parts.TechM.TechM));
        // The server room's smoke under the ceilings: its own room's while the fire burns, the
        // corridor's only through the open door 2.
        var smokeLayers = scene.CreateObject("KourPodStropem");
        SmokeLayer.Add(smokeLayers, "KourStropServerovna", new Vector2(6, 6), new Vector2(12, 12), parts.Server.horeni2, null);
        SmokeLayer.Add(smokeLayers, "KourStropChodba", new Vector2(6, 0), new Vector2(12, 6), parts.Server.horeni2, parts.Server.Dvere2);
        TrainingScenario.Wire(scene, parts);
        SceneObject[] building = [shell, parts.Velin.Velin, parts.Pokoj.Pokoj, parts.Server.Server, parts.Recepce.Recepce, parts.TechM.TechM];
        StaticBatching.Merge(scene, BuildingShell.RoomAt, building);
        scene.CreateObject("ViditelnostMistnosti").AddComponent<RoomVisibility>(v =>
        {
            v.Rig = headset.Rig;
            v.Roots = building;
        });

        // Observers see and hear the trainee from this scene on, again after every load.
        var streaming = TraineeStreaming.Add(scene, headset.Rig, parts.Tablet.Root);
        // The session record goes to the observers once the training is done.
        streaming.GetComponent<SessionRecordSender>()!.FinishPanel = parts.Tablet.ButtonFinish;
    }
}
