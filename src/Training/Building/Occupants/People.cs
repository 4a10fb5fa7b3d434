using System.Numerics;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Occupants;

/// <summary>How an avatar figure stands: the stages of the training swap one pose of a person for another.</summary>
public enum Pose
{
    Standing,
    Sitting,

    /// <summary>Both arms up: a person who has noticed the alarm.</summary>
    Alarmed,

    /// <summary>The right arm pointing ahead: a person showing the way or the fire.</summary>
    Pointing,

    /// <summary>The right hand at the ear: a person on the phone.</summary>
    Phoning,
}

/// <summary>Avatar figures: people of the building, built from boxes and a sphere, facing +z, feet at the origin.</summary>
public static class People
{
    public static SceneObject Person(SceneObject parent, string name, Material shirt, Pose pose, Palette palette, Material? trousers = null)
    {
        var person = parent.Child(name);
        var legs = trousers ?? palette.Trousers;
        var sitting = pose == Pose.Sitting;
        var hip = sitting ? 0.47f : 0.9f;
        if (sitting)
        {
            // Thighs forward on the seat, shins down to the floor.
            foreach (var side in new[] { -0.1f, 0.1f })
            {
                person.Box("Stehno", new Vector3(side, hip, 0.22f), new Vector3(0.13f, 0.13f, 0.44f), legs);
                person.Box("Lytko", new Vector3(side, hip / 2, 0.42f), new Vector3(0.12f, hip, 0.12f), legs);
                person.Box("Bota", new Vector3(side, 0.04f, 0.47f), new Vector3(0.12f, 0.08f, 0.24f), palette.Black);
            }
        }
        else
        {
            // Each leg hangs from its hip joint, so that a walker can swing it.
            foreach (var (leg, side) in new[] { ("NohaLeva", -0.1f), ("NohaPrava", 0.1f) })
            {
                var joint = person.Child(leg).At(side, hip, 0);
                joint.Box("Noha", new Vector3(0, -hip / 2, 0), new Vector3(0.13f, hip, 0.14f), legs);
                joint.Box("Bota", new Vector3(0, 0.04f - hip, 0.04f), new Vector3(0.12f, 0.08f, 0.25f), palette.Black);
            }
        }
        // A soft shadow on the floor under the figure: without it a person seems to hover.
        person.Child("Stin").At(0, 0.004f, sitting ? 0.2f : 0).Turned(90, 0, 0).Sized(0.75f, sitting ? 0.85f : 0.6f, 1)
            .Shape(PrimitiveType.Quad, palette.ContactShadow);
        const float torso = 0.62f;
        var shoulders = hip + torso;
        person.Box("Trup", new Vector3(0, hip + (torso / 2), 0), new Vector3(0.42f, torso, 0.22f), shirt);
        person.Child("Hlava").At(0, shoulders + 0.16f, 0).Sized(0.22f, 0.25f, 0.23f).Shape(PrimitiveType.Sphere, palette.Skin);
        person.Box("Vlasy", new Vector3(0, shoulders + 0.27f, -0.02f), new Vector3(0.22f, 0.07f, 0.22f), palette.Hair);

        Arm(person, "LevaPaze", -0.27f, shoulders, pose == Pose.Alarmed ? 160 : sitting ? 50 : 0, shirt, palette);
        var right = pose switch
        {
            Pose.Alarmed => 160f,
            Pose.Pointing => 90f,
            Pose.Phoning => 150f,
            Pose.Sitting => 50f,
            _ => 0f,
        };
        Arm(person, "PravaPaze", 0.27f, shoulders, right, shirt, palette, towardsHead: pose == Pose.Phoning);
        return person;
    }

    /// <summary>An arm hanging from the shoulder, raised forward by <paramref name="raise"/> degrees.</summary>
    private static void Arm(SceneObject person, string name, float x, float shoulder, float raise, Material shirt, Palette palette, bool towardsHead = false)
    {
        const float length = 0.56f;
        var arm = person.Child(name).At(x, shoulder - 0.04f, 0).Turned(-raise, towardsHead ? (x > 0 ? -35 : 35) : 0, 0);
        arm.Box("Rukav", new Vector3(0, -length / 2, 0), new Vector3(0.11f, length, 0.11f), shirt);
        arm.Box("Dlan", new Vector3(0, -length - 0.05f, 0), new Vector3(0.09f, 0.1f, 0.09f), palette.Skin);
    }
}
