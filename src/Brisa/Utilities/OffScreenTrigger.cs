
namespace Brisa.Utilities;

/// <summary>Gathers the <see cref="WorldToScreenSpace"/> components beside and below it, switches them on, and can send them all off screen at once.</summary>
public sealed class OffScreenTrigger : Behaviour
{
    public WorldToScreenSpace[] WSSs = [];

    /// <summary>Every collected follower raises its off-screen event.</summary>
    public void Action_offscreen()
    {
        foreach (var follower in WSSs)
        {
            follower.InvokeOffScreen();
        }
    }

    protected override void OnStart()
    {
        var root = SceneObject.Parent ?? SceneObject;
        WSSs = root.GetComponentsInChildren<WorldToScreenSpace>(includeInactive: true);
        foreach (var follower in WSSs)
        {
            follower.Enabled = true;
        }
    }
}
