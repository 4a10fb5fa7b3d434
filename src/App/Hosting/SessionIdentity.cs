namespace FireDrill.App.Hosting;

/// <summary>
/// Who is trained in this run and which run it is: the trainee's name (<c>--trainee</c>, by default
/// the user's login name), a session id drawn for every run of the trainee's application, and when
/// it started (UTC). The session record's file name is made from them.
/// </summary>
public sealed record SessionIdentity(string Trainee, Guid SessionId, DateTimeOffset StartedAt)
{
    public static SessionIdentity ForRun(AppOptions options) =>
        new(options.Trainee ?? Environment.UserName, Guid.NewGuid(), DateTimeOffset.UtcNow);

    /// <summary>"&lt;date&gt;-&lt;time&gt;-&lt;trainee&gt;-&lt;session id&gt;.jsonl.gz", the date and time in UTC.</summary>
    public string RecordFileName => $"{StartedAt:yyyy-MM-dd}-{StartedAt:HHmmss}-{Trainee}-{SessionId}.jsonl.gz";
}
