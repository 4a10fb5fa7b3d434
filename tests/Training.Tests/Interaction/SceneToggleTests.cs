using System.Numerics;
using FireDrill.Training.Interaction;

namespace FireDrill.Training.Tests.Interaction;

public sealed class SceneToggleTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Dispose();
    private readonly TraceRecorder _trace = new();

    public SceneToggleTests() => _world.Trace.AddSink(_trace);

    private SceneObject Object(string name, bool active = true)
    {
        var o = _world.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    private AudioSource Sound(string name) =>
        Object(name).AddComponent<AudioSource>(s => s.Clip = new AudioClip(name, new float[48000 * 20], 1, 48000));

    private int Plays(string source) => _trace.Of("sound").Count(e => e.Text("object") == source && e.Text("action") == "play");

    /// <summary>A 10 cm trigger volume at <paramref name="at"/> with the toggle on it.</summary>
    private T Volume<T>(Vector3 at, Action<T> configure) where T : TouchTrigger, new()
    {
        var volume = _world.CreateObject(typeof(T).Name);
        volume.Transform.Position = at;
        volume.AddComponent<BoxCollider>(c => (c.IsTrigger, c.Size) = (true, new Vector3(0.1f)));
        return volume.AddComponent(configure);
    }

    /// <summary>A collider of that tag on a kinematic body enters every volume at the origin and leaves again.</summary>
    private void Touch(string tag)
    {
        var probe = _world.CreateObject("Probe");
        probe.Tag = tag;
        probe.AddComponent<RigidBody>(b => (b.IsKinematic, b.UseGravity) = (true, false));
        probe.AddComponent<SphereCollider>(c => (c.IsTrigger, c.Radius) = (true, 0.01f));
        _world.Step();
        _world.DestroyImmediate(probe);
        _world.Step();
    }

    [Fact]
    public void The_switching_operations_each_do_their_one_thing_and_a_second_call_nothing_more()
    {
        var on = Object("On", active: false);
        var on2 = Object("On2", active: false);
        var (off1, off2) = (Object("Off1"), Object("Off2"));
        var tablet = Object("Tablet");
        var collider = tablet.AddComponent<BoxCollider>(c => c.Enabled = false);
        var host = Object("Toggles");
        var zapni = host.AddComponent<ZapniObj>(z => z.Obj = on);
        var zapni2 = host.AddComponent<ZapniObj2>(z => z.Obj2 = on2);
        var vypni = host.AddComponent<VypniObj>(v => (v.Vypni1, v.Vypni2) = (off1, off2));
        var colider = host.AddComponent<ZapniColider>(z => z.Tablet = tablet);
        _trace.Clear();

        for (var i = 0; i < 2; i++)
        {
            zapni.Zapni();
            zapni2.Zapni2();
            vypni.vypnout();
            colider.ZapniCol();
        }

        Assert.Equal((true, true, false, false), (on.ActiveSelf, on2.ActiveSelf, off1.ActiveSelf, off2.ActiveSelf));
        Assert.Same(collider, colider.Collider);
        Assert.True(collider.Enabled);
        Assert.Equal(
            ["On:True", "On2:True", "Off1:False", "Off2:False"],
            _trace.Of("active").Select(e => $"{e.Text("object")}:{e["value"]}"));
    }

    [Fact]
    public void The_material_operation_and_the_touch_swap_the_renderer_material_every_time()
    {
        var red = new Material("Red");
        var sign = Object("Sign");
        var renderer = sign.AddComponent<MeshRenderer>(r => r.Material = new Material("Grey"));
        var swap = Object("Swap").AddComponent<ZmenaMaterialu>(z => (z.Obj, z.Mat) = (sign, red));
        Volume<ZmenaMatTrigger>(Vector3.Zero, z => (z.Obj, z.Mat) = (sign, red));

        swap.ZmenitMat();
        Touch("Dotyk");
        Touch("Dotyk");

        Assert.Same(red, renderer.Material);
        Assert.Equal(3, _trace.Of("material").Count(e => e.Text("material") == "Red"));
    }

    [Fact]
    public void A_touch_plays_the_success_sound_unless_it_is_playing_while_Prehraj_always_restarts()
    {
        var uspech = Sound("Uspech");
        Volume<ZvukPrehrani>(Vector3.Zero, z => z.Uspech = uspech);
        var prehraj = Object("Button").AddComponent<PrehrajMi>(p => p.Zvuk = Sound("Zvuk"));

        Touch("Dotyk");
        Touch("Dotyk");
        prehraj.Prehraj();
        prehraj.Prehraj();

        Assert.True(uspech.IsPlaying);
        Assert.Equal((1, 2), (Plays("Uspech"), Plays("Zvuk")));
    }

    [Theory]
    [InlineData("Dotyk", true)]
    [InlineData("rukaPrava", false)]
    [InlineData("rukaLeva", false)]
    [InlineData("dotyk", false)]
    public void Only_a_fingertip_counts_as_a_touch(string tag, bool counts)
    {
        var panel = Object("Panel");
        var sign = Object("Sign");
        var renderer = sign.AddComponent<MeshRenderer>();
        var uspech = Sound("Uspech");
        Volume<VypniObjTrigger>(Vector3.Zero, v => v.Vypni = panel);
        Volume<ZmenaMatTrigger>(Vector3.Zero, z => (z.Obj, z.Mat) = (sign, new Material("Red")));
        Volume<ZvukPrehrani>(Vector3.Zero, z => z.Uspech = uspech);

        Touch(tag);

        Assert.Equal(counts, !panel.ActiveSelf);
        Assert.Equal(counts, renderer.Material is not null);
        Assert.Equal(counts, uspech.IsPlaying);
    }

    [Fact]
    public void LoopOff_lets_the_particle_effect_end_with_its_cycle()
    {
        var fire = Object("Fire");
        var particles = fire.AddComponent<ParticleSystem>();
        var loop = fire.AddComponent<Loop>();
        loop.LoopOff();
        Assert.False(particles.Loop);
        Assert.Same(particles, loop.ps);
    }

    [Fact]
    public void The_timed_toggles_act_when_created_and_at_their_delays_of_game_time()
    {
        var rig = HeadsetRig.Build(_world.Scenes.ActiveScene);
        var door = Object("Door");
        var animator = door.AddComponent<Animator>(a => a.Controller = new AnimatorController("Door").AddFloat(AnimaceDelay.SpeedParameter, 1));
        var creak = door.AddComponent<AudioSource>(s => s.Clip = new AudioClip("Creak", new float[48000 * 20], 1, 48000));
        var renderCam = Object("RenderCam", active: false);
        _world.Step();

        door.AddComponent<AnimaceDelay>();
        rig.SceneObject.AddComponent<Vochcavka>();
        Object("Start").AddComponent<ZapnoutRenderCam>(z => z.RenderCamGO = renderCam);
        _world.Clock.TimeScale = 0.5f;

        (float Speed, bool Sound, bool PerEye, bool Cam) State() =>
            (animator.GetFloat(AnimaceDelay.SpeedParameter), creak.IsPlaying, rig.UsePerEyeCameras, renderCam.ActiveSelf);

        Assert.Equal((0f, false, true, false), State());
        var timeline = new List<(double, (float, bool, bool, bool))>();
        foreach (var at in new[] { 0.9, 1.1, 1.4, 1.6, 2.9, 3.1 })
        {
            while (_world.Clock.GameTime < at)
            {
                _world.Step();
            }
            timeline.Add((at, State()));
        }

        Assert.Equal(
            [
                (0.9, (0f, false, true, false)),
                (1.1, (0f, false, false, false)),
                (1.4, (0f, false, false, false)),
                (1.6, (0f, false, false, true)),
                (2.9, (0f, false, false, true)),
                (3.1, (1f, true, false, true)),
            ],
            timeline);
    }

    [Fact]
    public void An_operation_whose_reference_is_unset_fails_naming_the_field()
    {
        var zapni = Object("Toggles").AddComponent<ZapniObj>();
        Assert.Equal("Obj", Assert.Throws<MissingReferenceException>(zapni.Zapni).Field);
    }
}
