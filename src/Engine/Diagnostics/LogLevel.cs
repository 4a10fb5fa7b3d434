namespace FireDrill.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
