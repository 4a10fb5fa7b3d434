namespace FireDrill.Training.Assessment;

/// <summary>What a verdict rule weighs in a session.</summary>
public enum VerdictSubject
{
    /// <summary>Each mistake of the mistake rule of the same key.</summary>
    Mistake,

    /// <summary>The stage of the same key, left out: the session went past it, or finished, without reaching it.</summary>
    StageLeftOut,

    /// <summary>The session ended before the last stage.</summary>
    NotFinished,
}
