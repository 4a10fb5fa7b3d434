using FireDrill.Training.Scenes;

namespace FireDrill.Training.Tests.Scenes;

/// <summary>The server room's fire catching and its smoke gathering under the ceilings, on the simulated clock.</summary>
public sealed class FireAndSmokeTests
{
    [Fact]
    public void The_fire_catches_from_a_fifth_of_its_size_to_the_whole_over_its_first_seconds_and_again_when_shown_again()
    {
        using var run = new TrainingRun();
        var fire = run.Object("horeni2");
        var growth = fire.GetComponent<FireGrowth>()!;
        var flames = fire.GetComponent<ParticleSystem>()!;
        fire.SetActive(true);
        run.World.Step();
        Assert.InRange(growth.Grown, FireGrowth.StartShare, FireGrowth.StartShare + 0.05f);
        var (small, share) = (flames.EmissionRate, growth.Grown);

        run.Wait(FireGrowth.GrowSeconds / 2);
        Assert.InRange(growth.Grown, 0.6f, 0.95f);
        run.Wait(FireGrowth.GrowSeconds);
        Assert.Equal(1f, growth.Grown);
        Assert.Equal(small / share, flames.EmissionRate, 0.01f);

        var intensities = new List<float>();
        for (var i = 0; i < 36; i++)
        {
            run.World.Step();
            intensities.Add(fire.GetComponent<Light>()!.Intensity);
        }
        Assert.True(intensities.Max() - intensities.Min() > 0.1f * intensities.Average(), "the light flickers");

        fire.SetActive(false);
        fire.SetActive(true);
        run.World.Step();
        Assert.True(growth.Grown < 0.3f, "shown again, it catches again");
    }

    [Fact]
    public void Smoke_fills_the_server_room_and_reaches_the_corridor_only_through_the_open_door_2()
    {
        using var run = new TrainingRun();
        var layers = run.World.FindComponents<SmokeLayer>().ToDictionary(l => l.SceneObject.Name);
        var (room, corridor) = (layers["KourStropServerovna"], layers["KourStropChodba"]);
        var door = run.Object("Dvere2").GetComponent<Animator>()!;
        Assert.Equal((0f, 0f), (room.Thickness, corridor.Thickness));

        run.Object("horeni2").SetActive(true);
        run.Wait(10);
        Assert.True(room.Thickness > 0.15f && room.Underside < Walls.Height - 0.2f, "the layer thickens and sinks in the fire's room");
        Assert.Equal(0f, corridor.Thickness);

        door.SetTrigger(Mechanisms.Open);
        run.Wait(10);
        var reached = corridor.Thickness;
        Assert.True(reached > 0.1f, "through the open door the corridor fills");

        door.SetTrigger(Mechanisms.Close);
        run.Wait(10);
        Assert.True(corridor.Thickness < reached, "with the door closed the corridor clears");
        Assert.True(room.Thickness > 0.4f, "while the room behind it goes on filling");
        Assert.True(room.Underside >= SmokeLayer.LowestUnderside);
    }
}
