using System.Numerics;
using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The technical room behind door 3, with the building's main fuse box (rozvaděč) on its north
/// wall. Its contents (<see cref="TechM"/>) are shown a moment after the training starts. The
/// spawn points stay outside it, so that hiding the room never takes the trainee's rig with it.
/// The fuse box: a lid (<see cref="Viko"/>) that swings open and the main breakers
/// (<see cref="Pojistka"/>) whose levers go down, each played by a controller that is switched
/// off until its touch zone is touched; the lid's zone (<see cref="OtevreniVika"/>) appears when
/// the trainee arrives, the breakers' (<see cref="ZonaPojistka"/>) when the lid is open.
/// </summary>
public sealed record TechnicalRoom(
    SceneObject TechM,
    SceneObject PresunTechM,
    SceneObject SPPojistky,
    SceneObject Viko,
    SceneObject Pojistka,
    SceneObject OtevreniVika,
    SceneObject ZonaPojistka,
    SceneObject Napeti,
    SceneObject Avatar15,
    SceneObject Avatar15_5,
    SceneObject Avatar16)
{
    public static readonly Vector3 EntrancePoint = new(BuildingShell.DoorThreeX, 0, 6.9f);

    /// <summary>In front of the fuse box, a little right of its middle, so that the tablet (held to the left) leaves its lock in view.</summary>
    public static readonly Vector3 FuseBoxPoint = new(BoxX + 0.1f, 0, 11.05f);

    private const float BoxX = BuildingShell.DoorThreeX;
    private const float BoxFront = 12f - (Walls.Thickness / 2) - BoxDepth;
    private const float BoxBottom = 1.2f;
    private const float BoxWidth = 0.6f;
    private const float BoxHeight = 0.8f;
    private const float BoxDepth = 0.2f;

    /// <summary>Breaker levers, pointing up (on) and down (off), in degrees about their pivot's x axis.</summary>
    private const float LeverOn = -25f;
    private const float LeverOff = -155f;

    public static TechnicalRoom Build(Scene scene, Palette p, Pictures pictures)
    {
        var techM = scene.CreateObject("TechM").Hidden();
        var entrance = scene.CreateObject("PresunTechM").At(EntrancePoint);
        var fuseBox = scene.CreateObject("SPPojistky").At(FuseBoxPoint);

        Furniture.Cabinet(techM, "Kotel", new Vector3(13f, 0, 10.8f), 90, new Vector3(1f, 1.8f, 0.8f), p.White, p);
        techM.Child("Potrubi").At(13.5f, 2.5f, 9f).Turned(90, 0, 0).Sized(0.15f, 3f, 0.15f).Shape(PrimitiveType.Cylinder, p.Metal);
        Furniture.Shelf(techM, "RegalNaradi", new Vector3(17.75f, 0, 8.5f), -90, p, p.Red);
        Furniture.Cabinet(techM, "Vzduchotechnika", new Vector3(14.5f, 0, 11.5f), 180, new Vector3(1.4f, 1.4f, 0.7f), p.Metal, p);
        Furniture.Panel(techM, "Vystraha", new Vector3(BoxX + 0.62f, 1.45f, 11.93f), 180, new Vector2(0.35f, 0.25f),
            pictures.Sign("VystrahaObraz", pictures.Text("sign.electrical-warning"), Tone.Action, new Vector2(0.35f, 0.25f)), p);

        // The fuse box: an open cabinet in the wall (back, sides), the breakers on their rail inside,
        // and in front the lid on its left-hand hinge. Local z runs into the wall.
        var body = Palette.Solid("SkrinRozvadece", 0.8f, 0.8f, 0.78f);
        var box = techM.Child("Rozvadec").At(BoxX, BoxBottom, BoxFront);
        box.Box("Zada", new Vector3(0, BoxHeight / 2, BoxDepth - 0.01f), new Vector3(BoxWidth, BoxHeight, 0.02f), p.DarkMetal);
        foreach (var x in new[] { -1, 1 })
        {
            box.Box("Bok", new Vector3(x * ((BoxWidth / 2) - 0.01f), BoxHeight / 2, BoxDepth / 2), new Vector3(0.02f, BoxHeight, BoxDepth), body);
        }
        foreach (var y in new[] { 0.01f, BoxHeight - 0.01f })
        {
            box.Box("Ram", new Vector3(0, y, BoxDepth / 2), new Vector3(BoxWidth, 0.02f, BoxDepth), body);
        }
        box.Box("Lista", new Vector3(0, 0.45f, 0.15f), new Vector3(BoxWidth - 0.08f, 0.03f, 0.02f), p.Metal);
        var fuses = box.Child("Pojistka").At(0, 0.45f, 0.12f);
        for (var i = 0; i < 6; i++)
        {
            var x = -0.2f + (i * 0.08f);
            fuses.Box($"Jistic{i + 1}", new Vector3(x, 0, 0), new Vector3(0.06f, 0.12f, 0.05f), p.White);
            var lever = fuses.Child($"Paka{i + 1}").At(x, 0, -0.03f).Turned(LeverOn, 0, 0);
            lever.Box("Tycka", new Vector3(0, 0.03f, 0), new Vector3(0.018f, 0.06f, 0.018f), i == 0 ? p.Red : p.DarkMetal);
        }
        Mechanisms.PlayOnceWhenSwitchedOn(fuses, "ShozeniJisticu", 0.6f,
            [.. Enumerable.Range(1, 6).Select(i => ($"Paka{i}", TransformProperty.LocalEulerAngles, new Vector3(LeverOff, 0, 0)))]);
        // Above the box: its plate and the green lamp that shows the building has power.
        box.Child("Stitek").At(0, BoxHeight + 0.07f, -0.005f).Sized(0.4f, 0.08f, 1)
            .Shape(PrimitiveType.Quad, pictures.Sign("StitekRozvadece", pictures.Text("sign.fuse-box"), Tone.Neutral, new Vector2(0.4f, 0.08f)));
        var napeti = box.Child("Napeti").At(0.25f, BoxHeight + 0.07f, -0.01f);
        napeti.Child("Kontrolka").Sized(0.035f, 0.035f, 0.015f).Shape(PrimitiveType.Sphere, Palette.Unlit("KontrolkaNapeti", 0.2f, 1f, 0.3f));

        var lid = box.Child("Viko").At(-BoxWidth / 2, 0, -0.012f);
        lid.Box("Deska", new Vector3(BoxWidth / 2, BoxHeight / 2, 0), new Vector3(BoxWidth, BoxHeight, 0.02f), Palette.Solid("VikoRozvadece", 0.72f, 0.72f, 0.7f));
        lid.Box("Zamek", new Vector3(BoxWidth - 0.06f, BoxHeight / 2, -0.015f), new Vector3(0.03f, 0.08f, 0.015f), p.DarkMetal);
        lid.Child("Blesk").At(BoxWidth / 2, BoxHeight * 0.62f, -0.011f).Sized(0.2f, 0.2f, 1)
            .Shape(PrimitiveType.Quad, pictures.Sign("BleskObraz", "⚡", Tone.Action, new Vector2(0.2f, 0.2f)));
        // It swings out to the trainee's left, away from the lock side they reach for.
        Mechanisms.PlayOnceWhenSwitchedOn(lid, "OtevreniVika", 0.9f, ("", TransformProperty.LocalEulerAngles, new Vector3(0, 105, 0)));

        var lidZone = box.Child("OtevreniVika").At((BoxWidth / 2) - 0.08f, BoxHeight / 2, -0.05f).Trigger(new Vector3(0.14f, 0.22f, 0.06f)).Hidden();
        lidZone.Child("Zvyrazneni").Sized(0.14f, 0.22f, 1).Shape(PrimitiveType.Quad, pictures.Button("OtevreniVikaStitek", pictures.Text("button.fuse-box-lid"), Tone.Action, new Vector2(0.14f, 0.22f)));

        var fuseZone = box.Child("ZonaPojistka").At(0, 0.45f, 0.02f).Trigger(new Vector3(0.5f, 0.16f, 0.1f)).Hidden();
        fuseZone.Child("Zvyrazneni").At(0, 0.17f, 0.06f).Sized(0.5f, 0.06f, 1)
            .Shape(PrimitiveType.Quad, pictures.Button("ZonaPojistkaStitek", pictures.Text("button.main-breaker"), Tone.Action, new Vector2(0.5f, 0.06f)));

        var shirt = Palette.Solid("MonterkyUdrzbar", 0.2f, 0.3f, 0.55f);
        var avatar15 = People.Person(techM, "Avatar15", shirt, Pose.Standing, p, shirt).At(13.8f, 0, 9.5f).Facing(90);
        var avatar15_5 = People.Person(techM, "Avatar15_5", shirt, Pose.Pointing, p, shirt).At(15.7f, 0, 10.9f).Facing(60).Hidden();
        var avatar16 = People.Person(techM, "Avatar16", shirt, Pose.Alarmed, p, shirt).At(15.7f, 0, 10.9f).Facing(40).Hidden();

        return new TechnicalRoom(techM, entrance, fuseBox, lid, fuses, lidZone, fuseZone, napeti, avatar15, avatar15_5, avatar16);
    }
}
