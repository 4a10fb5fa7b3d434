using System.Numerics;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The trainee's tablet: the three display panels (menu, fire, relocation) on one face, each with
/// its button groups, the start button, the highlight and the finish panel. Its local axes: x to
/// the trainee's right, y up the face, the face looking along −z at the trainee. Buttons sit in
/// nine slots under the picture, three columns by three rows; buttons that share a slot are never
/// shown at the same time, whatever the order of the trainee's touches. Each button is a small trigger volume in front
/// of the face that a fingertip enters. The triggers themselves are put on the buttons by the scene.
/// Each button of the menu display has a slot of its own: off the trainee's path (the scenario
/// enforces no order) any of them may be shown together, and a fingertip must never be in two.
/// </summary>
public sealed class Tablet
{
    public const float Width = 0.46f;
    public const float Height = 0.34f;

    /// <summary>
    /// The tablet is laid out in these units and held at this fraction of them across (its depth,
    /// in which fingertips poke, stays in metres): a real tablet's size, 33 by 24 cm.
    /// </summary>
    public const float Scale = 0.72f;

    /// <summary>Button slots, numbered row by row from the top left.</summary>
    public static readonly Vector2[] Slots =
    [
        new(-0.146f, -0.026f), new(0, -0.026f), new(0.146f, -0.026f),
        new(-0.146f, -0.078f), new(0, -0.078f), new(0.146f, -0.078f),
        new(-0.146f, -0.130f), new(0, -0.130f), new(0.146f, -0.130f),
    ];

    public static readonly Vector2 ButtonSize = new(0.138f, 0.044f);

    // Depths in front of the face (negative z), each layer over the one before.
    private const float FaceZ = -0.011f;
    private const float ButtonZ = -0.014f;
    private const float FinishZ = -0.018f;
    private const float FinishButtonZ = -0.021f;

    private readonly Pictures _pictures;

    private Tablet(Pictures pictures) => _pictures = pictures;

    public SceneObject Root { get; private set; } = null!;

    /// <summary>The hand-choice volume over the whole tablet, switched off until the start.</summary>
    public BoxCollider Collider { get; private set; } = null!;

    public SceneObject TabletZvyrazneni { get; private set; } = null!;
    public SceneObject TlacitkoS { get; private set; } = null!;

    public SceneObject DisplejMenu { get; private set; } = null!;
    public SceneObject TlacitkaMenu { get; private set; } = null!;
    public SceneObject TypPozaru { get; private set; } = null!;
    public SceneObject TypPozaruS { get; private set; } = null!;
    public SceneObject Premisteni { get; private set; } = null!;
    public SceneObject PremisteniR { get; private set; } = null!;
    public SceneObject Tlacitko1 { get; private set; } = null!;
    public SceneObject TlacitkoCall { get; private set; } = null!;
    public SceneObject TlacitkoKRecepci { get; private set; } = null!;
    public SceneObject TlacitkaMenu2 { get; private set; } = null!;
    public SceneObject Premisteni2 { get; private set; } = null!;
    public SceneObject DvereZavreni1 { get; private set; } = null!;

    public SceneObject DisplejPozar { get; private set; } = null!;
    public SceneObject TlacickaPozar { get; private set; } = null!;
    public SceneObject FalesnyPoplach { get; private set; } = null!;
    public SceneObject SkutecnyPoplach { get; private set; } = null!;
    public SceneObject ZpetMenuPozar { get; private set; } = null!;

    /// <summary>The first alarm's wrong answer (a real fire) and the second's (a false alarm), beside the right ones.</summary>
    public SceneObject SkutecnyPoplach1 { get; private set; } = null!;
    public SceneObject FalesnyPoplach2 { get; private set; } = null!;

    /// <summary>The fire display's own picture, the question; a wrong answer's explanation replaces it for a while.</summary>
    public Material FireQuestion { get; private set; } = null!;

    public SceneObject DisplejPremisteni { get; private set; } = null!;
    public SceneObject TlacitkaPremisteni { get; private set; } = null!;
    public SceneObject ZpetVelin { get; private set; } = null!;
    public SceneObject PremisteniPokoj { get; private set; } = null!;
    public SceneObject PremisteniServer { get; private set; } = null!;
    public SceneObject RecepceTel { get; private set; } = null!;
    public SceneObject TechMTel { get; private set; } = null!;
    public SceneObject ZpetMenuPremisteni { get; private set; } = null!;

