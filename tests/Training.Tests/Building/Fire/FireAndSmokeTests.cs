using System.Numerics;
using FireDrill.Training.Building.Fire;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenes;
using FireDrill.Training.Tests.Scenes;

namespace FireDrill.Training.Tests.Building.Fire;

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
        Assert.True(corridor.Fog!.IsClear);
        var (fog, early) = (room.Fog!, room.Fog!.LayerDensity);
        Assert.Equal(room.Underside, fog.Underside);
        Assert.True(early > 0 && fog.HazeDensity > 0 && fog.HazeDensity < early, "a dense layer over a thin haze");

        door.SetTrigger(Mechanisms.Open);
        run.Wait(10);
        var reached = corridor.Thickness;
        Assert.True(reached > 0.1f, "through the open door the corridor fills");

        door.SetTrigger(Mechanisms.Close);
        run.Wait(10);
        Assert.True(corridor.Thickness < reached, "with the door closed the corridor clears");
        Assert.True(room.Thickness > 0.4f, "while the room behind it goes on filling");
        Assert.True(room.Underside >= SmokeLayer.LowestUnderside);
        Assert.True(fog.LayerDensity > early, "the fog thickens with the layer");
        Assert.Equal(room.Underside, fog.Underside);
    }

    [Fact]
    public void The_flames_grow_with_the_fire_stand_on_its_base_and_turn_to_the_eye()
    {
        using var run = new TrainingRun();
        var fire = run.Object("horeni2");
        var growth = fire.GetComponent<FireGrowth>()!;
        var sheets = growth.Sheets;
        Assert.NotEmpty(sheets);
        fire.SetActive(true);
        run.World.Step();
        var (small, share) = (sheets[0].Transform.LocalScale.Y, growth.Grown);
        run.Wait(FireGrowth.GrowSeconds);
        var eye = run.Rig.CenterEyeAnchor.Position;
        foreach (var sheet in sheets)
        {
            var t = sheet.Transform;
            Assert.Equal(t.LocalScale.Y / 2, t.LocalPosition.Y, 3);
            var towardsEye = Vector3.Normalize((eye - t.Position) with { Y = 0 });
            // A quad shows the face against its +z.
            Assert.True(Vector3.Dot(-t.Forward, towardsEye) > 0.99f, "the sheet faces the eye");
            Assert.Equal(run.World.Clock.GameTime, sheet.Material!.GetFloat(FlameShader.TimeProperty), 2);
        }
        Assert.Equal(small / share, sheets[0].Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_flame_is_hot_and_solid_at_its_base_clear_above_its_tips_and_moves()
    {
        var core = FlameShader.At(new Vector2(0.5f, 0.15f), 0, 0);
        Assert.True(core.A > 0.95f && core.G > 0.6f, $"a bright core: {core}");
        foreach (var corner in new[] { new Vector2(0.02f, 0.98f), new Vector2(0.98f, 0.98f), new Vector2(0.5f, 0.99f), new Vector2(0.01f, 0.3f) })
        {
            Assert.Equal(0f, FlameShader.At(corner, 0, 0).A);
        }
        var changed = 0;
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                var uv = new Vector2((x + 0.5f) / 16, (y + 0.5f) / 16);
                changed += MathF.Abs(FlameShader.At(uv, 0, 0).A - FlameShader.At(uv, 0.3f, 0).A) > 0.2f ? 1 : 0;
            }
        }
        Assert.True(changed > 10, $"{changed} of 256 points changed in 0.3 s");
    }
}
