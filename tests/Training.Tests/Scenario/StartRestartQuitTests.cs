using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Avatars;
using FireDrill.Training.Scenario.Session;

namespace FireDrill.Training.Tests.Scenario;

public sealed class StartRestartQuitTests : IDisposable
{
    private readonly Stage _stage = new();
    private int _trainingBuilds;

    public void Dispose() => _stage.Dispose();

    /// <summary>Build index 0: a start scene made by <paramref name="start"/>; 1: the training, with a delayed object and a restart volume.</summary>
    private void Register(Action<Scene>? start = null)
    {
        _stage.World.Scenes.Register(new SceneDefinition("Start", scene => start?.Invoke(scene)));
        _stage.World.Scenes.Register(new SceneDefinition("Training", scene =>
        {
            _trainingBuilds++;
            var techM = scene.CreateObject("TechM");
            techM.SetActive(false);
            scene.CreateObject("Later").AddComponent<CorutinaTechMLater>(c => c.TechM = techM);
            Stage.Volume<ResetScene>(scene, new Vector3(0, 1, 2));
        }));
    }

    [Theory]
    [InlineData(TouchTrigger.Fingertip)]
    [InlineData(TouchTrigger.LeftHand)]
    [InlineData(TouchTrigger.RightHand)]
    public void START_by_hand_or_fingertip_removes_the_button_and_wakes_the_tablet(string tag)
    {
        SceneObject button = null!, highlight = null!;
        BoxCollider tablet = null!;
        _stage.Load(scene =>
        {
            button = scene.CreateObject("TlacitkoS");
            highlight = scene.CreateObject("TabletZvyrazneni");
            highlight.SetActive(false);
            tablet = scene.CreateObject("Tablet").AddComponent<BoxCollider>(c => c.Enabled = false);
            Stage.Volume<START>(scene, new Vector3(0, 1, 2), s =>
            {
                s.TlacitkoS = button;
                s.Tablet = tablet;
                s.TabletZvyrazneni = highlight;
            });
        });
        _stage.Touch(_stage.World.Find(nameof(START))!, tag);
        Assert.True(button.IsDestroyed);
        Assert.True(tablet.Enabled);
        Assert.True(highlight.ActiveSelf);
    }

