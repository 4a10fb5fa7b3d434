using System.Numerics;
using Brisa.Utilities;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The frame rate of both applications: an <see cref="FPSManager"/> that holds the rate of
/// <see cref="RunSettings.Fps"/> with vertical sync off, and its "FPS: N" text (by default at the
/// left edge of the window), shown and hidden with the key F.
/// </summary>
public sealed class FrameRateDisplay : Behaviour
{
    public const string ObjectName = "FrameRate";

    public const Key ToggleKey = Key.F;

    public SceneObject? Text;

    // At the left edge, below the middle: the top-right corners hold the trainee's watchers badge and the observer's trainee list.
    public static FPSManager Add(Scene scene) => Add(scene, ScreenAnchor.Left, new Vector2(12, -70));

    /// <summary>The same with the text at another place of the window.</summary>
    public static FPSManager Add(Scene scene, ScreenAnchor anchor, Vector2 offset)
    {
        var holder = scene.CreateObject(ObjectName);
        var text = scene.CreateObject("FPSText", holder);
        var label = text.AddComponent<UIText>(t =>
        {
            t.Anchor = anchor;
            t.Offset = offset;
            t.SortOrder = 90;
            t.Style = new TextStyle { FontSize = 18, Background = new Color(0, 0, 0, 0.6f), Padding = 8 };
        });
        text.SetActive(false);
        holder.AddComponent<FrameRateDisplay>(d => d.Text = text);
        return holder.AddComponent<FPSManager>(m =>
        {
            m.targetFps = RunSettings.Of(scene.World).Fps;
            m.vSyncCount = 0;
            m.fpsText = label;
        });
    }

    /// <summary>Shows the frame rate, or hides it again.</summary>
    public void Action_Toggle() => Text?.SetActive(!Text.ActiveSelf);

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(ToggleKey))
        {
            Action_Toggle();
        }
    }
}
