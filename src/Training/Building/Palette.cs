using FireDrill.Training.Building.Rooms;

namespace FireDrill.Training.Building;

/// <summary>
/// The materials of one scene build. Materials are made afresh for every build, because the
/// scenario changes some of them while it runs (the fade overlay's alpha) and a reload must start
/// from the scene's own values. Each location has its own wall and floor colours, so that a
/// trainee who is moved while the view is dark knows at once where they are.
/// </summary>
public sealed class Palette
{
    public Material Ceiling { get; } = Unlit("Strop", 0.82f, 0.82f, 0.8f);

    /// <summary>The outside face of the outer walls.</summary>
    public Material Outside { get; } = Solid("Fasada", 0.75f, 0.73f, 0.7f);

    public Material Glass { get; } = new("Sklo", new Color(0.62f, 0.8f, 0.95f, 0.35f));

    public Material DoorFrame { get; } = Solid("Zarubne", 0.35f, 0.36f, 0.4f);

    public Material Door { get; } = Solid("Dvere", 0.62f, 0.47f, 0.32f);

    public Material FireDoor { get; } = Solid("PozarniDvere", 0.55f, 0.12f, 0.1f);

    public Material Metal { get; } = Solid("Kov", 0.62f, 0.64f, 0.67f);

    public Material DarkMetal { get; } = Solid("TmavyKov", 0.18f, 0.19f, 0.21f);

    public Material Wood { get; } = Solid("Drevo", 0.6f, 0.43f, 0.26f);

    public Material LightWood { get; } = Solid("SvetleDrevo", 0.82f, 0.7f, 0.52f);

    public Material Fabric { get; } = Solid("Latka", 0.2f, 0.25f, 0.35f);

    public Material Screen { get; } = Solid("Obrazovka", 0.08f, 0.12f, 0.18f);

    public Material ScreenGlow { get; } = Solid("ObrazovkaSviti", 0.3f, 0.55f, 0.75f);

    public Material Plant { get; } = Solid("Rostlina", 0.22f, 0.5f, 0.22f);

    public Material Pot { get; } = Solid("Kvetinac", 0.55f, 0.32f, 0.22f);

    public Material Red { get; } = Solid("Cervena", 0.85f, 0.1f, 0.08f);

    public Material Yellow { get; } = Solid("Zluta", 0.95f, 0.78f, 0.1f);

    public Material Green { get; } = Solid("Zelena", 0.15f, 0.7f, 0.25f);

    public Material White { get; } = Solid("Bila", 0.95f, 0.95f, 0.95f);

    public Material Black { get; } = Solid("Cerna", 0.05f, 0.05f, 0.05f);

    /// <summary>The reception's visitor, seated and on the way out.</summary>
    public Material VisitorShirt { get; } = Solid("KosileNavstevnik", 0.6f, 0.55f, 0.2f);

    /// <summary>A soft dark disc over a quad (the particles' blended shader draws one on any quad).</summary>
    public Material ContactShadow { get; } = new("Stin", new Color(0, 0, 0, 0.55f), "Particles/Alpha Blended");

    public Material Skin { get; } = Solid("Kuze", 0.87f, 0.69f, 0.56f);

    public Material Hair { get; } = Solid("Vlasy", 0.25f, 0.17f, 0.1f);

    public Material Trousers { get; } = Solid("Kalhoty", 0.16f, 0.18f, 0.24f);

    /// <summary>The black overlay in front of the eye that the faders drive; opaque at load, so the view fades in.</summary>
    public Material FadeOverlay { get; } = new("FadeOverlay", Color.Black, "Unlit");

    public RoomColours ControlRoom { get; } = new(Solid("StenaVelin", 0.62f, 0.7f, 0.8f), Solid("PodlahaVelin", 0.3f, 0.33f, 0.38f));

    public RoomColours Office { get; } = new(Solid("StenaKancelar", 0.93f, 0.86f, 0.7f), Solid("PodlahaKancelar", 0.58f, 0.42f, 0.28f));

    public RoomColours Corridor { get; } = new(Solid("StenaChodba", 0.85f, 0.86f, 0.84f), Solid("PodlahaChodba", 0.5f, 0.5f, 0.48f));

    public RoomColours ServerRoom { get; } = new(Solid("StenaServerovna", 0.36f, 0.48f, 0.55f), Solid("PodlahaServerovna", 0.7f, 0.72f, 0.75f));

    public RoomColours Reception { get; } = new(Solid("StenaRecepce", 0.72f, 0.85f, 0.72f), Solid("PodlahaRecepce", 0.78f, 0.76f, 0.7f));

    public RoomColours TechnicalRoom { get; } = new(Solid("StenaTechnicka", 0.6f, 0.6f, 0.58f), Solid("PodlahaTechnicka", 0.45f, 0.45f, 0.4f));

    public RoomColours StartRoom { get; } = new(Solid("StenaStart", 0.78f, 0.8f, 0.86f), Solid("PodlahaStart", 0.4f, 0.42f, 0.48f));

    public static Material Solid(string name, float r, float g, float b) => new(name, new Color(r, g, b));

    public static Material Unlit(string name, float r, float g, float b) => new(name, new Color(r, g, b), "Unlit");
}

/// <summary>The wall and floor colours that tell one location from the others.</summary>
public sealed record RoomColours(Material Wall, Material Floor);
