using FireDrill.Engine;

namespace FireDrill.Engine.Tests.Events;

public sealed class SceneEventTests
{
    [Fact]
    public void A_throwing_listener_is_logged_by_its_component_and_the_rest_and_the_raiser_go_on()
    {
        var world = Worlds.At72();
        var heard = new List<string>();
        var raiser = world.CreateObject("Button").AddComponent<Raiser>();
        var broken = world.CreateObject("Sign").AddComponent<Thrower>();
        raiser.Pressed.AddListener(broken.Show);
        raiser.Pressed.AddListener(() => heard.Add("plain"));
        raiser.Said.AddListener(_ => throw new InvalidOperationException("no text"));
        raiser.Said.AddListener(heard.Add);

        world.Step();

        Assert.Equal(["plain", "hello"], heard);
        Assert.True(raiser.Finished);
        Assert.Collection(world.Log.Errors,
            e => Assert.Contains("Thrower on 'Sign'.Show", e.Message, StringComparison.Ordinal),
            e => Assert.Contains("wired in SceneEventTests", e.Message, StringComparison.Ordinal));
        Assert.All(world.Log.Errors, e => Assert.Contains("InvalidOperationException", e.Message, StringComparison.Ordinal));
    }

    private sealed class Raiser : Behaviour
    {
        public SceneEvent Pressed = new();
        public SceneEvent<string> Said = new();
        public bool Finished;

        protected internal override void OnUpdate()
        {
            Pressed.Invoke();
            Said.Invoke("hello");
            Finished = true;
        }
    }

    private sealed class Thrower : Behaviour
    {
        public void Show() => throw new InvalidOperationException("nothing to show");
    }
}
