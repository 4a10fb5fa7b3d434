namespace FireDrill.Engine;

internal enum TriggerCall
{
    Enter,
    Stay,
    Exit,
}
