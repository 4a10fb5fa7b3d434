using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.Session;
using FireDrill.Training.Scenario.CallPoint;
using FireDrill.Training.Scenario.Menu;
using FireDrill.Training.Scenario.Alarm;
using FireDrill.Training.Scenario.Doors;
using FireDrill.Training.Scenario.Avatars;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.Training.Tests.Scenario;

/// <summary>
/// Which touch tags each trigger answers to. Every trigger here has its reference unset, so a
/// matching touch shows as the error of the call it tries to make, and a refused one as nothing.
/// </summary>
public sealed class TouchTagTests : IDisposable
{
    private const string Fingertip = "Dotyk";
    private const string AnyTouch = "rukaLeva rukaPrava Dotyk";

    private static readonly string[] s_probes = ["Dotyk", "rukaLeva", "rukaPrava", "dotyk", "Untagged"];

    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData(typeof(ZapnutiZavreniDveri1), Fingertip)]
    [InlineData(typeof(AnimaceZavreniDveri1Trigger), Fingertip)]
    [InlineData(typeof(DvereZavreni1), Fingertip)]
    [InlineData(typeof(ZavreniDveriD2), Fingertip)]
    [InlineData(typeof(HlaseniPozaruTrigger), Fingertip)]
    [InlineData(typeof(KPojistce), Fingertip)]
    [InlineData(typeof(TypPozaru), Fingertip)]
    [InlineData(typeof(TypPozaru2), Fingertip)]
    [InlineData(typeof(Premisteni), Fingertip)]
    [InlineData(typeof(Premisteni2), Fingertip)]
    [InlineData(typeof(PremisteniRTrigger), Fingertip)]
    [InlineData(typeof(ZpetMenu), Fingertip)]
    [InlineData(typeof(KVelinu), Fingertip)]
    [InlineData(typeof(KPokoji), Fingertip)]
    [InlineData(typeof(KRecepci), Fingertip)]
    [InlineData(typeof(KServeru), Fingertip)]
    [InlineData(typeof(KTechM), Fingertip)]
    [InlineData(typeof(AnimaceDvereOtevreniTrigger), Fingertip)]
    [InlineData(typeof(DvereOtevreni2Trigger), Fingertip)]
    [InlineData(typeof(VikoPojistka), Fingertip)]
    [InlineData(typeof(PojistkyShozeni), Fingertip)]
    [InlineData(typeof(HlasicPozaruTrigger), Fingertip)]
    [InlineData(typeof(VolaniHasiciTrigger), Fingertip)]
    [InlineData(typeof(CorutinaPrepnutiAvTrigger), Fingertip)]
    [InlineData(typeof(START), AnyTouch)]
    [InlineData(typeof(StartMeshOff), AnyTouch)]
    [InlineData(typeof(PrepniAvatary), AnyTouch)]
    [InlineData(typeof(ResetScene), AnyTouch)]
    [InlineData(typeof(VyberRukyLeva), "rukaLeva rukaPrava")]
    public void A_trigger_answers_to_exactly_its_tags(Type trigger, string accepted)
    {
        var add = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent))!.MakeGenericMethod(trigger);
        _stage.Load(scene =>
        {
            var volume = scene.CreateObject("Volume");
            volume.Transform.Position = new Vector3(0, 1, 2);
            volume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.1f); });
            add.Invoke(volume, [null]);
        });
        var volume = _stage.World.Find("Volume")!;

        var answered = new List<string>();
        foreach (var tag in s_probes)
        {
            var errors = _stage.Errors.Count;
            _stage.Touch(volume, tag);
            if (_stage.Errors.Count > errors)
            {
                answered.Add(tag);
            }
        }
        Assert.Equal(accepted.Split(' ').Order(), answered.Order());
    }
}
