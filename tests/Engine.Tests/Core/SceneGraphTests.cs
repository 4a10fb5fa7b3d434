namespace FireDrill.Engine.Tests.Core;

public sealed class SceneGraphTests : IDisposable
{
    private readonly World _world = Worlds.At72();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Find_sees_only_active_objects_and_active_in_hierarchy_follows_ancestors()
    {
        var room = _world.CreateObject("Room");
        var lamp = _world.CreateObject("Lamp", room);
        Assert.Same(lamp, _world.Find("Lamp"));

        room.SetActive(false);
        Assert.True(lamp.ActiveSelf);
        Assert.False(lamp.ActiveInHierarchy);
        Assert.Null(_world.Find("Lamp"));

        lamp.Transform.SetParent(null);
        Assert.True(lamp.ActiveInHierarchy);
        Assert.Same(lamp, _world.Find("Lamp"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_ancestors_and_its_descendants()
    {
        var top = _world.CreateObject("Top");
        var middle = _world.CreateObject("Middle", top);
        var bottom = _world.CreateObject("Bottom", middle);
        var upper = top.AddComponent<Runner>();
        var lower = bottom.AddComponent<Runner>();

        Assert.Same(lower, bottom.GetComponentInParent<Runner>());
        Assert.Same(upper, middle.GetComponentInParent<Runner>());
        Assert.Same(upper, top.GetComponentInChildren<Runner>());
        Assert.Same(lower, middle.GetComponentInChildren<Runner>());

        bottom.SetActive(false);
        Assert.Null(middle.GetComponentInChildren<Runner>());
        Assert.Same(lower, middle.GetComponentInChildren<Runner>(includeInactive: true));
        Assert.Equal(2, top.GetComponentsInChildren<Runner>(includeInactive: true).Length);
        Assert.Same(upper, bottom.GetComponentInParent<Runner>());
        Assert.Same(lower, bottom.GetComponentInParent<Runner>(includeInactive: true));
    }

    [Fact]
    public void A_destroyed_component_is_no_longer_found()
    {
        var o = _world.CreateObject("O");
        var r = o.AddComponent<Runner>();
        _world.DestroyImmediate(r);
        Assert.Null(o.GetComponent<Runner>());
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Scenes_load_by_index_or_name_at_the_next_frame_and_unknown_ones_log_an_error()
    {
        _world.Scenes.Register(new SceneDefinition("Start", s => s.CreateObject("StartPanel")));
        _world.Scenes.Register(new SceneDefinition("Training", s => s.CreateObject("Office")));
        var old = _world.CreateObject("Old");

        _world.Scenes.LoadScene("Training");
        Assert.Same(old, _world.Find("Old"));
        _world.Step();
        Assert.True(old.IsDestroyed);
        Assert.NotNull(_world.Find("Office"));
        Assert.Equal(1, _world.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(0, _world.Clock.TimeSinceSceneLoad);

        _world.Scenes.LoadScene(7);
        _world.Scenes.LoadScene("Nowhere");
        _world.Step();
        Assert.NotNull(_world.Find("Office"));
        Assert.Equal(2, _world.Log.Errors.Count);
        Assert.True(_world.Clock.TimeSinceSceneLoad > 0);
    }

    [Fact]
    public void Scene_events_call_their_listeners_in_order()
    {
        var calls = new List<string>();
        var e = new StringEvent();
        e.AddListener(s => calls.Add("a" + s));
        Action<string> b = s => calls.Add("b" + s);
        e.AddListener(b);
        e.Invoke("1");
        e.RemoveListener(b);
        e.Invoke("2");
        Assert.Equal(["a1", "b1", "a2"], calls);
    }
}
