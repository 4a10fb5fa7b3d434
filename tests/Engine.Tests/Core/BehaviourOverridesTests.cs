namespace FireDrill.Engine.Tests.Core;

public sealed class BehaviourOverridesTests
{
    public static TheoryData<Type, string, bool> Cases => new()
    {
        { typeof(Plain), nameof(Behaviour.OnUpdate), false },
        { typeof(Plain), nameof(Behaviour.OnAudioTap), false },
        { typeof(Plain), nameof(Behaviour.OnRenderImage), false },
        { typeof(Overloads), nameof(Behaviour.OnUpdate), false },
        { typeof(Overloads), nameof(Behaviour.OnAudioTap), false },
        { typeof(Overloads), nameof(Behaviour.OnRenderImage), false },
        { typeof(OverridesAndOverloads), nameof(Behaviour.OnUpdate), true },
        { typeof(OverridesAndOverloads), nameof(Behaviour.OnAudioTap), true },
        { typeof(OverridesAndOverloads), nameof(Behaviour.OnRenderImage), true },
        { typeof(Inherits), nameof(Behaviour.OnAudioTap), true },
        { typeof(Inherits), nameof(Behaviour.OnLateUpdate), false },
        { typeof(Hides), nameof(Behaviour.OnUpdate), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_real_override_of_the_callback_counts_whatever_overloads_a_behaviour_adds(Type type, string callback, bool expected)
    {
        Type[] parameters = callback switch
        {
            nameof(Behaviour.OnAudioTap) => [typeof(Span<float>), typeof(int)],
            nameof(Behaviour.OnRenderImage) => [typeof(RenderTexture), typeof(RenderTexture)],
            _ => [],
        };
        Assert.Equal(expected, BehaviourOverrides.Has(type, callback, parameters));
    }

    [Fact]
    public void A_tap_with_overloads_is_heard_and_its_overloads_do_not_break_the_frame()
    {
        using var world = new World(WorldOptions.Simulated(50));
        var ears = world.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        var tap = ears.AddComponent<OverridesAndOverloads>();
        world.RunFor(0.1);
        Assert.True(tap.Taps > 0);
        Assert.True(tap.Updates > 0);
        Assert.Empty(world.Log.Errors);
    }

    private sealed class Plain : Behaviour
    {
    }

    private class Overloads : Behaviour
    {
        public void OnUpdate(int frames) => _ = frames;

        public void OnAudioTap(float[] data) => _ = data;

        public void OnRenderImage(Texture2D source) => _ = source;
    }

    private class OverridesAndOverloads : Overloads
    {
        public int Taps { get; private set; }

        public int Updates { get; private set; }

        public void OnAudioTap(Span<float> data) => _ = data.Length;

        protected internal override void OnUpdate() => Updates++;

        protected internal override void OnAudioTap(Span<float> data, int channels) => Taps++;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) => World.Graphics.Blit(source, destination);
    }

    private sealed class Inherits : OverridesAndOverloads
    {
    }

    private class Hides : Behaviour
    {
        protected internal new void OnUpdate()
        {
        }
    }
}
