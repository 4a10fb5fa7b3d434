namespace FireDrill.Training.Interaction;

/// <summary>
/// One per scene, on the object named "GameDirector": the names of the two hand objects and of
/// the four fingertip colliders. Grabbables recognise fingertips by these names, never by tag.
/// </summary>
public sealed class GameDirector : Component
{
    /// <summary>The name of the object that carries the director.</summary>
    public const string ObjectName = "GameDirector";

    public string DefaultRightHandGOName = "RightHand";
    public string DefaultLeftHandGOName = "LeftHand";

    /// <summary>Right thumb tip.</summary>
    public string PravyPalec = "Finger1";

    /// <summary>Right index fingertip.</summary>
    public string PravyPrst = "Finger2";

    /// <summary>Left thumb tip.</summary>
    public string LevyPalec = "Finger3";

    /// <summary>Left index fingertip.</summary>
    public string LevyPrst = "Finger4";
}
