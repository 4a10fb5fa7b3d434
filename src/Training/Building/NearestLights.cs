namespace FireDrill.Training.Building;

/// <summary>
/// The renderer lights a frame with a few lights only (<see cref="Light.MaxLights"/>, directional
/// ones first). The building has a ceiling light in every room, a light in each fire and one in
/// each alarm beacon; this keeps switched on, every frame, just the <see cref="Count"/> point
/// lights nearest the trainee's eye among those whose objects are shown, so the room the trainee
/// is in is always lit by its own lights.
/// </summary>
public sealed class NearestLights : Behaviour
{
    public CameraRig? Rig;

    /// <summary>How many point lights stay on, besides the directional ones.</summary>
    public int Count = Light.MaxLights - 1;

    private readonly List<Light> _lights = [];
    private readonly List<(float Distance, Light Light)> _candidates = [];

    protected override void OnStart()
    {
        foreach (var light in World.FindComponents<Light>(includeInactive: true))
        {
            if (light.Type == LightType.Point)
            {
                _lights.Add(light);
            }
        }
    }

    protected override void OnLateUpdate()
    {
        var eye = this.Require(Rig).CenterEyeAnchor.Position;
        _candidates.Clear();
        foreach (var light in _lights)
        {
            if (!light.IsDestroyed && light.SceneObject.ActiveInHierarchy)
            {
                _candidates.Add((System.Numerics.Vector3.DistanceSquared(eye, light.Transform.Position), light));
            }
        }
        _candidates.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        for (var i = 0; i < _candidates.Count; i++)
        {
            _candidates[i].Light.Enabled = i < Count;
        }
    }
}
