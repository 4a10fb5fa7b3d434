/*
 * Grades log entries; Log.Errors picks out those equal to Error.
 */
namespace FireDrill.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
