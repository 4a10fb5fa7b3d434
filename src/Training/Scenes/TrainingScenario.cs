using FireDrill.Engine;
using FireDrill.Training.Interaction;
using FireDrill.Training.Scenario;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The scenario's components placed in the training scene and wired to its objects, and the
/// touch triggers put on the buttons and volumes that the sequences reveal: this placement is what
/// makes the trainee's path. In order:
/// <list type="number">
/// <item>Start: <c>TlacitkoS</c> (START) wakes the tablet; a touch of the tablet with a hand
///   (VyberRukyLeva) chooses the working hand. A completion check sees the tablet's highlight and
///   calls <c>SpustitPozar1</c>: three seconds later the first alarm.</item>
/// <item>Menus: <c>TypPozaru</c> opens the fire display, <c>Premisteni</c> the relocation display,
///   <c>ZpetMenuPozar</c>/<c>ZpetMenuPremisteni</c> go back; the relocation buttons move the trainee.</item>
/// <item>Door 1: <c>Tlacitko1</c> (AnimaceDvereOtevreniTrigger) opens the office door, shows the
///   toaster's flame and moves the trainee into the office.</item>
/// <item>False alarm: on the fire display <c>FalesnyPoplach</c> (ZapnutiZavreniDveri1) ends the
///   first alarm and reveals <c>DvereZavreni1</c>, which takes the trainee back to the control
///   room, where the second alarm begins.</item>
/// <item>Second fire: <c>Premisteni2</c> opens the relocation display with <c>PremisteniServer</c>
///   (KServeru); at the server room door <c>Tlacitko2</c> (DvereOtevreni2Trigger) opens it and
///   reveals the call point, whose <c>Tlacitko</c> (HlasicPozaruTrigger) raises the alarm.</item>
/// <item>Report and call: <c>TypPozaruS</c> (TypPozaru2) opens the fire display for the real fire,
///   <c>SkutecnyPoplach</c> (HlaseniPozaruTrigger) reports it and reveals <c>TlacitkoCall</c>
///   (VolaniHasiciTrigger), the call to 150, which closes door 2 and reveals <c>TlacitkoKRecepci</c>.</item>
/// <item>Door 2: <c>tlacitkoZavreni2</c> (ZavreniDveriD2) by the door; then <c>TlacitkoKRecepci</c>
///   (KRecepci) or <c>PremisteniR</c> (PremisteniRTrigger) leads to the reception.</item>
/// <item>Fuse box: the key on the reception counter, <c>TlacitkoZavreni3</c> (KPojistce), leads
///   through door 3 to the fuse box; <c>OtevreniVika</c> (VikoPojistka) opens its lid,
///   <c>ZonaPojistka</c> (PojistkyShozeni) pulls the breakers and reveals <c>ButtonFinish</c>.</item>
/// <item>Finish: <c>ResetScene</c> starts the training again, <c>QUIT_APK</c> ends it.</item>
/// </list>
/// Extra pictures on the menu display (ZmenaMatTrigger on the buttons of the second fire) tell the
/// trainee what to do at the steps where the scenario's own three pictures say nothing new.
/// </summary>
public static class TrainingScenario
{
    public static void Wire(Scene scene, TrainingParts parts)
    {
        var (headset, tablet, velin, pokoj, server, recepce, techM, smokeAlarm, palette, pictures) = parts;
        var camera = headset.Kamera;
        var scenario = scene.CreateObject("Scenar");

        var hlaseniP1 = pictures.Instruction("HlaseniP1", "POPLACH – hlásič kouře v kanceláři",
            "Čidlo v kanceláři za dveřmi hlásí kouř. Ověřte na místě, co se děje: otevřete dveře kanceláře. Pak určete typ poplachu.",
            Tone.Alarm);
        var bezPozaru = pictures.Instruction("BezPozaru", "Bez požáru – planý poplach",
            "Kouř byl ze spáleného toastu, alarm je vypnutý. Zavřete dveře kanceláře a vraťte se na velín.", Tone.Safe);
        var hlaseniP2 = pictures.Instruction("HlaseniP2", "POŽÁR – serverovna",
            "Čidlo v serverovně hlásí požár. Přemístěte se k serverovně, otevřete dveře a stiskněte tlačítkový hlásič požáru vedle nich.",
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

        // The start: the start button wakes the tablet, the tablet's volume takes the hand choice.
        tablet.TlacitkoS.With<START>(t =>
        {
            t.TlacitkoS = tablet.TlacitkoS;
            t.Tablet = tablet.Collider;
            t.TabletZvyrazneni = tablet.TabletZvyrazneni;
        });
        var rig = headset.Rig;
        tablet.Root.With<VyberRukyLeva>(t =>
        {
            t.IndexL = rig.LeftHand.IndexTip.SceneObject.GetComponent<SphereCollider>();
            t.IndexR = rig.RightHand.IndexTip.SceneObject.GetComponent<SphereCollider>();
            t.Check = tablet.Collider;
        });
        // The training begins when the tablet lights up: the first alarm, and the technical room made ready.
        scenario.Child("KontrolaStartu").With<CheckSystem>(c =>
        {
            c.checkStatus = CheckSystem.boolean.True;
            c.checkObjects = [tablet.TabletZvyrazneni];
            c.afterSucces.AddListener(alarm.SpustitPozar1);
            c.afterSucces.AddListener(technicalLater.ZpozdeniZapnuti);
        });

        // The menus.
        tablet.TypPozaru.With<TypPozaru>(t => t.Corutina = displays);
        tablet.Premisteni.With<Premisteni>(t => t.Corutina = displays);
        tablet.ZpetMenuPozar.With<ZpetMenu>(t => t.Corutina = displays);
        tablet.ZpetMenuPremisteni.With<ZpetMenu>(t => t.Corutina = displays);
        tablet.ZpetVelin.With<KVelinu>(t => t.Corutina = relocation);
        tablet.PremisteniPokoj.With<KPokoji>(t => t.Korutina = toOffice);
        tablet.RecepceTel.With<KRecepci>(t => t.Corutina = toReception);
        tablet.TechMTel.With<KTechM>(t => t.Corutina = toTechnical);

        // Door 1 and the false alarm.
        tablet.Tlacitko1.With<AnimaceDvereOtevreniTrigger>(t => t.Korutin = doors);
        tablet.FalesnyPoplach.With<ZapnutiZavreniDveri1>(t => t.Korutin = alarm);
        // The same end of the false alarm from the toaster itself: switching it off.
        pokoj.Toustovac.With<AnimaceZavreniDveri1Trigger>(t => t.Korutin = alarm);
        // The door-1 button goes once it is used, so the way back is taken only once.
        tablet.DvereZavreni1.With<DvereZavreni1>(t => t.Korutin = alarm).With<VypniObjTrigger>(t => t.Vypni = tablet.DvereZavreni1);

        // The second fire: to the server room, door 2, the call point.
        tablet.Premisteni2.With<Premisteni2>(t => t.Corutina = displays);
        tablet.PremisteniServer.With<KServeru>(t => t.Corutina = toServer);
        server.Tlacitko2.With<DvereOtevreni2Trigger>(t => t.Korotin = doors);
        server.Tlacitko.With<HlasicPozaruTrigger>(t => t.Korutina = callPoint)
            .With<ZmenaMatTrigger>(t => Picture(t, "PoHlasici", "Poplach vyhlášen",
                "Tlačítkový hlásič je stisknutý, budova je varována. Určete typ požáru a nahlaste ho.", Tone.Alarm));

        // The extinguisher by door 2 comes off its holder and goes back in: the holder takes it
        // from the hand as soon as it is brought back.
        server.DrzakHasicihoPristroje.With<SnapDropZone>(z =>
        {
            z.identification = server.HasiciPristroj.Name;
            z.autoSnap = true;
            z.snapDuration = 0.5f;
        });
        server.HasiciPristroj.With<MyGrabbableObject>();

        // Reporting the fire and the call.
        tablet.TypPozaruS.With<TypPozaru2>(t => t.Corutina = displays);
        tablet.SkutecnyPoplach.With<HlaseniPozaruTrigger>(t => t.Corutina = alarm)
            .With<ZmenaMatTrigger>(t => Picture(t, "PoNahlaseni", "Požár nahlášen",
                "Zavolejte hasiče na tísňovou linku 150.", Tone.Alarm));
        tablet.TlacitkoCall.With<ZmenaMatTrigger>(t => Picture(t, "PoHovoru", "Hasiči jsou na cestě",
                "Dveře serverovny se zavírají. Ověřte to tlačítkem Zavřít dveře vedle nich a pak jděte na recepci.", Tone.Action))
            .With<VolaniHasiciTrigger>(t => t.Volej = call);

        // Door 2 closed, and on to the reception.
        server.tlacitkoZavreni2.With<ZavreniDveriD2>(t => t.Korutin = alarm);
        tablet.TlacitkoKRecepci.With<KRecepci>(t => t.Corutina = toReception)
            .With<ZmenaMatTrigger>(t => Picture(t, "NaRecepci", "Recepce",
                "Vypněte přívod elektřiny do budovy. Rozvaděč je v technické místnosti: vezměte klíč na pultu.", Tone.Action))
            .With<VypniObjTrigger>(t => t.Vypni = tablet.TlacitkoKRecepci);
        tablet.PremisteniR.With<PremisteniRTrigger>(t => t.Corutina = displays);
        recepce.Zvonek.With<PrepniAvatary>(t =>
        {
            t.AvatarOn = recepce.Avatar12;
            t.AvatarOff = recepce.Avatar11;
        });

        // The fuse box and the finish.
        recepce.TlacitkoZavreni3.With<KPojistce>(t => t.Korutina = alarm)
            .With<ZmenaMatTrigger>(t => Picture(t, "URozvadece", "Rozvaděč",
                "Otevřete víko rozvaděče a vypněte hlavní jistič.", Tone.Action));
        techM.OtevreniVika.With<VikoPojistka>(t => t.Corutina = fuseBox);
        var clack = techM.Pojistka.Add<AudioSource>(s => s.Clip = Sounds.BreakerClack());
        // The maintenance man, who showed the way to the box, cheers when the power goes off.
        var cheer = scenario.Child("CorutinaPrepnutiAvatara").Add<CorutinaPrepnutiAvatara>(c =>
        {
            c.AvatarOn = techM.Avatar16;
            c.AvatarOff = techM.Avatar15_5;
        });
        techM.ZonaPojistka.With<PojistkyShozeni>(t => t.Corutina = fuseBox)
            .With<VypniObjTrigger>(t => t.Vypni = techM.Napeti)
            .With<ZvukPrehrani>(t => t.Uspech = clack)
            .With<CorutinaPrepnutiAvTrigger>(t => t.Switch = cheer);
        tablet.ResetScene.With<ResetScene>();
        tablet.QUIT_APK.With<QUIT_APK>();
        // Once the finish shows, the tablet is cleared of the panels under it, and a chime sounds.
        var chime = tablet.ButtonFinish.Add<AudioSource>(s => s.Clip = Sounds.Chime());
        var finish = scenario.Child("KontrolaDokonceni");
        var clearMenus = finish.Add<VypniObj>(v =>
        {
            v.Vypni1 = tablet.DisplejMenu;
            v.Vypni2 = tablet.DisplejPozar;
        });
        var clearRest = finish.Add<VypniObj>(v =>
        {
            v.Vypni1 = tablet.DisplejPremisteni;
            v.Vypni2 = tablet.TabletZvyrazneni;
        });
        var sound = finish.Add<PrehrajMi>(s => s.Zvuk = chime);
        finish.With<CheckSystem>(c =>
        {
            c.checkStatus = CheckSystem.boolean.True;
            c.checkObjects = [tablet.ButtonFinish];
            c.afterSucces.AddListener(clearMenus.vypnout);
            c.afterSucces.AddListener(clearRest.vypnout);
            c.afterSucces.AddListener(sound.Prehraj);
        });

        // Looking at the fire behind door 2 tells the trainee what to do about it.
        headset.Eye.With<EyeCast>();
        server.horeni2.With<EyeCastObject>(g =>
        {
            g.activatedTime = 1f;
            g.events.AddListener(headset.Eye.Add<ZmenaMaterialu>(m =>
            {
                m.Obj = tablet.DisplejMenu;
                m.Mat = pictures.Instruction("VidimPozar", "Hoří!",
                    "V serverovně hoří. Nehaste sami hořící elektrická zařízení. Stiskněte tlačítkový hlásič požáru vpravo od dveří.", Tone.Alarm);
            }).ZmenitMat);
        });

        Ambience(parts);

        void Picture(ZmenaMatTrigger t, string name, string title, string text, Tone tone)
        {
            t.Obj = tablet.DisplejMenu;
            t.Mat = pictures.Instruction(name, title, text, tone);
        }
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
