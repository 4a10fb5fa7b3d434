using System.Numerics;

namespace FireDrill.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly World _world = Worlds.At72();

    public void Dispose() => _world.Dispose();

    private static AnimatorController Door() =>
        new AnimatorController("Door")
            .AddState("Closed", null)
            .AddState("Opening", new AnimationClip("Open", 1f).To("Hinge", TransformProperty.LocalEulerAngles, new Vector3(0, 90, 0)), speedParameter: "Speed")
            .AddState("Closing", new AnimationClip("Close", 1f).To("Hinge", TransformProperty.LocalEulerAngles, Vector3.Zero), speedParameter: "Speed")
            .AddTrigger("Otevrit", "Opening")
            .AddTrigger("Zavrit", "Closing")
            .AddFloat("Speed", 1f);

    private (Animator Animator, Transform Hinge) MakeDoor()
    {
        var door = _world.CreateObject("Dvere2");
        var hinge = _world.CreateObject("Hinge", door);
        var animator = door.AddComponent<Animator>(a => a.Controller = Door());
        return (animator, hinge.Transform);
    }

    [Fact]
    public void A_trigger_plays_its_clip_and_the_next_trigger_turns_back_from_where_it_stands()
    {
        var (animator, hinge) = MakeDoor();
        animator.SetTrigger("Otevrit");
        _world.RunFor(1.1);
        Assert.Equal(90, hinge.LocalEulerAngles.Y, 2);

        animator.SetTrigger("Zavrit");
        _world.RunFor(0.5);
        Assert.InRange(hinge.LocalEulerAngles.Y, 30, 60);
        _world.RunFor(0.6);
        Assert.Equal(0, Rotations.Wrap(hinge.LocalEulerAngles.Y + 1) - 1, 2);
    }

    [Fact]
    public void A_reset_trigger_is_forgotten_before_the_animator_acts_on_it_and_the_others_stay()
    {
        var (animator, hinge) = MakeDoor();
        animator.SetTrigger("Otevrit");
        animator.ResetTrigger("Otevrit");
        _world.RunFor(1.1);
        Assert.Equal("Closed", animator.CurrentState);
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 3);

        animator.SetTrigger("Otevrit");
        animator.ResetTrigger("Zavrit");
        _world.RunFor(1.1);
        Assert.Equal(90, hinge.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void An_unknown_trigger_logs_a_warning_and_changes_nothing()
    {
        var (animator, hinge) = MakeDoor();
        animator.SetTrigger("Otevri");
        _world.RunFor(1);
        Assert.Equal("Closed", animator.CurrentState);
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 3);
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Otevri'"));
    }

    [Fact]
    public void The_speed_parameter_scales_playback_and_zero_holds_it()
    {
        var (animator, hinge) = MakeDoor();
        animator.SetFloat("Speed", 0f);
        animator.SetTrigger("Otevrit");
        _world.RunFor(2);
        Assert.Equal(0, hinge.LocalEulerAngles.Y, 3);
        animator.SetFloat("Speed", 2f);
        _world.RunFor(0.55);
        Assert.Equal(90, hinge.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Switching_a_controller_on_plays_its_default_clip_once()
    {
        var lid = _world.CreateObject("Viko");
        var controller = new AnimatorController("Lid")
            .AddState("Open", new AnimationClip("LidOpen", 0.5f).To("", TransformProperty.LocalEulerAngles, new Vector3(-80, 0, 0)));
        var animator = lid.AddComponent<Animator>(a => { a.Controller = controller; a.Enabled = false; });
        _world.RunFor(1);
        Assert.Equal(0, lid.Transform.LocalEulerAngles.X, 3);

        animator.Enabled = true;
        _world.RunFor(0.6);
        Assert.Equal(280, lid.Transform.LocalEulerAngles.X, 1);
        Assert.False(animator.IsPlaying);
    }
}
