namespace FireDrill.Engine.Diagnostics;

/// <summary>What a world says of an engine resource (a texture) that was dropped without being disposed.</summary>
public enum LeakReporting
{
    /// <summary>Nothing: the collector and the renderer free what was dropped, quietly. Release runs.</summary>
    Off,

    /// <summary>A warning in the log per dropped resource, naming its type, name and size.</summary>
    Report,

    /// <summary>As <see cref="Report"/>, and where the resource was made (a stack trace taken then). Debug runs and tests.</summary>
    ReportWithOrigin,
}
