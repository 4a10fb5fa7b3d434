namespace FireDrill.Engine.Tests.Core;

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

    [Fact]
    public void A_removed_input_source_renderer_or_trace_sink_is_called_no_more()
    {
        using var world = new World(WorldOptions.Simulated(72));
        var calls = new List<string>();
        var input = new Counting(calls, "input");
        var renderer = new Counting(calls, "render");
        var trace = new TraceRecorder();
        world.AddInputSource(input);
        world.AddRenderer(renderer);
        world.Trace.AddSink(trace);
        void FrameAndMark()
        {
            world.Step();
            world.Trace.Write("mark");
        }
        FrameAndMark();
        Assert.Equal(["input", "render"], calls);

        world.RemoveInputSource(input);
        world.RemoveRenderer(renderer);
        world.Trace.RemoveSink(trace);
        FrameAndMark();
        Assert.Equal(["input", "render"], calls);
        Assert.Single(trace.Of("mark"));
        Assert.False(world.Trace.IsEnabled);
    }

    private sealed class Counting(List<string> calls, string name) : IInputSource, IFrameRenderer
    {
        public void Update(World world) => calls.Add(name);

        public void Render(World world) => calls.Add(name);
    }

    private sealed class CurrentProbe : Behaviour
    {
        public List<World?> Seen { get; set; } = [];

        protected internal override void OnUpdate() => Seen.Add(World.Current);
    }
}
