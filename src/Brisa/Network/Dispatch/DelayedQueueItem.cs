namespace Brisa.Network.Dispatch;

/// <summary>An action queued for the main thread with a delay.</summary>
/// <param name="time">Game time, in seconds, at which the action becomes due.</param>
/// <param name="action">What to run.</param>
public readonly record struct DelayedQueueItem(double time, Action action);