    public SceneObject ButtonFinish { get; private set; } = null!;

    /// <summary>The finish panel's picture: drawn again with the verdict when the training ends.</summary>
    public MeshRenderer FinishPicture { get; private set; } = null!;
    public SceneObject ResetScene { get; private set; } = null!;
    public SceneObject QUIT_APK { get; private set; } = null!;

    /// <summary>The pictures the panels start with; the menu display's is replaced as the training goes on.</summary>
    public Material Welcome { get; private set; } = null!;

    public static Tablet Build(Scene scene, Palette palette, Pictures pictures)
    {
        var t = new Tablet(pictures);
        t.BuildFrame(scene, palette);
        t.BuildMenuDisplay();
        t.BuildFireDisplay();
        t.BuildRelocationDisplay();
        t.BuildFinish();
        return t;
    }

    private void BuildFrame(Scene scene, Palette palette)
    {
        Root = scene.CreateObject("Tablet").Sized(Scale, Scale, 1);
        // A thin sheet just behind the face, no deeper: a fingertip pressing a button keeps its
        // palm out of it, so the hand is chosen by laying a hand on the tablet, not by the first
        // button pressed.
        Collider = Root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(Width, Height, 0.01f);
            c.Center = new Vector3(0, 0, 0.005f);
            c.Enabled = false;
        });
        Root.Box("TabletRam", Vector3.Zero, new Vector3(Width, Height, 0.02f), palette.DarkMetal);
        // The highlight: a glowing border around the tablet, shown once the training has started.
        TabletZvyrazneni = Root.Box("TabletZvyrazneni", new Vector3(0, 0, 0.004f), new Vector3(Width + 0.03f, Height + 0.03f, 0.012f),
            Palette.Unlit("Zvyrazneni", 1f, 0.85f, 0.2f)).Hidden();
        TlacitkoS = Button(Root, "TlacitkoS", new Vector2(0, -0.045f), new Vector2(0.3f, 0.075f), _pictures.Text("button.start"), Tone.Action);
    }

    private void BuildMenuDisplay()
    {
        Welcome = _pictures.Instruction("Uvod", _pictures.Text("panel.welcome.title"),
            _pictures.Text("panel.welcome.text"),
            Tone.Neutral);
        DisplejMenu = Panel("DisplejMenu", Welcome);

        TlacitkaMenu = DisplejMenu.Child("TlacitkaMenu").Hidden();
        TypPozaru = Button(TlacitkaMenu, "TypPozaru", 0, _pictures.Text("button.fire-type"));
        TypPozaruS = Button(TlacitkaMenu, "TypPozaruS", 5, _pictures.Text("button.fire-type"), Tone.Alarm).Hidden();
        Premisteni = Button(TlacitkaMenu, "Premisteni", 1, _pictures.Text("button.relocation"));
        PremisteniR = Button(TlacitkaMenu, "PremisteniR", 8, _pictures.Text("button.relocation")).Hidden();
        Tlacitko1 = Button(TlacitkaMenu, "Tlacitko1", 2, _pictures.Text("button.office-door"), Tone.Action);
        TlacitkoCall = Button(TlacitkaMenu, "TlacitkoCall", 6, _pictures.Text("button.call-brigade"), Tone.Alarm).Hidden();
        TlacitkoKRecepci = Button(TlacitkaMenu, "TlacitkoKRecepci", 7, _pictures.Text("button.to-reception"), Tone.Action).Hidden();

        TlacitkaMenu2 = DisplejMenu.Child("TlacitkaMenu2").Hidden();
        Premisteni2 = Button(TlacitkaMenu2, "Premisteni2", 4, _pictures.Text("button.relocation"), Tone.Action);

        DvereZavreni1 = Button(DisplejMenu, "DvereZavreni1", 3, _pictures.Text("button.office-door-close"), Tone.Action).Hidden();
    }

    private void BuildFireDisplay()
    {
        FireQuestion = _pictures.Instruction("TypPozaruObraz", _pictures.Text("panel.fire-type.title"),
            _pictures.Text("panel.fire-type.text"), Tone.Alarm);
        DisplejPozar = Panel("DisplejPozar", FireQuestion).Hidden();
        TlacickaPozar = DisplejPozar.Child("TlacickaPozar").Hidden();
        // Both answers at each alarm, each always in its own place: the false alarm left, the
        // real fire right. The first alarm's pair goes when it is judged, the second's comes with
        // the second alarm's fire display.
        FalesnyPoplach = Button(TlacickaPozar, "FalesnyPoplach", 3, _pictures.Text("button.false-alarm"), Tone.Safe);
        SkutecnyPoplach1 = Button(TlacickaPozar, "SkutecnyPoplach1", 5, _pictures.Text("button.real-fire"), Tone.Alarm);
        FalesnyPoplach2 = Button(TlacickaPozar, "FalesnyPoplach2", 3, _pictures.Text("button.false-alarm"), Tone.Safe).Hidden();
        SkutecnyPoplach = Button(TlacickaPozar, "SkutecnyPoplach", 5, _pictures.Text("button.real-fire"), Tone.Alarm).Hidden();
        ZpetMenuPozar = Button(TlacickaPozar, "ZpetMenuPozar", 8, _pictures.Text("button.back"));
    }

    private void BuildRelocationDisplay()
    {
        DisplejPremisteni = Panel("DisplejPremisteni", _pictures.Instruction("PremisteniObraz", _pictures.Text("panel.relocation.title"),
            _pictures.Text("panel.relocation.text"), Tone.Neutral)).Hidden();
        TlacitkaPremisteni = DisplejPremisteni.Child("TlacitkaPremisteni").Hidden();
        ZpetVelin = Button(TlacitkaPremisteni, "ZpetVelin", 0, _pictures.Text("button.to-control-room"));
        PremisteniPokoj = Button(TlacitkaPremisteni, "PremisteniPokoj", 1, _pictures.Text("button.to-office"));
        PremisteniServer = Button(TlacitkaPremisteni, "PremisteniServer", 1, _pictures.Text("button.to-server-room"), Tone.Alarm).Hidden();
        RecepceTel = Button(TlacitkaPremisteni, "RecepceTel", 2, _pictures.Text("button.to-reception-place"));
        TechMTel = Button(TlacitkaPremisteni, "TechMTel", 3, _pictures.Text("button.to-technical-room"));
        ZpetMenuPremisteni = Button(TlacitkaPremisteni, "ZpetMenuPremisteni", 8, _pictures.Text("button.back"));
    }

    private void BuildFinish()
    {
        ButtonFinish = Root.Child("ButtonFinish").At(0, 0, FinishZ).Hidden();
        FinishPicture = ButtonFinish.Child("Obraz").Sized(Width - 0.02f, Height - 0.02f, 1).Shape(PrimitiveType.Quad,
            _pictures.Instruction("Dokonceno", _pictures.Text("panel.finished.title"),
                _pictures.Text("panel.finished.text"), Tone.Safe)).Renderer();
        ResetScene = Button(ButtonFinish, "ResetScene", 6, _pictures.Text("button.restart"), Tone.Action, FinishButtonZ);
        QUIT_APK = Button(ButtonFinish, "QUIT_APK", 8, _pictures.Text("button.quit"), Tone.Neutral, FinishButtonZ);
    }

    /// <summary>A display panel over the whole face; its mesh renderer shows the picture.</summary>
    private SceneObject Panel(string name, Material picture) =>
        Root.Child(name).At(0, 0, FaceZ).Sized(Width - 0.02f, Height - 0.02f, 1).Shape(PrimitiveType.Quad, picture);

    private SceneObject Button(SceneObject group, string name, int slot, string label, Tone tone = Tone.Neutral, float z = ButtonZ) =>
        Button(group, name, Slots[slot], ButtonSize, label, tone, z);

    private SceneObject Button(SceneObject group, string name, Vector2 at, Vector2 size, string label, Tone tone, float z = ButtonZ)
    {
        // Panels are scaled to the face; a button under one undoes that scale, so that its sizes
        // stay in metres. Positions are in the tablet's axes, z the depth in front of the face.
        var parentScale = group.Transform.LossyScale / Root.Transform.LossyScale;
        var button = group.Child(name);
        button.Transform.Position = Root.Transform.TransformPoint(new Vector3(at.X, at.Y, z));
        button.Transform.LocalScale = new Vector3(1 / parentScale.X, 1 / parentScale.Y, 1 / parentScale.Z);
        button.Trigger(new Vector3(size.X, size.Y, 0.04f), new Vector3(0, 0, -0.01f));
        button.Child("Stitek").Sized(size.X, size.Y, 1).Shape(PrimitiveType.Quad, _pictures.Button(name, label, tone, size));
        return button;
    }
}
