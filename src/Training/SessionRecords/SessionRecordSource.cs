namespace FireDrill.Training.SessionRecords;

/// <summary>
/// Where the trainee's run gets its session record from (the application sets <see cref="Provide"/>:
/// the run's trace so far, compressed and named, read from the file it is written to), and how often it has sent one in this run, across
/// scene loads. Without a provider nothing is sent. One per world.
/// </summary>
public sealed class SessionRecordSource
{
    public Func<SessionRecordToSend>? Provide { get; set; }

    /// <summary>Records sent in this run (at a finish, or as the run ends).</summary>
    public int SentCount { get; set; }

    public static SessionRecordSource Of(World world) => world.Service(_ => new SessionRecordSource());
}
