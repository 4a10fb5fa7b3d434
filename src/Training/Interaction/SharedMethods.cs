namespace FireDrill.Training.Interaction;

/// <summary>Authoring support shared by the zone's editing steps.</summary>
public sealed class SharedMethods : Component
{
    /// <summary>
    /// Whether the scene is being authored rather than run. Scenes are built in code and there is
    /// no authoring mode, so the running application always answers false.
    /// </summary>
    public static bool IsEditTime() => false;
}
