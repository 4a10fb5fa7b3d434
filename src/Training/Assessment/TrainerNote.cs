namespace FireDrill.Training.Assessment;

/// <summary>A line a trainer wrote while watching, stamped with the trainee's game time.</summary>
public sealed record TrainerNote(double T, string Text);
