using System.Numerics;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Building.Occupants;

/// <summary>
/// The people who leave the building when the siren first sounds, out through the reception's
/// main entrance: a colleague reading the evacuation plan in the corridor and the visitor on the
/// reception's sofa. The staff the training needs stay at their posts; the walkers are gone long
/// before the trainee comes to the corridor or the reception, so nobody stands in their way.
/// </summary>
public static class Evacuation
{
    /// <summary>Just inside the glass of the main entrance, where a walker goes out.</summary>
    private static readonly Vector3 s_exit = new(15.5f, 0, -0.15f);

    public static void Build(Scene scene, SceneObject alarm, Reception reception, Palette p)
    {
        var leaving = scene.CreateObject("Evakuace");
        var corridor = People.Person(leaving, "KolegaChodba", Palette.Solid("KosileKolega", 0.45f, 0.3f, 0.55f), Pose.Standing, p)
            .At(7.3f, 0, 5.3f).Facing(0);
        leaving.Child("OdchodKolegy").Add<Evacuee>(e =>
        {
            e.Alarm = alarm;
            e.Walker = corridor;
            e.ReactionSeconds = 1.2f;
            // Clear of the bench and the plant, through the middle of the wide opening into the reception.
            e.Route = [new(7.7f, 0, 3.6f), new(10.5f, 0, 2.7f), new(13.2f, 0, 2.4f), new(15.4f, 0, 1.0f), s_exit];
        });

        var visitor = People.Person(leaving, "NavstevnikOdchod", p.VisitorShirt, Pose.Standing, p)
            .At(16.55f, 0, 2.2f).Facing(-90).Hidden();
        leaving.Child("OdchodNavstevnika").Add<Evacuee>(e =>
        {
            e.Alarm = alarm;
            e.Walker = visitor;
            e.Seated = reception.Avatar13;
            e.ReactionSeconds = 2.5f;
            e.Route = [new(15.7f, 0, 1.3f), new(15.5f, 0, 0.6f), s_exit];
        });
    }
}
