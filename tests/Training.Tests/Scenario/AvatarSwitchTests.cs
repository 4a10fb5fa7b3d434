using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Avatars;

namespace FireDrill.Training.Tests.Scenario;

public sealed class AvatarSwitchTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_switch_trigger_swaps_the_avatars_at_once_and_its_run_lasts_one_frame()
    {
        CorutinaPrepnutiAvatara avatars = null!;
        _stage.Load(scene =>
        {
            avatars = scene.CreateObject("Switch").AddComponent<CorutinaPrepnutiAvatara>();
            Stage.Fill(scene, avatars, hidden: "AvatarOn");
            Stage.Volume<CorutinaPrepnutiAvTrigger>(scene, new Vector3(0, 1, 2), t => t.Switch = avatars);
        });
        _stage.Touch(_stage.World.Find(nameof(CorutinaPrepnutiAvTrigger))!);
        Assert.Equal(["0 AvatarOn on", "0 AvatarOff off"], _stage.Timeline());

        avatars.AvatarZmena();
        Assert.Equal(1, avatars.RunningSequenceCount);
        _stage.World.Step();
        Assert.Equal(0, avatars.RunningSequenceCount);
    }

    [Fact]
    public void PrepniAvatary_swaps_the_avatars_on_a_hand_touch()
    {
        _stage.Load(scene =>
        {
            var swap = Stage.Volume<PrepniAvatary>(scene, new Vector3(0, 1, 2));
            Stage.Fill(scene, swap, hidden: "AvatarOn");
        });
        _stage.Touch(_stage.World.Find(nameof(PrepniAvatary))!, TouchTrigger.RightHand);
        Assert.Equal(["0 AvatarOn on", "0 AvatarOff off"], _stage.Timeline());
    }

    [Fact]
    public void Two_delayed_activations_1_s_apart_show_the_object_at_2_s_and_again_at_3_s()
    {
        CorutinaTechMLater later = null!;
        _stage.Load(scene =>
        {
            later = scene.CreateObject("Later").AddComponent<CorutinaTechMLater>();
            Stage.Fill(scene, later, hidden: "TechM");
        });
        _stage.Call(later.ZpozdeniZapnuti);
        _stage.At(1);
        later.ZpozdeniZapnuti();
        _stage.At(2.5);
        later.TechM!.SetActive(false);
        _stage.At(4);
        Assert.Equal(["2 TechM on", "2.5 TechM off", "3 TechM on"], _stage.Timeline());
    }
}
