namespace FireDrill.Engine.Tests;

/// <summary>A behaviour that writes every lifecycle call it receives into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Calls { get; set; } = [];

    public string Label { get; set; } = "r";

    protected internal override void OnCreate() => Calls.Add($"{Label}.create");

    protected internal override void OnEnable() => Calls.Add($"{Label}.enable");

    protected internal override void OnStart() => Calls.Add($"{Label}.start");

    protected internal override void OnUpdate() => Calls.Add($"{Label}.update");

    protected internal override void OnLateUpdate() => Calls.Add($"{Label}.late");

    protected internal override void OnDisable() => Calls.Add($"{Label}.disable");

    protected internal override void OnDestroy() => Calls.Add($"{Label}.destroy");

    protected internal override void OnApplicationQuit() => Calls.Add($"{Label}.quit");

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"{Label}.enter:{other.Name}");

    protected internal override void OnTriggerStay(Collider other) => Calls.Add($"{Label}.stay:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Calls.Add($"{Label}.exit:{other.Name}");
}

/// <summary>A behaviour that runs whatever sequence a test hands it.</summary>
public sealed class Runner : Behaviour;

public static class Worlds
{
    public static World At72() => new(WorldOptions.Simulated(72));

    /// <summary>Loads a scene built by <paramref name="build"/> and runs its first frame.</summary>
    public static World WithScene(Action<Scene> build, double fps = 72)
    {
        var world = new World(WorldOptions.Simulated(fps));
        world.Scenes.LoadScene(new SceneDefinition("Test", build));
        world.Step();
        return world;
    }
}
