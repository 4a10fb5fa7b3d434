namespace FireDrill.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Scene_components_are_created_after_the_whole_scene_is_built_then_started_before_their_first_update()
    {
        var calls = new List<string>();
        Finder? finder = null;
        using var world = Worlds.WithScene(scene =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "a"; });
            finder = a.AddComponent<Finder>();
            // Made after A's components, yet A's creation call finds it: creation waits for the build.
            scene.CreateObject("B").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "b"; });
            calls.Add("built");
        });
        world.Step();

        Assert.Equal(
            ["built", "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.update", "b.update", "a.late", "b.late",
             "a.update", "b.update", "a.late", "b.late"],
            calls);
        Assert.NotNull(finder!.Found);
    }

    [Fact]
    public void A_component_added_at_run_time_is_created_at_once_and_started_next_frame()
    {
        using var world = Worlds.At72();
        var calls = new List<string>();
        var o = world.CreateObject("O");
        var r = o.AddComponent<Recorder>(x => x.Calls = calls);
        Assert.Equal(["r.create", "r.enable"], calls);
        world.Step();
        Assert.Equal(["r.create", "r.enable", "r.start", "r.update", "r.late"], calls);
        Assert.True(r.IsStarted);
    }

    [Fact]
    public void Components_on_inactive_objects_wait_for_activation_and_disabled_ones_are_not_started()
    {
        using var world = Worlds.At72();
        var calls = new List<string>();
        var o = world.CreateObject("O");
        o.SetActive(false);
        o.AddComponent<Recorder>(x => { x.Calls = calls; x.Label = "on"; });
        o.AddComponent<Recorder>(x => { x.Calls = calls; x.Label = "off"; x.Enabled = false; });
        world.Step();
        Assert.Empty(calls);

        o.SetActive(true);
        world.Step();
        Assert.Equal(["on.create", "on.enable", "off.create", "on.start", "on.update", "on.late"], calls);

        calls.Clear();
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(["on.disable", "on.enable"], calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children_with_it()
    {
        using var world = Worlds.At72();
        var calls = new List<string>();
        var parent = world.CreateObject("P");
        var child = world.CreateObject("C", parent);
        parent.AddComponent<Recorder>(x => { x.Calls = calls; x.Label = "p"; });
        child.AddComponent<Recorder>(x => { x.Calls = calls; x.Label = "c"; });
        world.Step();
        calls.Clear();

        world.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Same(parent, world.Find("P"));
        world.Step();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.Find("P"));
        Assert.Equal(["p.update", "c.update", "p.late", "c.late", "p.disable", "c.disable", "c.destroy", "p.destroy"], calls);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_the_component_and_object_and_the_frame_goes_on()
    {
        using var world = Worlds.At72();
        var calls = new List<string>();
        world.CreateObject("Broken").AddComponent<Thrower>();
        world.CreateObject("Fine").AddComponent<Recorder>(x => x.Calls = calls);
        world.Step();
        world.Step();

        var errors = world.Log.Errors;
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Thrower on 'Broken'", e.Message));
        Assert.Contains("OnUpdate failed: InvalidOperationException: boom", errors[0].Message);
        Assert.Equal(2, calls.Count(c => c == "r.update"));
    }

    [Fact]
    public void Application_quit_reaches_every_behaviour_before_the_scene_is_torn_down()
    {
        var world = Worlds.At72();
        var calls = new List<string>();
        world.CreateObject("O").AddComponent<Recorder>(x => x.Calls = calls);
        world.Step();
        calls.Clear();
        world.Shutdown();
        Assert.Equal(["r.quit", "r.disable", "r.destroy"], calls);
    }

    [Fact]
    public void Switching_a_behaviour_off_and_on_delivers_disable_and_enable_once_each()
    {
        using var world = Worlds.At72();
        var calls = new List<string>();
        var r = world.CreateObject("O").AddComponent<Recorder>(x => x.Calls = calls);
        calls.Clear();
        r.Enabled = false;
        r.Enabled = false;
        r.Enabled = true;
        r.Enabled = true;
        world.Step();
        Assert.Equal(["r.disable", "r.enable", "r.start", "r.update", "r.late"], calls);
    }

    private sealed class Finder : Behaviour
    {
        public SceneObject? Found { get; private set; }

        protected internal override void OnCreate() => Found = World.Find("B");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
