using System.Numerics;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// The moving parts of the building: doors with the triggers "Otevrit" and "Zavrit", the fuse
/// box's lid and fuses that play once when their controller is switched on, the blinking lamp of
/// the smoke alarm and a fan that turns at the speed of its "Speed" parameter.
/// </summary>
public static class Mechanisms
{
    public const string Open = "Otevrit";
    public const string Close = "Zavrit";

    /// <summary>Seconds a door takes to swing open or shut.</summary>
    public const float DoorSwing = 1.2f;

    /// <summary>
    /// A door in a doorway: the object is the hinge on the doorway's left post (seen from the side
    /// it opens away from), turned to <paramref name="facing"/>, with the leaf along its +x and a
    /// handle on each face. "Otevrit" turns the hinge to <paramref name="openYaw"/> degrees of yaw
    /// (−90 swings the leaf to the hinge's +z, away from the one who opens it), "Zavrit" back to 0.
    /// </summary>
    public static SceneObject Door(SceneObject parent, string name, Vector3 hinge, float facing, float openYaw, Material leaf, Palette palette,
        float width = Walls.DoorWidth - 0.06f)
    {
        var door = parent.Child(name).At(hinge).Facing(facing);
        // The leaf reaches a little past the doorway into the frame on every side but the floor, so
        // that no bright seam of the next room shows around a closed door; the overlap stays inside
        // the frame's depth as the door swings.
        const float overlap = 0.04f;
        door.Box("Kridlo", new Vector3(width / 2, (Walls.DoorHeight + 0.01f) / 2, 0), new Vector3(width + (2 * overlap), Walls.DoorHeight + 0.01f, 0.05f), leaf);
        door.Box("Klika", new Vector3(width - 0.1f, 1.02f, -0.05f), new Vector3(0.13f, 0.025f, 0.025f), palette.Metal);
        door.Box("KlikaZadni", new Vector3(width - 0.1f, 1.02f, 0.05f), new Vector3(0.13f, 0.025f, 0.025f), palette.Metal);
        door.AddComponent<Animator>(a => a.Controller = DoorController(name, openYaw));
        return door;
    }

    public static AnimatorController DoorController(string name, float openYaw) =>
        new AnimatorController(name)
            .AddState("Zavreno", null)
            .AddState("Otevirani", new AnimationClip(name + "Otevrit", DoorSwing).To("", TransformProperty.LocalEulerAngles, Vector3.Zero with { Y = openYaw }))
            .AddState("Zavirani", new AnimationClip(name + "Zavrit", DoorSwing).To("", TransformProperty.LocalEulerAngles, Vector3.Zero))
            .AddTrigger(Open, "Otevirani")
            .AddTrigger(Close, "Zavirani");

    /// <summary>
    /// A controller that is switched off in the scene and plays one clip from the object's pose to
    /// <paramref name="to"/> when it is switched on.
    /// </summary>
    public static Animator PlayOnceWhenSwitchedOn(SceneObject o, string clip, float seconds, params (string Path, TransformProperty Property, Vector3 To)[] tracks)
    {
        var animation = new AnimationClip(clip, seconds);
        foreach (var (path, property, to) in tracks)
        {
            animation.To(path, property, to);
        }
        var controller = new AnimatorController(clip).AddState(clip, animation);
        return o.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.Enabled = false;
        });
    }

    /// <summary>A looping on-off blink of the child <paramref name="lamp"/>: full size for half the period, gone for the other half.</summary>
    public static Animator Blink(SceneObject o, string lamp, Vector3 size, float period)
    {
        var half = period / 2;
        var clip = new AnimationClip("Blikani", period) { Loop = true, Smooth = false }
            .Animate(lamp, TransformProperty.LocalScale,
                new Keyframe(0, size), new Keyframe(half - 0.01f, size), new Keyframe(half, Vector3.Zero), new Keyframe(period - 0.01f, Vector3.Zero));
        return o.AddComponent<Animator>(a => a.Controller = new AnimatorController("Blikani").AddState("Blikani", clip));
    }

    /// <summary>A fan whose child <paramref name="rotor"/> turns once a second times the float parameter "Speed".</summary>
    public static Animator Fan(SceneObject o, string rotor)
    {
        var clip = new AnimationClip("Ventilator", 1f) { Loop = true, Smooth = false }
            .Animate(rotor, TransformProperty.LocalEulerAngles,
                new Keyframe(0, Vector3.Zero), new Keyframe(1 / 3f, new Vector3(0, 120, 0)), new Keyframe(2 / 3f, new Vector3(0, 240, 0)), new Keyframe(1, new Vector3(0, 360, 0)));
        var controller = new AnimatorController("Ventilator").AddState("Toceni", clip, speedParameter: "Speed").AddFloat("Speed", 1f);
        return o.AddComponent<Animator>(a => a.Controller = controller);
    }
}
