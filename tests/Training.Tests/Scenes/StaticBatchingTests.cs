using System.Numerics;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>The training scene's unchanging boxes merged into one mesh per material and room.</summary>
public sealed class StaticBatchingTests : IDisposable
{
    private readonly TrainingRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Every_box_switched_off_is_drawn_by_a_merged_mesh_of_its_material_and_nothing_the_scenario_hides_is_merged()
    {
        var objects = _run.World.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).ToArray();
        // Rooms out of sight have their renderers switched off too; those are not merged.
        var rooms = _run.World.FindComponent<RoomVisibility>()!;
        var merged = objects.Where(o => o.Name.StartsWith("Davka", StringComparison.Ordinal)).Select(o => o.GetComponent<MeshRenderer>()!).ToArray();
        var switchedOff = objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()
            .Where(r => !r.Enabled && !rooms.Manages(r) && r.GetComponent<MeshFilter>()?.Mesh?.Primitive == PrimitiveType.Cube).ToArray();
        Assert.True(switchedOff.Length > 300, $"{switchedOff.Length} boxes merged");
        Assert.Equal(switchedOff.Length * 24, merged.Sum(r => r.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length));

        foreach (var box in switchedOff)
        {
            var centre = box.Transform.Position;
            Assert.Contains(merged, m => m.Material == box.Material && Contains(m, centre));
        }
        // What the scenario shows and hides, what moves, keeps its own renderer.
        foreach (var name in new[] { "Avatar2", "Avatar6", "Dvere", "Dvere2", "Viko", "Pojistka", "tlacitkoZavreni2", "TlacitkoZavreni3", "HasiciPristroj", "Napeti" })
        {
            Assert.All(_run.Object(name).GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.Enabled || rooms.Manages(r), $"{r} was merged"));
        }
    }

    private static bool Contains(MeshRenderer merged, Vector3 point)
    {
        var bounds = merged.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        var local = merged.Transform.InverseTransformPoint(point);
        return Vector3.Clamp(local, bounds.Min, bounds.Max) == local;
    }
}
