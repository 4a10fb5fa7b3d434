namespace FireDrill.Training.Texts;

/// <summary>The languages the training speaks; Czech is its own, and the fallback of every text.</summary>
public enum Language
{
    Cs,
    En,
}
