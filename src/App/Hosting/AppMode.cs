namespace FireDrill.App.Hosting;

/// <summary>What the run is for: the command line's first word.</summary>
public enum AppMode
{
    /// <summary>The trainee's run (no command, or "train"): the training, streamed to observers.</summary>
    Train,

    /// <summary>"observe": watch a trainee's stream.</summary>
    Observe,

    /// <summary>"results": list the recorded sessions.</summary>
    Results,
}
