using System.Globalization;
using System.Numerics;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;
using FireDrill.Training.Trainee;

namespace FireDrill.App.Demo;

/// <summary>
/// A bare room for checking the sound that observers hear: the headset, one steady tone of
/// <see cref="ToneFrequency"/> Hz at half loudness, a line saying so, and the demo room's streaming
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
        var rig = HeadsetRig.Build(scene);
        var tone = scene.CreateObject("Tone");
        tone.AddComponent<AudioSource>();
        tone.AddComponent<DemoTone>(t => { t.Frequency = ToneFrequency; t.Loudness = ToneLoudness; });
        scene.CreateObject("Status").AddComponent<UIText>(t =>
        {
            t.Text = string.Format(CultureInfo.InvariantCulture, TextTable.Text(scene.World, "soundcheck.status"), ToneFrequency);
            t.Anchor = ScreenAnchor.TopLeft;
            t.Offset = new Vector2(12, -12);
            t.Style = new TextStyle { FontSize = 20, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });
        TraineeStreaming.Add(scene, rig);
    }
}
