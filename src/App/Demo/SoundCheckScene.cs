using FireDrill.Engine;

namespace FireDrill.App.Demo;

/// <summary>
/// A bare room for checking the sound that observers hear: the headset, one steady tone of
/// <see cref="ToneFrequency"/> Hz at half loudness, and the demo room's streaming
/// (<c>fire-drill --scene SoundCheck</c>, then <c>fire-drill observe --audio-out heard.wav</c>).
/// </summary>
public static class SoundCheckScene
{
    public const string Name = "SoundCheck";

    public const float ToneFrequency = 1000;

    public const float ToneLoudness = 0.5f;

    public static readonly SceneDefinition Definition = new(Name, Build);

    private static void Build(Scene scene)
    {
        HeadsetRig.Build(scene);
        var tone = scene.CreateObject("Tone");
        tone.AddComponent<AudioSource>();
        tone.AddComponent<DemoTone>(t => { t.Frequency = ToneFrequency; t.Loudness = ToneLoudness; });
        DemoStreaming.Add(scene);
    }
}
