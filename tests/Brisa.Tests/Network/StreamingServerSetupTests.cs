using Brisa.Network;

namespace Brisa.Tests.Network;

public sealed class StreamingServerSetupTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(72));

    public void Dispose() => _world.Shutdown();

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2f, 144)]
    public void The_event_is_raised_once_TimeAfterInit_seconds_after_creation(float seconds, int frames)
    {
        var raised = new List<long>();
        _world.Scenes.LoadScene(new SceneDefinition("Setup", scene => scene.CreateObject("Streaming").AddComponent<StreamingServerSetup>(s =>
        {
            s.TimeAfterInit = seconds;
            s.AfterFewSeconds.AddListener(() => raised.Add(_world.Clock.FrameCount));
        })));
        _world.Step();
        var created = _world.Clock.FrameCount;
        _world.Run(300);
        Assert.Equal([created + frames], raised);
    }
}
