namespace FireDrill.Training.Interaction;

/// <summary>
/// A completion check: every frame while enabled, whether every watched object is in the wanted
/// state; on the first frame they all are it raises <see cref="afterSucces"/> and switches itself
/// off. Enabling it again restarts the watching.
/// </summary>
public sealed class CheckSystem : Behaviour
{
    public enum CheckControl
    {
        activeInHiearchy = 0,
    }

    // The training's own name for the wanted state; lower-case names are only a warning of a
    // possible future keyword.
#pragma warning disable CS8981
    public enum boolean
#pragma warning restore CS8981
    {
        True = 0,
        False = 1,
    }

    /// <summary>Which property of the watched objects is compared.</summary>
    public CheckControl type;

    /// <summary><see cref="boolean.True"/>: every watched object active; <see cref="boolean.False"/>: every one inactive.</summary>
    public boolean checkStatus;

    /// <summary>
    /// The watched objects. An entry that is not there (unset, or destroyed) counts as inactive:
    /// the object is not in the scene.
    /// </summary>
    public SceneObject?[] checkObjects = [];

    public SceneEvent afterSucces = new();

    /// <summary>The result of the current frame's check.</summary>
    public bool check = true;

    protected override void OnUpdate()
    {
        check = true;
        foreach (var entry in checkObjects)
        {
            if (!Passes(entry))
            {
                check = false;
                return;
            }
        }
        afterSucces.Invoke();
        GetComponent<CheckSystem>()!.Enabled = false;
    }

    /// <summary>A value outside the members of <see cref="type"/> or <see cref="checkStatus"/> lets the entry pass.</summary>
    private bool Passes(SceneObject? entry)
    {
        if (type != CheckControl.activeInHiearchy)
        {
            return true;
        }
        var active = entry is { IsDestroyed: false, ActiveInHierarchy: true };
        return checkStatus switch
        {
            boolean.True => active,
            boolean.False => !active,
            _ => true,
        };
    }
}
