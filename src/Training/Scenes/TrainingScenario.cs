using FireDrill.Training.Building;
using FireDrill.Training.Interaction;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Alarm;
using FireDrill.Training.Scenario.Avatars;
using FireDrill.Training.Scenario.CallPoint;
using FireDrill.Training.Scenario.Doors;
using FireDrill.Training.Scenario.Menu;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The scenario's components placed in the training scene, each with its configured fields set to
/// the scene's objects, and the spawn points; <see cref="TrainingTriggers"/> then puts the touch
/// triggers on the buttons and volumes that the sequences reveal.
/// </summary>
public static class TrainingScenario
{
    public static void Wire(Scene scene, TrainingParts parts)
    {
        var (headset, tablet, velin, pokoj, server, recepce, techM, smokeAlarm, palette, pictures) = parts;
        var camera = headset.Kamera;
        var scenario = scene.CreateObject("Scenar");

        var hlaseniP1 = pictures.Instruction("HlaseniP1", pictures.Text("panel.first-alarm.title"),
            pictures.Text("panel.first-alarm.text"),
            Tone.Alarm);
        var bezPozaru = pictures.Instruction("BezPozaru", pictures.Text("panel.no-fire.title"),
            pictures.Text("panel.no-fire.text"), Tone.Safe);
        var hlaseniP2 = pictures.Instruction("HlaseniP2", pictures.Text("panel.second-alarm.title"),
            pictures.Text("panel.second-alarm.text"),
            Tone.Alarm);

        SpawnPoints(scene, headset, velin.SPVelin, pokoj.PresunPokoj, server.PresunServer, recepce.PresunRecepce, techM.PresunTechM, techM.SPPojistky);
        tablet.Root.AddComponent<TabletMount>(m => m.Rig = headset.Rig);

        var alarm = scenario.Child("CorutinaCasovaniAlarmu").Add<CorutinaCasovaniAlarmu>(c =>
        {
            c.SmokeAlarm = smokeAlarm;
            c.FireAlarm = velin.FireAlarm;
            c.DvereZavreni1 = tablet.DvereZavreni1;
            c.TlacitkaMenu = tablet.TlacitkaMenu;
            c.TlacitkaMenu2 = tablet.TlacitkaMenu2;
            c.TlacitkoCall = tablet.TlacitkoCall;
            c.Kour1 = pokoj.Kour1;
            c.Kour2 = server.Kour2;
            c.HlaseniP1 = hlaseniP1;
            c.HlaseniP2 = hlaseniP2;
            c.BezPozaru = bezPozaru;
            c.DisplejMenu = tablet.DisplejMenu;
            c.DisplejPozar = tablet.DisplejPozar;
            c.PremisteniR = tablet.PremisteniR;
            c.Premisteni = tablet.Premisteni;
            c.TypPozaru = tablet.TypPozaru;
            c.ZpetVelin = tablet.ZpetVelin;
            c.tlacitkoZavreni2 = server.tlacitkoZavreni2;
            c.TlacitkoZavreni3 = recepce.TlacitkoZavreni3;
            c.Kamera = camera;
            c.Dvere = velin.Dvere;
            c.Dvere2 = server.Dvere2;
            c.Dvere3 = recepce.Dvere3;
            c.SPVelin = velin.SPVelin;
            c.SPPojistky = techM.SPPojistky;
            c.Avatar2 = pokoj.Avatar2;
            c.Avatar3 = pokoj.Avatar3;
            c.Avatar6 = velin.Avatar6;
            c.Avatar7 = velin.Avatar7;
            c.Avatar8 = velin.Avatar8;
            c.Avatar15 = techM.Avatar15;
            c.Avatar15_5 = techM.Avatar15_5;
            c.OtevreniVika = techM.OtevreniVika;
        });

        var displays = scenario.Child("CorutinaTypDispleje").Add<CorutinaTypDispleje>(c =>
        {
            c.DisplejPozar = tablet.DisplejPozar;
            c.DisplejMenu = tablet.DisplejMenu;
            c.DisplejPremisteni = tablet.DisplejPremisteni;
            c.TlacickaPozar = tablet.TlacickaPozar;
            c.TlacitkaMenu = tablet.TlacitkaMenu;
            c.TlacitkaMenu2 = tablet.TlacitkaMenu2;
            c.TlacitkaPremisteni = tablet.TlacitkaPremisteni;
            c.TypPozaruS = tablet.TypPozaruS;
            c.PremisteniPokoj = tablet.PremisteniPokoj;
            c.PremisteniServer = tablet.PremisteniServer;
            c.FalesnyPoplach = tablet.FalesnyPoplach;
            c.SkutecnyPoplach = tablet.SkutecnyPoplach;
            c.RecepceTel = tablet.RecepceTel;
            // The relocation display's buttons to the server room, the control room and the
            // office are the ones the other components know as PremisteniServer, ZpetVelin and PremisteniPokoj.
            c.ServerTel = tablet.PremisteniServer;
            c.VelinTel = tablet.ZpetVelin;
            c.TechMTel = tablet.TechMTel;
            c.PokojTel = tablet.PremisteniPokoj;
        });

        var relocation = scenario.Child("CorutinaPremistovani").Add<CorutinaPremistovani>(c =>
        {
            c.TlacitkaPremisteni = tablet.TlacitkaPremisteni;
            c.TlacickaMenu = tablet.TlacitkaMenu;
            c.DisplejMenu = tablet.DisplejMenu;
            c.DisplejPremisteni = tablet.DisplejPremisteni;
            c.Velin = velin.Velin;
            c.Pokoj = pokoj.Pokoj;
            c.Recepce = recepce.Recepce;
            c.Server = server.Server;
            c.TechM = techM.TechM;
            c.kamera = headset.Eye;
            c.PresunVelin = velin.SPVelin;
            c.PresunPokoj = pokoj.PresunPokoj;
            c.PresunRecepce = recepce.PresunRecepce;
            c.PresunServer = server.PresunServer;
            c.PresunTechM = techM.PresunTechM;
        });

        CorutinaPokoj Destination(string name, SceneObject spawn, SceneObject avatarOn, SceneObject avatarOff) =>
            scenario.Child(name).Add<CorutinaPokoj>(c =>
            {
                c.DisplejM = tablet.DisplejMenu;
                c.DisplejPr = tablet.DisplejPremisteni;
                c.Premisteni = spawn;
                c.Kamera = camera;
                c.AvatarOn = avatarOn;
                c.AvatarOff = avatarOff;
            });
        // Arriving somewhere changes who is there: the same swaps as the sequences that lead there.
        var toOffice = Destination("CorutinaPokojKancelar", pokoj.PresunPokoj, pokoj.Avatar45, pokoj.Avatar4);
        var toReception = Destination("CorutinaPokojRecepce", recepce.PresunRecepce, recepce.Avatar12, recepce.Avatar11);
        var toServer = Destination("CorutinaPokojServer", server.PresunServer, server.Avatar10, server.Avatar9);
        var toTechnical = Destination("CorutinaPokojTechM", techM.PresunTechM, techM.Avatar15_5, techM.Avatar15);

        var doors = scenario.Child("AnimaceDvereOtevreni").Add<AnimaceDvereOtevreni>(c =>
        {
            c.horeni1 = pokoj.horeni1;
            c.Tlacitko1 = tablet.Tlacitko1;
            c.horeni2 = server.horeni2;
            c.Tlacitko2 = server.Tlacitko2;
            c.Dvere1 = velin.Dvere;
            c.Dvere2 = server.Dvere2;
            c.Camera = headset.Eye;
            c.SPPokoj = pokoj.PresunPokoj;
            c.TlacitkaMenu = tablet.TlacitkaMenu;
            // In the office the menu keeps only the fire-type button; relocation and the call wait.
            c.TlacitkoPozar = tablet.TypPozaru;
            c.TlacickoTeleport = tablet.Premisteni;
            c.TlacitkoHasici = tablet.TlacitkoCall;
            c.HlasicPozaru = server.HlasicPozaru;
            c.Avatar4 = pokoj.Avatar4;
            c.Avatar45 = pokoj.Avatar45;
        });

        var fuseBox = scenario.Child("CorutinaAnimacePojistky").Add<CorutinaAnimacePojistky>(c =>
        {
            c.Viko = techM.Viko;
            c.Pojistka = techM.Pojistka;
            c.ZonaVika = techM.OtevreniVika;
            c.ZonaPojistka = techM.ZonaPojistka;
            c.ButtonFinish = tablet.ButtonFinish;
        });

        var callPoint = scenario.Child("CorutinaHlasicPozaru").Add<CorutinaHlasicPozaru>(c =>
        {
            c.hlasicPozaru = server.hlasicPozaru;
            c.SmokeAlarm = smokeAlarm;
            c.DisplejMenu = tablet.DisplejMenu;
            c.TlacitkaMenu = tablet.TlacitkaMenu;
            c.TypPozaruS = tablet.TypPozaruS;
            c.Premisteni = tablet.Premisteni;
            c.Tlacitko = server.Tlacitko;
        });

        // The call is heard from the tablet, the trainee's phone.
        var phone = tablet.Root.Child("Volani").Add<AudioSource>(s => s.Clip = Sounds.PhoneCall());
        CallSubtitles.Add(headset, phone, pictures);
        var call = scenario.Child("VolaniHasici").Add<VolaniHasici>(c =>
        {
            c.Volani = phone;
            c.TlacitkoKRecepci = tablet.TlacitkoKRecepci;
            // The call button itself goes while the call runs.
            c.Hasici = tablet.TlacitkoCall;
            // The waiting visitor leaves the reception and the firefighter comes in.
            c.AvatarOff = recepce.Avatar13;
            c.AvatarOn = recepce.Avatar14;
            c.Dvere2 = server.Dvere2;
        });

        var technicalLater = scenario.Child("CorutinaTechMLater").Add<CorutinaTechMLater>(c => c.TechM = techM.TechM);

        var components = new ScenarioComponents(alarm, displays, relocation, toOffice, toReception, toServer, toTechnical,
            doors, fuseBox, callPoint, call, technicalLater);
        TrainingTriggers.Place(scenario, parts, components);
        TrainingAssessment.Wire(scenario, parts, hlaseniP2, bezPozaru, phone);
        Ambience(parts);
    }

