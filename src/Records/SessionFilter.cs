namespace FireDrill.Records;

/// <summary>Which sessions to list: a trainee's (exact name), and a span of days (the start's local date, both ends included).</summary>
public sealed record SessionFilter(string? Trainee = null, DateOnly? From = null, DateOnly? To = null);
