using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace FireDrill.Engine.Bench;

/// <summary>
/// One engine frame with 1,000 scene objects, 200 running sequences, the headset rig and 100
/// trigger volumes: the cost of the frame loop itself, with nothing drawn.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(WorldOptions.Simulated(72));
        _world.Scenes.LoadScene(new SceneDefinition("Bench", Build));
        _world.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark]
    public void Frame() => _world.Step();

    private static void Build(Scene scene)
    {
        HeadsetRig.Build(scene);
        var rooms = new SceneObject[10];
        for (var r = 0; r < rooms.Length; r++)
        {
            rooms[r] = scene.CreateObject($"Room{r}");
            rooms[r].Transform.Position = new Vector3(r * 8, 0, 0);
        }
        for (var i = 0; i < 1000; i++)
        {
            var o = scene.CreateObject($"Object{i}", rooms[i % rooms.Length]);
            o.Transform.LocalPosition = new Vector3(i % 7, 1, i % 5);
            if (i < 100)
            {
                o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.2f); });
            }
            if (i < 200)
            {
                o.AddComponent<Ticker>();
            }
        }
    }

    /// <summary>A per-frame step and one sequence that alternates frame waits and short timed waits.</summary>
    private sealed class Ticker : Behaviour
    {
        private float _sum;

        protected override void OnStart() => StartSequence(Loop());

        protected override void OnUpdate() => _sum += Clock.DeltaTime;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Frame;
                Transform.LocalPosition += new Vector3(0, 0.0001f, 0);
                yield return Wait.Seconds(0.05);
            }
        }
    }
}
