namespace FireDrill.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with the background colour and clear the depth.</summary>
    SolidColor,

    /// <summary>Keep the colour, clear only the depth (a camera drawing over another).</summary>
    Depth,

    /// <summary>Keep colour and depth.</summary>
    Nothing,
}
