namespace FireDrill.Training;

/// <summary>
/// A component on a trigger volume that makes one call when a collider enters it whose object
/// carries one of the accepted touch tags (exact, case-sensitive). It keeps no state and does not
/// debounce: every entry counts.
/// </summary>
public abstract class TouchTrigger : Behaviour
{
    /// <summary>The tag of an index fingertip collider.</summary>
    public const string Fingertip = "Dotyk";

    /// <summary>The tag of the left hand's collider.</summary>
    public const string LeftHand = "rukaLeva";

    /// <summary>The tag of the right hand's collider.</summary>
    public const string RightHand = "rukaPrava";

    protected static readonly string[] FingertipOnly = [Fingertip];

    protected static readonly string[] AnyTouch = [LeftHand, RightHand, Fingertip];

    /// <summary>The tags this trigger answers to.</summary>
    protected virtual IReadOnlyList<string> AcceptedTags => FingertipOnly;

    /// <summary>The one call a matching entry makes; <paramref name="other"/> is the entering collider.</summary>
    protected abstract void OnTouch(Collider other);

    protected override void OnTriggerEnter(Collider other)
    {
        foreach (var tag in AcceptedTags)
        {
            if (other.CompareTag(tag))
            {
                OnTouch(other);
                return;
            }
        }
    }
}
