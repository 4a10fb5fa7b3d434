using System.Numerics;

namespace FireDrill.Training.Interaction;

/// <summary>
/// A trigger volume that takes grabbable objects (<see cref="MyGrabbableObject"/> only) of one tag
/// or name and moves them, over <see cref="snapDuration"/>, into the pose of its highlight child
/// "HighLight", the marker of where the object belongs. It raises <see cref="onSnap"/> when it has
/// placed an object and <see cref="unSnap"/> when a hand carries a placed object out.
/// </summary>
/// <remarks>
/// The highlight child is part of the scene: a zone without one says so once at start and takes
/// nothing. Its world pose is where taken objects go, its local scale the scale they end with, and
/// it is hidden while an object sits in the zone.
/// </remarks>
public class SnapDropZone : Behaviour
{
    public enum SnapChooses
    {
        Tag = 0,
        Name = 1,
    }

    /// <summary>The name of the zone's highlight child.</summary>
    public const string HighlightName = "HighLight";

    /// <summary>Its mesh is given to a highlight child built while the scene is authored.</summary>
    public SceneObject? highlightTemplate;

    /// <summary>Whether an arriving object is recognised by its tag or by its name.</summary>
    public SnapChooses snapChoose = SnapChooses.Name;

    /// <summary>The tag or name that is accepted.</summary>
    public string? identification;

    /// <summary>The material of a highlight child built while the scene is authored.</summary>
    public Material? myMaterial;

    /// <summary>
    /// Set: the highlight keeps its visibility except that placing hides it and carrying out shows
    /// it. Clear: it follows <see cref="viditelnost"/> every frame.
    /// </summary>
    public bool showAlwaysHighlight = true;

    /// <summary>Also take an accepted object that a hand still holds.</summary>
    public bool autoSnap;

    /// <summary>Duration of the move into place, in seconds.</summary>
    public float snapDuration = 1.0f;

    /// <summary>Destroy a taken object instead of placing it.</summary>
    public bool deleteSnappedObject;

    /// <summary>Raised after an object has been placed.</summary>
    public SceneEvent onSnap = new();

    /// <summary>Raised when a hand carries a placed object out of the zone.</summary>
    public SceneEvent unSnap = new();

    /// <summary>Whether the highlight should show, when <see cref="showAlwaysHighlight"/> is clear.</summary>
    public bool viditelnost;

    /// <summary>Decides whether to take an accepted object that has arrived, and takes it.</summary>
    public virtual void CheckCanSnap(MyGrabbableObject obj)
    {
        // Both looked up before anything changes: a child of the object's name means it already sits here.
        var highlight = Highlight();
        var alreadyHere = Child(obj.Name) is not null;
        if (highlight is null)
        {
            return;
        }
        obj.canSnapToSnapzone = false;
        if ((autoSnap && !obj.snapZone) || (!obj.isSnapped && !obj.snapZone))
        {
            obj.Transform.SetParent(null, keepWorldPose: true);
            obj.snapZone = true;
            Snapping(obj.SceneObject);
        }
        // After placing, so an object placed on arrival leaves the flag set: with the highlight
        // following the flag, it shows again while the object sits in the zone.
        if (!showAlwaysHighlight && !highlight.ActiveSelf && !alreadyHere)
        {
            viditelnost = true;
        }
    }

    /// <summary>Places an object into the highlight's pose over <see cref="snapDuration"/>, or destroys it.</summary>
    public virtual void Snapping(SceneObject obj)
    {
        if (deleteSnappedObject)
        {
            World.Destroy(obj);
            return;
        }
        var highlight = Highlight() ?? throw new MissingReferenceException(this, $"the child \"{HighlightName}\"");
        if (obj.GetComponent<MyGrabbableObject>() is { } grabbable)
        {
            grabbable.wasSnapped = true;
        }
        var endScale = highlight.Transform.LocalScale;
        highlight.SetActive(false);
        obj.Transform.SetParent(Transform, keepWorldPose: true);
        StartSequence(UpdateTransformDimensions(obj, highlight, endScale, snapDuration));
        viditelnost = false;
        onSnap.Invoke();
    }

    /// <summary>An accepted object leaves: a held, placed object was carried out, so the zone is free again.</summary>
    public virtual void Unsnap(MyGrabbableObject obj, Transform highlight)
    {
        // Holding clears snapZone, so a held object with wasSnapped was taken out of its place by a hand.
        if (!obj.snapZone && obj.isSnapped && obj.wasSnapped)
        {
            obj.snapZone = false;
            obj.wasSnapped = false;
            highlight.SceneObject.SetActive(true);
            unSnap.Invoke();
        }
        if (highlight.SceneObject.ActiveInHierarchy && viditelnost)
        {
            viditelnost = false;
        }
    }

