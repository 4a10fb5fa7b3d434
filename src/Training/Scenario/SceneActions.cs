using System.Runtime.CompilerServices;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.Training.Scenario;

/// <summary>
/// The few things a scenario step does to the scene: show or hide an object, switch a component
/// on or off, fire a named trigger on an animation controller. Each fails with the name of the
/// field when that reference is unset, so a step that needs it ends its run with a clear error.
/// </summary>
internal static class SceneActions
{
    public static void Show(this Component owner, SceneObject? target, [CallerArgumentExpression(nameof(target))] string field = "") =>
        owner.SetShown(target, true, field);

    public static void Hide(this Component owner, SceneObject? target, [CallerArgumentExpression(nameof(target))] string field = "") =>
        owner.SetShown(target, false, field);

    public static void SetShown(this Component owner, SceneObject? target, bool shown, [CallerArgumentExpression(nameof(target))] string field = "") =>
        owner.Require(target, field).SetActive(shown);

    public static void SwitchOn(this Component owner, Behaviour? target, [CallerArgumentExpression(nameof(target))] string field = "") =>
        owner.Require(target, field).Enabled = true;

    public static void SwitchOff(this Component owner, Behaviour? target, [CallerArgumentExpression(nameof(target))] string field = "") =>
        owner.Require(target, field).Enabled = false;

    public static void Fire(this Component owner, Animator? door, string trigger, [CallerArgumentExpression(nameof(door))] string field = "") =>
        owner.Require(door, field).SetTrigger(trigger);

    /// <summary>
    /// Places the trainee at a spawn point while the view is dark. A placement that fails is logged
    /// and leaves the trainee where they stand, and the relocation goes on: it fades the view back
    /// in rather than leaving the trainee behind a black screen for good.
    /// </summary>
    public static void Place(this Component owner, Recenter_Camera? spawn, [CallerArgumentExpression(nameof(spawn))] string field = "")
    {
        try
        {
            owner.Require(spawn, field).ResetVRPosition();
        }
        catch (Exception ex)
        {
            owner.World.Log.Error($"{owner}: placement at {field} failed: {ex.GetType().Name}: {ex.Message}; the view fades back in where the trainee stands");
        }
    }

    /// <summary>Replaces the picture of a display panel: the material of its mesh renderer, shown or hidden.</summary>
    public static void ShowPicture(this Component owner, SceneObject? panel, Material? picture,
        [CallerArgumentExpression(nameof(panel))] string panelField = "", [CallerArgumentExpression(nameof(picture))] string pictureField = "") =>
        owner.RequireComponent<MeshRenderer>(panel, panelField).Material = owner.Require(picture, pictureField);
}
