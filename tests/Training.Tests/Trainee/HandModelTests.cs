using System.Numerics;
using FireDrill.Training.Scenes;
using FireDrill.Training.Tests.Scenes;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Tests.Trainee;

/// <summary>The trainee's drawn hands: they follow the rig's fingertips, close on a pinch and go grey without tracking.</summary>
public sealed class HandModelTests
{
    [Theory]
    [InlineData(Handedness.Right)]
    [InlineData(Handedness.Left)]
    public void A_hand_reaches_its_fingertips_closes_on_a_pinch_and_is_grey_while_untracked(Handedness side)
    {
        using var run = new TrainingRun();
        var hand = run.Rig.Hand(side);
        var model = hand.SceneObject.GetComponent<HandModel>()!;
        var state = run.World.Headset.Hand(side);

        float Gap() => Vector3.Distance(End(model.Fingers[0]), End(model.Fingers[1]));
        run.World.Step();
        Assert.True(Vector3.Distance(End(model.Fingers[1]), hand.IndexTip.Position) < 0.005f, "the index finger ends at the index tip");
        var open = Gap();

        state.IsPinching = true;
        run.World.Step();
        Assert.True(Gap() < open / 3, $"the pinch closes thumb and index: {Gap():0.000} m apart, {open:0.000} m open");

        Assert.Equal(model.Skin, model.Palm!.Material);
        state.IsTracked = false;
        run.World.Step();
        Assert.All(model.Fingers.Append(model.Palm), r => Assert.Equal(model.Untracked, r.Material));
        state.IsTracked = true;
        run.World.Step();
        Assert.Equal(model.Skin, model.Palm.Material);
    }

    /// <summary>The far end of a finger's box, along its length.</summary>
    private static Vector3 End(MeshRenderer finger) => finger.SceneObject.Transform.TransformPoint(new Vector3(0, 0, 0.5f));
}