    /// <summary>
    /// The move into place, one step per frame: position and scale linearly, rotation by normalised
    /// linear interpolation, towards the target's pose as it stands at each step, then the exact
    /// pose. The first step, which runs when the sequence starts, already adds that frame's time.
    /// The start scale is the object's local scale under the zone, which re-parenting has already
    /// made relative to the zone's scale, so the object keeps its size as the move begins.
    /// </summary>
    public virtual IEnumerator<Wait> UpdateTransformDimensions(SceneObject obj, SceneObject target, Vector3 endScale, float duration)
    {
        var elapsed = 0f;
        var startPosition = obj.Transform.Position;
        var startRotation = obj.Transform.Rotation;
        var startScale = obj.Transform.LocalScale;
        MakeKinematic(obj);
        while (elapsed <= duration)
        {
            elapsed += Clock.DeltaTime;
            if (!obj.IsDestroyed && !target.IsDestroyed)
            {
                var t = Math.Clamp(elapsed / duration, 0f, 1f);
                obj.Transform.Position = startPosition + ((target.Transform.Position - startPosition) * t);
                obj.Transform.Rotation = Quaternion.Lerp(startRotation, target.Transform.Rotation, t);
                obj.Transform.LocalScale = startScale + ((endScale - startScale) * t);
            }
            yield return Wait.Frame;
        }
        if (!obj.IsDestroyed && !target.IsDestroyed)
        {
            obj.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
            obj.Transform.LocalScale = endScale;
            MakeKinematic(obj);
        }
    }

    /// <summary>With <see cref="showAlwaysHighlight"/> clear, the highlight shows exactly when <see cref="viditelnost"/> is set.</summary>
    public virtual void CheckVisibility()
    {
        if (Highlight() is { } highlight && !showAlwaysHighlight)
        {
            highlight.SetActive(viditelnost);
        }
    }

    /// <summary>Shows the highlight while the scene is authored; nothing in the running application.</summary>
    public virtual void Visible()
    {
        if (SharedMethods.IsEditTime())
        {
            Highlight()?.SetActive(true);
        }
    }

    /// <summary>Builds a missing highlight child while the scene is authored; nothing in the running application.</summary>
    public virtual void CreateHighlightersInEditor()
    {
        if (SharedMethods.IsEditTime())
        {
            GenerateEditorHighlightObject(null);
        }
    }

    /// <summary>
    /// Builds the highlight child, if the zone has none: at the zone's origin, unturned, at scale
    /// one, drawn with the mesh of <see cref="highlightTemplate"/> and <see cref="myMaterial"/>.
    /// </summary>
    public virtual void GenerateEditorHighlightObject(SceneObject? unused)
    {
        if (Highlight() is not null)
        {
            return;
        }
        var template = this.Require(highlightTemplate);
        var highlight = World.CreateObject(HighlightName, SceneObject);
        highlight.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        highlight.Transform.LocalScale = Vector3.One;
        highlight.AddComponent<MeshRenderer>(r => r.Material = myMaterial);
        highlight.AddComponent<MeshFilter>(f => f.Mesh = template.GetComponent<MeshFilter>()?.Mesh);
    }

    protected override void OnStart()
    {
        if (Highlight() is null)
        {
            Log.Error($"{this}: there is no child \"{HighlightName}\" to show where objects go; the zone takes nothing");
        }
    }

    protected override void OnUpdate()
    {
        Visible();
        CreateHighlightersInEditor();
        CheckVisibility();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<MyGrabbableObject>() is { } obj && IsAccepted(other.SceneObject))
        {
            CheckCanSnap(obj);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var highlight = Highlight();
        if (other.SceneObject.GetComponent<MyGrabbableObject>() is not { } obj)
        {
            return;
        }
        // Leaving any zone re-arms the object, whatever its tag or name.
        obj.canSnapToSnapzone = true;
        if (IsAccepted(other.SceneObject) && highlight is not null)
        {
            Unsnap(obj, highlight.Transform);
        }
    }

    private bool IsAccepted(SceneObject o) => snapChoose switch
    {
        SnapChooses.Tag => o.Tag == identification,
        SnapChooses.Name => o.Name == identification,
        _ => false,
    };

    private SceneObject? Highlight() => Child(HighlightName);

    /// <summary>The first direct child of that name (names are compared whole, never as paths).</summary>
    private SceneObject? Child(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }
        return null;
    }

    private static void MakeKinematic(SceneObject obj)
    {
        if (obj.GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }
}
