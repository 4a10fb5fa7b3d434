namespace FireDrill.Observer.Assessment;

/// <summary>Who trains and at which machine, as the trainee's run names them.</summary>
public sealed record TraineeIdentity(string Name, string Station)
{
    /// <summary>"Name (station)", or the name alone where no station came.</summary>
    public override string ToString() => Station.Length > 0 && Station != "?" ? $"{Name} ({Station})" : Name;
}
