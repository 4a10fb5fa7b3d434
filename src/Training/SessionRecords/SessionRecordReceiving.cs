using System.Numerics;
using Brisa.Media.Files;
using Brisa.Network;

namespace FireDrill.Training.SessionRecords;

/// <summary>The observer's receipt of session records: a file decoder, the <see cref="SessionRecordReceiver"/>, and its status line at the bottom left of the window.</summary>
public static class SessionRecordReceiving
{
    public const string ObjectName = "SessionRecord";

    public static SessionRecordReceiver Add(Scene scene, DravNetworkManager manager)
    {
        var o = scene.CreateObject(ObjectName);
        var decoder = o.AddComponent<LargeFileDecoder>();
        var status = o.AddComponent<UIText>(t =>
        {
            t.Anchor = ScreenAnchor.BottomLeft;
            t.Offset = new Vector2(12, 12);
            t.SortOrder = 2;
            t.Style = new TextStyle { FontSize = 16, Background = new Color(0, 0, 0, 0.55f), Padding = 8 };
        });
        return o.AddComponent<SessionRecordReceiver>(r =>
        {
            r.Manager = manager;
            r.Decoder = decoder;
            r.Status = status;
        });
    }
}
