using System.Numerics;
using Brisa.Media.Sound;
using Brisa.Media.View;
using Brisa.Network;
using FireDrill.Training.Building;
using FireDrill.Training.Scenes;

namespace FireDrill.Training.Trainee;

/// <summary>
/// The trainee's side of the trainer's camera and voice: a view decoder of label
/// <see cref="TrainerCamera.CameraLabel"/> whose pictures appear on a small screen at the top right
/// corner of the tablet (or, in a scene without the tablet, in the window's right-hand corner), shown
/// only while pictures come; and an audio decoder of label <see cref="TrainerCamera.MicrophoneLabel"/>
/// that plays the trainer's voice. Both are fed by the trainee's network manager.
/// </summary>
public static class TrainerOnTablet
{
    public const string ObjectName = "Trainer";

    /// <summary>The picture's size on the tablet, in the tablet's units: 16:9.</summary>
    public static readonly Vector2 PictureSize = new(0.16f, 0.09f);

    /// <summary>Adds the decoders and the picture; <paramref name="tablet"/> is the tablet's root, or null.</summary>
    public static GameViewDecoder Add(Scene scene, DravNetworkManager manager, SceneObject? tablet)
    {
        var trainer = scene.CreateObject(ObjectName);
        var decoder = trainer.AddComponent<GameViewDecoder>(d => { d.FastMode = true; d.label = TrainerCamera.CameraLabel; });
        manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessImageData);

        var display = trainer.AddComponent<ShownWhileReceiving>();
        if (tablet is not null)
        {
            // Above the tablet's top edge at its right-hand corner, in front of the face, so the panel stays readable.
            var at = new Vector2((Tablet.Width / 2) - (PictureSize.X / 2) - 0.005f, (Tablet.Height / 2) + (PictureSize.Y / 2) + 0.006f);
            var screen = tablet.Child("TrainerScreen").At(at.X, at.Y, -0.012f);
            screen.Box("TrainerScreenFrame", new Vector3(0, 0, 0.006f), new Vector3(PictureSize.X + 0.012f, PictureSize.Y + 0.012f, 0.01f),
                Palette.Unlit("TrainerScreenFrame", 0.08f, 0.08f, 0.1f));
            var picture = screen.Child("TrainerPicture").Sized(PictureSize.X, PictureSize.Y, 1)
                .Shape(PrimitiveType.Quad, new Material("TrainerPicture", Color.White, "Unlit"));
            decoder.TestQuad = picture;
            display.Shown = screen;
        }
        else
        {
            var corner = scene.CreateObject("TrainerImage", trainer);
            display.Shown = corner;
            decoder.TestImg = corner.AddComponent<RawImage>(i =>
            {
                i.Anchor = ScreenAnchor.Right;
                i.Offset = new Vector2(-12, 0);
                i.Size = new Vector2(320, 180);
            });
        }
        decoder.OnReceivedTexture.AddListener(_ => display.Received());

        var voice = scene.CreateObject("TrainerVoice", trainer).AddComponent<AudioDecoder>(d => d.label = TrainerCamera.MicrophoneLabel);
        manager.OnReceivedByteDataEvent.AddListener(voice.Action_ProcessData);
        return decoder;
    }
}
