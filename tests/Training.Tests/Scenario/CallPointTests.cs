using System.Numerics;
using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.CallPoint;

namespace FireDrill.Training.Tests.Scenario;

public sealed class CallPointTests : IDisposable
{
    private readonly Stage _stage = new();
    private VolaniHasici _call = null!;
    private AudioSource _phone = null!;

    public void Dispose() => _stage.Dispose();

    private void Load(Action<VolaniHasici>? configure = null)
    {
        _stage.Load(scene =>
        {
            var point = scene.CreateObject("CallPoint").AddComponent<CorutinaHlasicPozaru>();
            Stage.Fill(scene, point, hidden: ["hlasicPozaru", "DisplejMenu", "TlacitkaMenu", "TypPozaruS"]);
            _phone = scene.CreateObject("Volani").AddComponent<AudioSource>(s => s.Clip = new AudioClip("Call", new float[48000 * 20], 1, 48000));
            _call = scene.CreateObject("Call").AddComponent<VolaniHasici>(c => c.Volani = _phone);
            Stage.Fill(scene, _call, hidden: ["TlacitkoKRecepci", "AvatarOn"]);
            Stage.Animate(_call.Dvere2!);
            configure?.Invoke(_call);
            Stage.Volume<HlasicPozaruTrigger>(scene, new Vector3(0, 1, 2), t => t.Korutina = point);
            Stage.Volume<VolaniHasiciTrigger>(scene, new Vector3(0.5f, 1, 2), t => t.Volej = _call);
        });
    }

    [Theory]
    [InlineData(nameof(HlasicPozaruTrigger), new[]
    {
        "0 Tlacitko off", "0 Premisteni off", "1 hlasicPozaru on", "1 DisplejMenu on", "1 TlacitkaMenu on", "1 TypPozaruS on",
    })]
    [InlineData(nameof(VolaniHasiciTrigger), new[]
    {
        "0 Volani play", "0 Hasici off", "0 Dvere2 ! Zavrit", "6 TlacitkoKRecepci on", "6 AvatarOff off", "6 AvatarOn on",
    })]
    public void A_touch_runs_the_call_point_or_the_call_with_its_times(string trigger, string[] timeline)
    {
        Load();
        _stage.Touch(_stage.World.Find(trigger)!);
        _stage.At(7);
        Assert.Equal(timeline, _stage.Timeline());
    }

    [Fact]
    public void A_second_call_3_s_after_the_first_restarts_the_sound_and_shows_the_reception_button_again()
    {
        Load();
        _stage.Call(_call.ZavolatHasice);
        _stage.At(3);
        _call.ZavolatHasice();
        _stage.At(7);
        _call.TlacitkoKRecepci!.SetActive(false);
        _stage.At(10);
        Assert.Equal(
            [
                "0 Volani play", "0 Hasici off", "0 Dvere2 ! Zavrit", "3 Volani play", "3 Dvere2 ! Zavrit",
                "6 TlacitkoKRecepci on", "6 AvatarOff off", "6 AvatarOn on", "7 TlacitkoKRecepci off", "9 TlacitkoKRecepci on",
            ],
            _stage.Timeline());
        Assert.True(_phone.IsPlaying);
    }

    [Fact]
    public void With_the_brigade_object_unset_the_call_plays_but_the_door_stays_and_no_reception_button_appears()
    {
        Load(c => c.Hasici = null);
        _stage.Call(_call.ZavolatHasice);
        _stage.At(7);
        Assert.Equal(["0 Volani play"], _stage.Timeline());
        Assert.Contains("sequence VolaniHasicu failed: MissingReferenceException: Hasici of VolaniHasici", Assert.Single(_stage.Errors));
    }
}
