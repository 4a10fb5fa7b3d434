/*
 * Tells Lifecycle.SendTrigger whether a contact began, continued or ended this step.
 */
namespace FireDrill.Engine.Physics;

internal enum TriggerCall
{
    Enter,
    Stay,
    Exit,
}
