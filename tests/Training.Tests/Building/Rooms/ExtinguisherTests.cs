using System.Numerics;
using FireDrill.Training.Interaction;
using FireDrill.Training.Tests.Scenes;

namespace FireDrill.Training.Tests.Building.Rooms;

/// <summary>The extinguisher by door 2: a grabbable in a snap zone, taken in a pinch and hung back.</summary>
public sealed class ExtinguisherTests : IDisposable
{
    private readonly TrainingRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void It_hangs_in_its_holder_comes_off_in_a_pinch_and_goes_back_when_brought_back()
    {
        _run.Wait(1.5);
        var extinguisher = _run.Object("HasiciPristroj");
        var holder = _run.Object("DrzakHasicihoPristroje");
        var grabbable = extinguisher.GetComponent<MyGrabbableObject>()!;
        var inHolder = extinguisher.Transform.Position;
        Assert.True(grabbable.snapZone);
        Assert.Same(holder, extinguisher.Parent);
        Assert.False(_run.Shown("HighLight"));

        var right = _run.World.Headset.RightHand;
        right.IndexTipTarget = inHolder + new Vector3(0, 0.2f, 0);
        _run.Wait(0.2);
        right.IsPinching = true;
        _run.Wait(0.2);
        Assert.Equal(MyGrabbableObject.Hand.Right, grabbable.HandGrabbed);

        right.IndexTipTarget = inHolder + new Vector3(0.3f, 0.2f, -0.5f);
        _run.Wait(0.3);
        Assert.Equal("RightHand", extinguisher.Parent?.Name);
        Assert.True(_run.Shown("HighLight"));

        right.IndexTipTarget = inHolder + new Vector3(0, 0.2f, 0);
        _run.Wait(0.8);
        right.IsPinching = false;
        right.IndexTipTarget = null;
        _run.Wait(0.5);
        Assert.Same(holder, extinguisher.Parent);
        Assert.True(grabbable.snapZone);
        Assert.Equal(inHolder.Y, extinguisher.Transform.Position.Y, 3);
        Assert.False(_run.Shown("HighLight"));
        Assert.Empty(_run.Problems);
    }
}
