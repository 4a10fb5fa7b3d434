namespace FireDrill.Engine.Tests;

public sealed class WorldTests
{
    [Fact]
    public void Two_worlds_in_one_process_each_see_themselves_as_current_and_keep_their_own_services()
    {
        using var a = Worlds.At72();
        using var b = Worlds.At72();
        var seen = new List<World?>();
        a.CreateObject("A").AddComponent<CurrentProbe>(p => p.Seen = seen);
        b.CreateObject("B").AddComponent<CurrentProbe>(p => p.Seen = seen);
        a.Step();
        b.Step();

        Assert.Equal([a, b], seen);
        Assert.Null(World.Current);
        Assert.NotSame(a.Service(_ => new object()), b.Service(_ => new object()));
        Assert.Same(a.Service(_ => new List<int>()), a.Service(_ => new List<int>()));
    }

    private sealed class CurrentProbe : Behaviour
    {
        public List<World?> Seen { get; set; } = [];

        protected internal override void OnUpdate() => Seen.Add(World.Current);
    }
}
