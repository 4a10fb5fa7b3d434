using FireDrill.Training.Assessment;
using FireDrill.Training.Tests.Scenes;

namespace FireDrill.Training.Tests.Assessment;

/// <summary>"Alarm noticed" is the trainee's look at the fire panel while the alarm sounds, stamped from the look's start.</summary>
public sealed class AlarmNoticedTests : IDisposable
{
    private readonly TrainingRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.6, true)]
    public void A_look_at_the_fire_panel_notices_the_alarm_once_it_lasts_long_enough(double seconds, bool noticed)
    {
        _run.Wait(0.5);
        // Looked at before the alarm, the panel says nothing yet.
        Look(1);
        _run.Touch("TlacitkoS");
        _run.Touch("Tablet", TouchTrigger.RightHand);
        _run.Wait(4.2);
        Assert.True(_run.Shown("SmokeAlarm"));
        var record = Assessor.Of(_run.World).Current!;
        Assert.False(record.HasReached("alarm-seen"));

        var from = _run.World.Clock.TimeSinceSceneLoad;
        Look(seconds);
        _run.Wait(1);

        Assert.Equal(noticed, record.HasReached("alarm-seen"));
        if (noticed)
        {
            Assert.Equal(from, record.Reached("alarm-seen")!.T, 1.5 / 72);
        }
    }

    private void Look(double seconds)
    {
        var headset = _run.World.Headset;
        (headset.Yaw, headset.Pitch) = (24, 0);
        _run.Wait(seconds);
        Assert.Equal("FireAlarm", _run.World.FindComponent<FireDrill.Training.Interaction.EyeCast>()!.hitTarget?.Name);
        (headset.Yaw, headset.Pitch) = (0, 14);
        _run.World.Step();
    }
}
