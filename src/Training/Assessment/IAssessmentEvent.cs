namespace FireDrill.Training.Assessment;

/// <summary>What stages and mistakes share: their number among the session's events and their game time.</summary>
public interface IAssessmentEvent
{
    int Number { get; }

    double T { get; }
}
