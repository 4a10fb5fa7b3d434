using System.Globalization;
using FireDrill.Training.Building;

namespace FireDrill.Training.Building.Fire;

/// <summary>
/// The fire alarm control panel's display follows the alarm: "Normal" while the building is quiet;
/// while the alarm sounds, the alarm, the zone whose detector raised it (the zone whose smoke is on
/// view) and the local time it began. It reads the alarm and the smoke from the scene and draws its
/// own picture; the scenario never knows it.
/// </summary>
public sealed class FirePanelDisplay : Behaviour
{
    /// <summary>The building's alarm, shown while it sounds.</summary>
    public SceneObject? Alarm;

    /// <summary>Each zone's smoke (on view while its detector reports) and the key of the zone's name.</summary>
    public (SceneObject Smoke, string ZoneKey)[] Zones = [];

    /// <summary>The display's picture.</summary>
    public MeshRenderer? Picture;

    /// <summary>The size of the display's face, in metres.</summary>
    public System.Numerics.Vector2 Size;

    public Pictures? Pictures;

    private Material? _normal;
    private int _showing = -1;

    /// <summary>The zone the display shows an alarm for, or -1 while it shows none.</summary>
    public int ShowingZone => _showing;

    protected override void OnStart() => _normal = Picture?.Material;

    protected override void OnUpdate()
    {
        if (Picture is null || Pictures is null)
        {
            return;
        }
        var zone = -1;
        if (Alarm is { IsDestroyed: false, ActiveSelf: true })
        {
            // Before a zone's smoke shows, the alarm is the building's: the first zone is named.
            zone = Math.Max(0, Array.FindIndex(Zones, z => z.Smoke is { IsDestroyed: false, ActiveSelf: true }));
        }
        if (zone == _showing)
        {
            return;
        }
        _showing = zone;
        if (zone < 0)
        {
            Picture.Material = _normal;
            return;
        }
        var since = World.LocalClock.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var text = string.Format(CultureInfo.InvariantCulture, Pictures.Text("sign.fire-panel-zone"), Pictures.Text(Zones[zone].ZoneKey), since);
        Picture.Material = Pictures.Sign("FireAlarmObrazPoplach", text, Tone.Alarm, Size);
    }
}
