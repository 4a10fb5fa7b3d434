using System.Numerics;
using Brisa.Utilities;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The trainee's device sleeps when nobody trains: an <see cref="EnergySavingManager"/> watching the
/// head pose, the keys and the mouse, with the idle time, the reload and quit times of
/// <see cref="RunSettings"/>, and the hold gesture (first mouse button and R for 30 s) that reloads
/// the scene. Asleep, it shows a panel in the training's language and switches the streams off.
/// </summary>
public static class TraineeEnergySaving
{
    public const string ObjectName = "EnergySaving";

    public const string PanelName = "SleepPanel";

    public const string PanelKey = "sleep.panel";

    public static EnergySavingManager Add(Scene scene, TraineeStreamSwitch streams)
    {
        var settings = RunSettings.Of(scene.World);
        var holder = scene.CreateObject(ObjectName);
        var panel = scene.CreateObject(PanelName, holder);
        panel.AddComponent<UIText>(t =>
        {
            t.Text = TextTable.Text(scene.World, PanelKey);
            t.Anchor = ScreenAnchor.Center;
            t.SortOrder = 100;
            t.Style = new TextStyle
            {
                FontSize = 30,
                Color = new Color(0.95f, 0.95f, 0.95f),
                Background = new Color(0.05f, 0.08f, 0.15f, 0.85f),
                Padding = 28,
                Alignment = TextAlignment.Center,
            };
        });
        return holder.AddComponent<EnergySavingManager>(m =>
        {
            m.DMode = EnergySavingManager.DetectMode.ANY;
            m.SleepModePanel = panel;
            m.sleepThreshold = settings.SleepAfterSeconds;
            m.AutoReloadScene = settings.ReloadAt.Count > 0;
            m.Schedule_Reload = [.. settings.ReloadAt.Select(t => new Vector2(t.Hour, t.Minute))];
            m.AutoQuitApp = settings.QuitAt.Count > 0;
            m.Schedule_Quit = [.. settings.QuitAt.Select(t => new Vector2(t.Hour, t.Minute))];
            m.ForceReloadAppGesture = true;
            m.OnSleepModeEnter.AddListener(streams.Action_Sleep);
            m.OnSleepModeEnter.AddListener(() => scene.World.Log.Info("sleep mode: the trainee is idle"));
            m.OnSleepModeExit.AddListener(streams.Action_Wake);
            m.OnSleepModeExit.AddListener(() => scene.World.Log.Info("sleep mode ended"));
        });
    }
}
