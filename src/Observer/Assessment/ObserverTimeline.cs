using System.Numerics;
using Brisa.Network;

namespace FireDrill.Observer.Assessment;

/// <summary>The observer's procedure timeline: the strip along the bottom of the window and its caption above it (<see cref="ObserverAssessment"/>).</summary>
public static class ObserverTimeline
{
    public const string ObjectName = "Timeline";

    public static ObserverAssessment Add(Scene scene, DravNetworkManager manager) => AddTo(scene.CreateObject(ObjectName), manager);

    /// <summary>The strip, caption and assessment on <paramref name="timeline"/>, raised by <paramref name="raise"/> pixels (above a help line along the bottom).</summary>
    public static ObserverAssessment AddTo(SceneObject timeline, DravNetworkManager manager, float raise = 0)
    {
        var strip = timeline.AddComponent<RawImage>(i =>
        {
            i.Anchor = ScreenAnchor.Bottom;
            i.Offset = new Vector2(0, 12 + raise);
            i.SortOrder = 2;
            i.Enabled = false;
        });
        var caption = timeline.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.BottomLeft;
            t.Offset = new Vector2(12, 44 + raise);
            t.SortOrder = 2;
            t.Style = new TextStyle { FontSize = 16, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
            t.Enabled = false;
        });
        var assessment = timeline.AddComponent<ObserverAssessment>(a =>
        {
            a.Manager = manager;
            a.Strip = strip;
            a.Caption = caption;
        });
        assessment.OnDataByteReadyEvent.AddListener(manager.SendToAll);
        return assessment;
    }
}