    [Fact]
    public void StartMeshOff_hides_the_mesh_and_leaves_its_object_active()
    {
        MeshRenderer mesh = null!;
        _stage.Load(scene =>
        {
            mesh = scene.CreateObject("StartMesh").AddComponent<MeshRenderer>();
            Stage.Volume<StartMeshOff>(scene, new Vector3(0, 1, 2), s => s.Start = mesh);
        });
        _stage.Touch(_stage.World.Find(nameof(StartMeshOff))!, TouchTrigger.LeftHand);
        Assert.False(mesh.Enabled);
        Assert.True(mesh.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Handedness.Left)]
    [InlineData(Handedness.Right)]
    public void The_first_hand_in_the_choice_volume_keeps_its_index_tip_and_the_other_hand_changes_nothing(Handedness first)
    {
        CameraRig rig = null!;
        VyberRukyLeva choice = null!;
        _stage.Load(scene =>
        {
            rig = HeadsetRig.Build(scene);
            var volume = scene.CreateObject("HandChoice");
            volume.Transform.Position = new Vector3(0, 1, 1);
            var check = volume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.3f); });
            choice = volume.AddComponent<VyberRukyLeva>(v =>
            {
                v.IndexL = rig.LeftHand.IndexTip.SceneObject.GetComponent<SphereCollider>();
                v.IndexR = rig.RightHand.IndexTip.SceneObject.GetComponent<SphereCollider>();
                v.Check = check;
            });
        });
        var other = first == Handedness.Left ? Handedness.Right : Handedness.Left;
        foreach (var side in new[] { first, other })
        {
            _stage.World.Headset.Hand(side).IndexTipTarget = new Vector3(0, 1, 1);
            _stage.World.Step();
            _stage.World.Headset.Hand(side).IndexTipTarget = null;
            _stage.World.Step();
        }
        Assert.False(choice.Check!.Enabled);
        Assert.Equal(first == Handedness.Left, choice.IndexL!.Enabled);
        Assert.Equal(first == Handedness.Right, choice.IndexR!.Enabled);
    }

    [Fact]
    public void ResetScene_loads_build_index_1_afresh_and_no_run_of_the_old_scene_goes_on()
    {
        Register();
        _stage.World.Scenes.LoadScene(1);
        _stage.World.Step();
        var oldTechM = _stage.World.FindComponent<CorutinaTechMLater>()!;
        oldTechM.ZpozdeniZapnuti();

        _stage.Touch(_stage.World.Find(nameof(ResetScene))!, TouchTrigger.RightHand);
        Assert.Equal(2, _trainingBuilds);
        Assert.True(oldTechM.IsDestroyed);
        Assert.Equal(0, _stage.World.RunningSequenceCount);
        _stage.At(3);
        Assert.Null(_stage.World.Find("TechM"));
    }

    [Fact]
    public void Testovani_started_twice_within_3_s_fades_twice_and_loads_the_training_once()
    {
        NacteniSceny loader = null!;
        NacteniScenaCorutina presun = null!;
        Register(scene =>
        {
            var (_, camera) = Stage.Headset(scene);
            presun = scene.CreateObject("Presun").AddComponent<NacteniScenaCorutina>(n => n.Kamera = camera);
            loader = scene.CreateObject("Loader").AddComponent<NacteniSceny>(n => n.Presun = presun);
        });
        _stage.World.Scenes.LoadScene(0);
        _stage.World.Step();

        _stage.Call(loader.NacteniS1);
        _stage.At(1);
        presun.TestovaciScena();
        _stage.At(6);
        Assert.Equal(["1.11 SceneFaderIN fades In", "2.11 SceneFaderIN fades In", "3.01 scene Training"], _stage.Timeline());
        Assert.Equal(1, _trainingBuilds);
    }

    [Fact]
    public void Testovani_without_its_faders_loads_nothing()
    {
        NacteniScenaCorutina presun = null!;
        Register(scene => presun = scene.CreateObject("Presun").AddComponent<NacteniScenaCorutina>(
            n => n.Kamera = scene.CreateObject("Eye").AddComponent<Camera>()));
        _stage.World.Scenes.LoadScene(0);
        _stage.World.Step();
        presun.TestovaciScena();
        _stage.World.RunFor(4);
        Assert.Contains("sequence Testovani failed: MissingReferenceException: odtemniti of NacteniScenaCorutina", Assert.Single(_stage.Errors));
        Assert.Equal(0, _trainingBuilds);
    }

    [Fact]
    public void QUIT_APK_ends_the_application_on_a_hand_touch_and_not_on_a_stranger()
    {
        _stage.Load(scene => Stage.Volume<QUIT_APK>(scene, new Vector3(0, 1, 2)));
        var volume = _stage.World.Find(nameof(QUIT_APK))!;
        _stage.Touch(volume, "dotyk");
        Assert.False(_stage.World.Application.IsQuitRequested);
        _stage.Touch(volume, TouchTrigger.LeftHand);
        Assert.True(_stage.World.Application.IsQuitRequested);
    }

    [Fact]
    public void The_scene_helper_loads_a_scene_by_name_refuses_an_unknown_one_and_quits()
    {
        Register();
        _stage.World.Scenes.LoadScene(0);
        _stage.World.Step();
        var helper = _stage.World.CreateObject("Helper").AddComponent<SceneManager_helper>();

        helper.Action_LoadSceneName("Trainig");
        _stage.World.Step();
        Assert.Contains("'Trainig'", Assert.Single(_stage.Errors));
        Assert.Equal("Start", _stage.World.Scenes.ActiveScene.Name);

        helper.Action_LoadSceneName("Training");
        _stage.World.Step();
        Assert.Equal("Training", _stage.World.Scenes.ActiveScene.Name);

        helper = _stage.World.CreateObject("Helper").AddComponent<SceneManager_helper>();
        helper.Action_Quit();
        Assert.True(_stage.World.Application.IsQuitRequested);
    }
}
