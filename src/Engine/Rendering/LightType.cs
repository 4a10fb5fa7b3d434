namespace FireDrill.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's +z (the sun, a ceiling panel's general light).</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}
