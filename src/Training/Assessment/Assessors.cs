namespace FireDrill.Training.Assessment;

/// <summary>
/// The assessors of one world beyond its own (<see cref="Assessor.Of"/>): a trainer's grid follows a
/// trainee's session in each of its cells. Whoever keeps sessions (the reports, the session store)
/// hears of each as it is made and keeps its sessions as it keeps the world's own. Main thread only.
/// </summary>
public sealed class Assessors
{
    private readonly List<Assessor> _added = [];

    /// <summary>Raised with each assessor made by <see cref="Add"/>.</summary>
    public event Action<Assessor>? Added;

    public IReadOnlyList<Assessor> All => _added;

    public static Assessors Of(World world) => world.Service(_ => new Assessors());

    /// <summary>A new assessor that speaks the world's language, told to everyone listening.</summary>
    public Assessor Add(World world)
    {
        var assessor = new Assessor { Language = Assessor.Of(world).Language };
        _added.Add(assessor);
        Added?.Invoke(assessor);
        return assessor;
    }
}
