using FireDrill.Training.Building;
using FireDrill.Training.Building.Rooms;
using FireDrill.Training.Trainee;

namespace FireDrill.Training.Scenes;

/// <summary>Everything the training scene's builders made that the scenario refers to.</summary>
public sealed record TrainingParts(
    TraineeHeadset Headset,
    Tablet Tablet,
    ControlRoom Velin,
    Office Pokoj,
    ServerRoom Server,
    Reception Recepce,
    TechnicalRoom TechM,
    SceneObject SmokeAlarm,
    Palette Palette,
    Pictures Pictures);
