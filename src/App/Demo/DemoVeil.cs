namespace FireDrill.App.Demo;

/// <summary>Fades its object's material from its alpha to <see cref="FinalAlpha"/> over <see cref="Duration"/> seconds, then leaves it there.</summary>
public sealed class DemoVeil : Behaviour
{
    public float Duration = 1.5f;
    public float FinalAlpha = 0.12f;

    private Material? _material;
    private float _start;

    protected override void OnCreate()
    {
        _material = GetComponent<MeshRenderer>()?.Material;
        _start = _material?.Color.A ?? 0;
    }

    protected override void OnUpdate()
    {
        if (_material is null)
        {
            return;
        }
        var t = Math.Clamp((float)Clock.TimeSinceSceneLoad / Duration, 0, 1);
        _material.Color = _material.Color.WithAlpha(_start + ((FinalAlpha - _start) * t));
    }
}
