using System.Numerics;
using FireDrill.Engine;

namespace FireDrill.Training.Scenes;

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
    public static readonly Vector3 EntrancePoint = new(Building.DoorThreeX, 0, 6.9f);
    public static readonly Vector3 FuseBoxPoint = new(Building.DoorThreeX, 0, 11.35f);

    private const float BoxFront = 12f - (Walls.Thickness / 2) - 0.2f;
    private const float BoxBottom = 1.0f;
    private const float BoxWidth = 0.6f;
    private const float BoxHeight = 0.8f;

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
        Furniture.Cabinet(techM, "Vzduchotechnika", new Vector3(14.6f, 0, 11.5f), 180, new Vector3(1.4f, 1.4f, 0.7f), p.Metal, p);
        Furniture.Panel(techM, "Vystraha", new Vector3(FuseBoxPoint.X + 0.65f, 1.5f, 11.93f), 180, new Vector2(0.35f, 0.25f),
            pictures.Sign("VystrahaObraz", "⚡ POZOR\nElektrické zařízení", Tone.Action), p);

        // The fuse box: body, the breakers inside, the lid in front on its left hinge.
        var box = techM.Child("Rozvadec").At(FuseBoxPoint.X, BoxBottom, BoxFront);
        box.Box("Skrin", new Vector3(0, BoxHeight / 2, 0.1f), new Vector3(BoxWidth, BoxHeight, 0.2f), Palette.Solid("SkrinRozvadece", 0.8f, 0.8f, 0.78f));
        box.Box("Vnitrek", new Vector3(0, BoxHeight / 2, 0.005f), new Vector3(BoxWidth - 0.06f, BoxHeight - 0.06f, 0.01f), p.DarkMetal);

        var fuses = box.Child("Pojistka").At(0, 0.45f, -0.01f);
        for (var i = 0; i < 6; i++)
        {
            var x = -0.2f + (i * 0.08f);
            fuses.Box($"Jistic{i + 1}", new Vector3(x, 0, 0.0f), new Vector3(0.06f, 0.12f, 0.03f), p.White);
            var lever = fuses.Child($"Paka{i + 1}").At(x, 0, -0.02f).Turned(LeverOn, 0, 0);
            lever.Box("Tycka", new Vector3(0, 0.03f, 0), new Vector3(0.018f, 0.06f, 0.018f), i == 0 ? p.Red : p.DarkMetal);
        }
        Mechanisms.PlayOnceWhenSwitchedOn(fuses, "ShozeniJisticu", 0.6f,
            [.. Enumerable.Range(1, 6).Select(i => ($"Paka{i}", TransformProperty.LocalEulerAngles, new Vector3(LeverOff, 0, 0)))]);
        var napeti = box.Child("Napeti").At(0.2f, 0.7f, -0.012f);
        napeti.Child("Kontrolka").Sized(0.03f, 0.03f, 0.01f).Shape(PrimitiveType.Sphere, Palette.Unlit("KontrolkaNapeti", 0.2f, 1f, 0.3f));

        var lid = box.Child("Viko").At(-BoxWidth / 2, 0, -0.012f);
        lid.Box("Deska", new Vector3(BoxWidth / 2, BoxHeight / 2, 0), new Vector3(BoxWidth, BoxHeight, 0.02f), Palette.Solid("VikoRozvadece", 0.72f, 0.72f, 0.7f));
        lid.Box("Zamek", new Vector3(BoxWidth - 0.06f, BoxHeight / 2, -0.015f), new Vector3(0.03f, 0.08f, 0.015f), p.DarkMetal);
        lid.Child("Blesk").At(BoxWidth / 2, BoxHeight * 0.62f, -0.011f).Sized(0.2f, 0.2f, 1)
            .Shape(PrimitiveType.Quad, pictures.Sign("BleskObraz", "⚡", Tone.Action));
        Mechanisms.PlayOnceWhenSwitchedOn(lid, "OtevreniVika", 0.9f, ("", TransformProperty.LocalEulerAngles, new Vector3(0, 105, 0)));

        var lidZone = box.Child("OtevreniVika").At(BoxWidth / 2 - 0.06f, BoxHeight / 2, -0.05f).Trigger(new Vector3(0.14f, 0.22f, 0.06f)).Hidden();
        lidZone.Child("Zvyrazneni").Sized(0.14f, 0.22f, 1).Shape(PrimitiveType.Quad, pictures.Button("OtevreniVikaStitek", "Otevřít víko", Tone.Action));

        var fuseZone = box.Child("ZonaPojistka").At(0, 0.45f, -0.05f).Trigger(new Vector3(0.5f, 0.16f, 0.07f)).Hidden();
        fuseZone.Child("Zvyrazneni").At(0, -0.12f, 0.01f).Sized(0.5f, 0.06f, 1)
            .Shape(PrimitiveType.Quad, pictures.Button("ZonaPojistkaStitek", "Vypnout hlavní jistič", Tone.Action));

        var shirt = Palette.Solid("MontérkyUdrzbar", 0.2f, 0.3f, 0.55f);
        var avatar15 = People.Person(techM, "Avatar15", shirt, Pose.Standing, p, shirt).At(13.8f, 0, 9.5f).Facing(90);
        var avatar15_5 = People.Person(techM, "Avatar15_5", shirt, Pose.Pointing, p, shirt).At(15.7f, 0, 10.9f).Facing(60).Hidden();
        var avatar16 = People.Person(techM, "Avatar16", shirt, Pose.Alarmed, p, shirt).At(15.7f, 0, 10.9f).Facing(40).Hidden();

        return new TechnicalRoom(techM, entrance, fuseBox, lid, fuses, lidZone, fuseZone, napeti, avatar15, avatar15_5, avatar16);
    }
}
