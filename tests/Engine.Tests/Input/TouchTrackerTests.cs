using System.Numerics;

namespace FireDrill.Engine.Tests.Input;

public sealed class TouchTrackerTests
{
    [Fact]
    public void Fingers_begin_move_rest_and_end_once_at_the_place_they_were_lifted()
    {
        var tracker = new TouchTracker();
        Touch[] Next(params (int, Vector2)[] down) => tracker.Next(down).ToArray();

        Assert.Equal([new Touch(1, new(10, 10), Vector2.Zero, TouchPhase.Began)], Next((1, new(10, 10))));
        Assert.Equal(
            [new Touch(1, new(15, 10), new(5, 0), TouchPhase.Moved), new Touch(2, new(50, 50), Vector2.Zero, TouchPhase.Began)],
            Next((1, new(15, 10)), (2, new(50, 50))));
        Assert.Equal(TouchPhase.Stationary, Next((1, new(15, 10)), (2, new(50, 50)))[0].Phase);
        tracker.LiftAt(2, new Vector2(60, 55));
        Assert.Equal(
            [new Touch(1, new(15, 10), Vector2.Zero, TouchPhase.Stationary), new Touch(2, new(60, 55), Vector2.Zero, TouchPhase.Ended)],
            Next((1, new(15, 10))));
        Assert.Equal([new Touch(1, new(15, 10), Vector2.Zero, TouchPhase.Ended)], Next());
        Assert.Empty(Next());
    }
}
