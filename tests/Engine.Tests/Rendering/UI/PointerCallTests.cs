using System.Numerics;

namespace FireDrill.Engine.Tests.Rendering.UI;

/// <summary>The pointer's calls to screen overlays: the topmost one under the mouse (or the first finger) that listens.</summary>
public sealed class PointerCallTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(60));
    private readonly List<string> _calls = [];
    private Vector2 _at;
    private bool _down;

    public PointerCallTests()
    {
        _world.Graphics.SetHeadlessScreenSize(400, 300);
        _world.AddInputSource(new Source(this));
        _world.Scenes.LoadScene(new SceneDefinition("Pointer", scene =>
        {
            // Two 100 × 100 squares at the centre, the upper one over the lower; a third that does not listen.
            Square(scene, "Lower", 0, listens: true);
            Square(scene, "Upper", 1, listens: true, offset: new Vector2(50, 0));
            Square(scene, "Deaf", 2, listens: false, offset: new Vector2(-50, 0));
        }));
        _world.Step();
    }

    public void Dispose() => _world.Shutdown();

    private void Square(Scene scene, string name, int order, bool listens, Vector2 offset = default)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<RawImage>(i => { i.Anchor = ScreenAnchor.Center; i.Size = new Vector2(100, 100); i.SortOrder = order; i.Offset = offset; });
        if (listens)
        {
            o.AddComponent<Recorder>(r => r.Calls = _calls);
        }
    }

    private void Pointer(float x, float y, bool down)
    {
        (_at, _down) = (new Vector2(x, y), down);
        _world.Step();
    }

    [Fact]
    public void Enter_down_exit_and_up_go_to_the_topmost_listening_overlay_and_the_release_to_the_pressed_one()
    {
        Pointer(160, 150, false);   // the lower square only (x 150–250)
        Pointer(210, 150, false);   // where both are: the upper one (x 200–300) is on top
        Pointer(210, 150, true);
        Pointer(10, 10, true);      // off both
        Pointer(10, 10, false);
        Pointer(160, 150, true);    // the deaf one on top (x 100–200) does not hold the pointer back from the lower one
        Assert.Equal(
        [
            "Lower enter", "Lower exit", "Upper enter", "Upper down", "Upper exit", "Upper up", "Lower enter", "Lower down",
        ], _calls);
    }

    private sealed class Source(PointerCallTests test) : IInputSource
    {
        public void Update(World world)
        {
            world.Input.MousePosition = test._at;
            world.Input.SetMouseButton(MouseButton.Left, test._down);
        }
    }

    private sealed class Recorder : Behaviour, IPointerHandler
    {
        public List<string> Calls = [];

        public void OnPointerDown() => Calls.Add($"{Name} down");

        public void OnPointerUp() => Calls.Add($"{Name} up");

        public void OnPointerEnter() => Calls.Add($"{Name} enter");

        public void OnPointerExit() => Calls.Add($"{Name} exit");
    }
}
