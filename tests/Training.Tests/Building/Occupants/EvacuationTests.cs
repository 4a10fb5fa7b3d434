using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;
using FireDrill.Training.Tests.Scenes;

namespace FireDrill.Training.Tests.Building.Occupants;

/// <summary>The people who leave when the siren sounds, on the simulated clock.</summary>
public sealed class EvacuationTests
{
    [Fact]
    public void At_the_siren_the_colleague_and_the_visitor_walk_out_on_their_feet_and_are_gone_within_fifteen_seconds()
    {
        using var run = new TrainingRun();
        var leaving = run.World.FindComponents<Evacuee>().ToDictionary(e => e.Walker!.Name);
        var (colleague, visitor) = (leaving["KolegaChodba"], leaving["NavstevnikOdchod"]);
        run.Wait(5);
        Assert.True(run.Shown("KolegaChodba") && run.Shown("Avatar13") && !run.Shown("NavstevnikOdchod"), "nobody leaves without the siren");
        var start = run.Object("KolegaChodba").Transform.Position;

        run.Object("SmokeAlarm").SetActive(true);
        run.Wait(colleague.ReactionSeconds + 1);
        Assert.True(colleague.IsWalking);
        var walker = run.Object("KolegaChodba").Transform;
        Assert.True(System.Numerics.Vector3.Distance(start, walker.Position) > 0.5f, "on the way");
        var swings = new List<float>();
        for (var i = 0; i < 72; i++)
        {
            run.World.Step();
            Assert.Equal(0, walker.Position.Y, 3);
            var leg = walker.Find("NohaLeva")!.LocalEulerAngles.X;
            swings.Add(leg > 180 ? leg - 360 : leg);
        }
        Assert.True(swings.Max() > 15 && swings.Min() < -15, "the legs swing as they walk");
        Assert.True(visitor.IsWalking && !run.Shown("Avatar13") && run.Shown("NavstevnikOdchod"), "the visitor stood up");

        run.Wait(15);
        Assert.True(colleague.HasLeft && visitor.HasLeft);
        Assert.False(run.Shown("KolegaChodba") || run.Shown("NavstevnikOdchod") || run.Shown("Avatar13"));

        // A later alarm does not bring them back.
        run.Object("SmokeAlarm").SetActive(false);
        run.Wait(1);
        run.Object("SmokeAlarm").SetActive(true);
        run.Wait(5);
        Assert.False(run.Shown("KolegaChodba") || run.Shown("NavstevnikOdchod"));
    }
}
