using System.Numerics;

namespace FireDrill.Training.Tests;

public sealed class TouchTriggerTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Dispose();

    private sealed class Counter : TouchTrigger
    {
        public SceneObject? Target;
        public List<string> Touches { get; } = [];

        protected override void OnTouch(Collider other)
        {
            Touches.Add(other.Tag);
            this.Require(Target).SetActive(false);
        }
    }

    private Counter Volume()
    {
        var target = _world.CreateObject("Target");
        var volume = _world.CreateObject("Volume");
        volume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.2f); });
        return volume.AddComponent<Counter>(c => c.Target = target);
    }

    private void Enter(string tag, Vector3 at)
    {
        var probe = _world.CreateObject("Probe");
        probe.Tag = tag;
        probe.Transform.Position = at;
        probe.AddComponent<RigidBody>(b => b.IsKinematic = true);
        probe.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.01f; });
        _world.Step();
    }

    [Fact]
    public void Only_an_exact_accepted_tag_makes_the_call_and_every_entry_counts()
    {
        var trigger = Volume();
        Enter("dotyk", Vector3.Zero);
        Enter("rukaPrava", Vector3.Zero);
        Enter("Dotyk", Vector3.Zero);
        Enter("Dotyk", new Vector3(0.05f, 0, 0));
        Assert.Equal(["Dotyk", "Dotyk"], trigger.Touches);
    }

    [Theory]
    [InlineData(false, "is not set")]
    [InlineData(true, "refers to a destroyed object")]
    public void An_unset_or_destroyed_reference_fails_the_touch_with_an_error_naming_the_field(bool destroyed, string why)
    {
        var trigger = Volume();
        if (destroyed)
        {
            _world.Destroy(trigger.Target!);
            _world.Step();
        }
        else
        {
            trigger.Target = null;
        }
        Enter("Dotyk", Vector3.Zero);
        Assert.Contains($"Target of Counter on 'Volume' {why}", Assert.Single(_world.Log.Errors).Message);
    }
}