    /// <summary>
    /// Spawn points: each turns the trainee to face its room (all face north, towards the doors of
    /// the training) at the default eye height; the control room's places the trainee at the start.
    /// </summary>
    private static void SpawnPoints(Scene scene, TraineeHeadset headset, params SceneObject[] spawns)
    {
        // The eye stands this marker's height above every spawn point's floor.
        var height = scene.CreateObject("defaultCameraY").At(0, TrainingScene.EyeHeight, 0).With<DefaultCameraY>(d => d.cameraRig = d.Transform);
        foreach (var spawn in spawns)
        {
            spawn.AddComponent<Recenter_Camera>(r =>
            {
                r.m_RigComponent = headset.Rig;
                r.teleportPoint = spawn.Transform;
                r.defaultCameraY = height;
                r.degree = 0;
                r.playOnAwake = spawn == spawns[0];
            });
        }
    }

    /// <summary>What moves by itself: the control room's fan starting up, the wall screen's camera, the keyboard aid of door 1.</summary>
    private static void Ambience(TrainingParts parts)
    {
        var fan = parts.Velin.Ventilator;
        fan.AddComponent<AudioSource>(s =>
        {
            s.Clip = Sounds.FanHum();
            s.Loop = true;
            s.Volume = 0.25f;
        });
        fan.AddComponent<AnimaceDelay>();
        parts.Velin.Obrazovka.With<ZapnoutRenderCam>(z => z.RenderCamGO = parts.Velin.KameraCCTV);
        parts.Velin.Dvere.With<DvereZavreni>(d => d.Dvere = parts.Velin.Dvere).With<CorutinaZavreni1>();
    }
}
