using FireDrill.Training.Building.Occupants;
using FireDrill.Training.Scenes;
using FireDrill.Training.Tests.Scenes;

namespace FireDrill.Training.Tests.Building.Occupants;

/// <summary>The building's people on their feet turn towards the alarm while it sounds, and back after.</summary>
public sealed class AlarmReactionTests
{
    [Theory]
    [InlineData("Avatar4")]
    [InlineData("Avatar9")]
    public void A_person_turns_towards_the_alarm_while_it_is_on_and_back_when_it_is_off(string name)
    {
        using var run = new TrainingRun();
        var person = run.Object(name);
        var reaction = person.GetComponent<AlarmReaction>()!;
        var rest = person.Transform.LocalEulerAngles.Y;
        Assert.True(Difference(rest, reaction.AlarmYaw) > 15, "the person does not face the alarm already");

        run.Object("SmokeAlarm").SetActive(true);
        run.Wait(0.1);
        Assert.True(Difference(person.Transform.LocalEulerAngles.Y, reaction.AlarmYaw) > 3, "the turn takes its time");
        run.Wait(2);
        Assert.True(Difference(person.Transform.LocalEulerAngles.Y, reaction.AlarmYaw) < 1);
        Assert.Equal(0, person.Transform.Position.Y, 3);

        run.Object("SmokeAlarm").SetActive(false);
        run.Wait(2);
        Assert.True(Difference(person.Transform.LocalEulerAngles.Y, rest) < 1);
    }

    private static float Difference(float a, float b) => MathF.Abs((((a - b) % 360f) + 540f) % 360f - 180f);
}
