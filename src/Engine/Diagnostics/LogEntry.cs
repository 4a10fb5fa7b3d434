namespace FireDrill.Engine.Diagnostics;

/// <summary>One line of the engine's log, stamped with the frame and game time it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, double GameTime);
