using Brisa.Media.View;
using FireDrill.Observer;
using FireDrill.Observer.Grid;
using FireDrill.Observer.Recording;
using FireDrill.Training.Scenes;

namespace FireDrill.App.Observer;

/// <summary>
/// What the application adds to the observer's scene: the recording (<c>--record</c>, R), the
/// pairing's outcome (<c>--pair</c>); and to the grid's: the cells' recordings (<c>--record-dir</c>)
/// and their pairing (<c>--pair</c>, under <c>--name</c>).
/// </summary>
public static class ObserverHosting
{
    public static void Attach(World world, string? recordTo, bool paired = false, string? recordFolder = null, string? pairAs = null) => world.Scenes.SceneLoaded += scene =>
    {
        if (scene.Name == ObserverGridScene.Name && world.FindComponent<TraineeGrid>() is { } grid)
        {
            grid.RecordFolder = recordFolder;
            grid.PairAs = paired ? pairAs ?? Environment.MachineName : null;
            return;
        }
        if (scene.Name != ObserverScene.Name)
        {
            return;
        }
        if (paired)
        {
            scene.CreateObject("Pairing").AddComponent<PairingOutcome>();
        }
        var decoder = world.FindComponent<GameViewDecoder>();
        var listener = world.FindComponent<AudioListener>();
        if (decoder is null || listener is null)
        {
            return;
        }
        listener.SceneObject.AddComponent<ObserverRecording>(r =>
        {
            r.Decoder = decoder;
            r.Assessment = world.FindComponent<FireDrill.Observer.Assessment.ObserverAssessment>();
            r.StartWith = recordTo;
        });
    };
}
