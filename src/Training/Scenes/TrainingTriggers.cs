using System.Numerics;
using FireDrill.Training.Building;
using FireDrill.Training.Interaction;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Alarm;
using FireDrill.Training.Scenario.Avatars;
using FireDrill.Training.Scenario.CallPoint;
using FireDrill.Training.Scenario.Doors;
using FireDrill.Training.Scenario.Menu;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.Training.Scenario.Session;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The touch triggers of the training, each put on the button or volume that a sequence reveals:
/// this placement makes the trainee's path. In order:
/// <list type="number">
/// <item>Start: <c>TlacitkoS</c> (START) wakes the tablet; a touch of the tablet with a hand
///   (VyberRukyLeva) chooses the working hand. A completion check sees the tablet's highlight and
///   calls <c>SpustitPozar1</c>: three seconds later the first alarm.</item>
/// <item>Menus: <c>TypPozaru</c> opens the fire display, <c>Premisteni</c> the relocation display,
///   <c>ZpetMenuPozar</c>/<c>ZpetMenuPremisteni</c> go back; the relocation buttons move the trainee.</item>
/// <item>Door 1: <c>Tlacitko1</c> (AnimaceDvereOtevreniTrigger) opens the office door, shows the
///   toaster's burnt-toast smoke and moves the trainee into the office.</item>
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
public static class TrainingTriggers
{
    /// <summary>Puts the triggers on the buttons; the completion checks and the helpers they call go under <paramref name="scenario"/>.</summary>
    public static void Place(SceneObject scenario, TrainingParts parts, ScenarioComponents components)
    {
        var (headset, tablet, _, pokoj, server, recepce, techM, _, _, pictures) = parts;
        var (alarm, displays, relocation, toOffice, toReception, toServer, toTechnical, doors, fuseBox, callPoint, call, technicalLater) = components;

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

        // Door 1 and the false alarm; once the door is open the instruction moves on from opening it.
        tablet.Tlacitko1.With<AnimaceDvereOtevreniTrigger>(t => t.Korutin = doors)
            .With<ZmenaMatTrigger>(t => Picture(t, "VKancelari", pictures.Text("panel.office.title"),
                pictures.Text("panel.office.text"), Tone.Alarm));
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
            .With<ZmenaMatTrigger>(t => Picture(t, "PoHlasici", pictures.Text("panel.alarm-raised.title"),
                pictures.Text("panel.alarm-raised.text"), Tone.Alarm));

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
            .With<ZmenaMatTrigger>(t => Picture(t, "PoNahlaseni", pictures.Text("panel.fire-reported.title"),
                pictures.Text("panel.fire-reported.text"), Tone.Alarm));
        // The call's picture follows the call: ringing, the operator on the line, the brigade sent.
        var calling = pictures.Instruction("Volame", pictures.Text("panel.calling.title"), pictures.Text("panel.calling.text"), Tone.Alarm);
        tablet.TlacitkoCall.With<ZmenaMatTrigger>(t => (t.Obj, t.Mat) = (tablet.DisplejMenu, calling))
            .With<VolaniHasiciTrigger>(t => t.Volej = call);
        scenario.Child("ObrazHovoru").Add<CallPicture>(c =>
        {
            c.Subtitles = headset.Eye.GetComponent<CallSubtitles>();
            c.Display = tablet.DisplejMenu.Renderer();
            c.Steps =
            [
                (0, calling),
                (CallSubtitles.ConnectedLine, pictures.Instruction("NaLince", pictures.Text("panel.call-connected.title"),
                    pictures.Text("panel.call-connected.text"), Tone.Alarm)),
                (CallSubtitles.DispatchLine, pictures.Instruction("PoHovoru", pictures.Text("panel.brigade-coming.title"),
                    pictures.Text("panel.brigade-coming.text"), Tone.Action)),
            ];
        });

        // Door 2 closed, and on to the reception.
        server.tlacitkoZavreni2.With<ZavreniDveriD2>(t => t.Korutin = alarm);
        tablet.TlacitkoKRecepci.With<KRecepci>(t => t.Corutina = toReception)
            .With<ZmenaMatTrigger>(t => Picture(t, "NaRecepci", pictures.Text("panel.reception.title"),
                pictures.Text("panel.reception.text"), Tone.Action))
            .With<VypniObjTrigger>(t => t.Vypni = tablet.TlacitkoKRecepci);
        tablet.PremisteniR.With<PremisteniRTrigger>(t => t.Corutina = displays);
        recepce.Zvonek.With<PrepniAvatary>(t =>
        {
            t.AvatarOn = recepce.Avatar12;
            t.AvatarOff = recepce.Avatar11;
        });

        // The fuse box and the finish.
        recepce.TlacitkoZavreni3.With<KPojistce>(t => t.Korutina = alarm)
            .With<ZmenaMatTrigger>(t => Picture(t, "URozvadece", pictures.Text("panel.fuse-box.title"),
                pictures.Text("panel.fuse-box.text"), Tone.Action));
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
                m.Mat = pictures.Instruction("VidimPozar", pictures.Text("panel.fire-seen.title"),
                    pictures.Text("panel.fire-seen.text"), Tone.Alarm);
            }).ZmenitMat);
        });

        void Picture(ZmenaMatTrigger t, string name, string title, string text, Tone tone)
        {
            t.Obj = tablet.DisplejMenu;
            t.Mat = pictures.Instruction(name, title, text, tone);
        }
    }
}
