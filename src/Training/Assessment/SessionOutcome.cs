namespace FireDrill.Training.Assessment;

public enum SessionOutcome
{
    InProgress,
    Finished,
    Abandoned,
}
