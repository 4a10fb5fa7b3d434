using FireDrill.Training.Scenario;
using FireDrill.Training.Scenario.CallPoint;
using FireDrill.Training.Scenario.Relocation;
using FireDrill.Training.Scenario.Doors;
using FireDrill.Training.Scenario.Avatars;
using FireDrill.Training.Scenario.Alarm;
using FireDrill.Training.Scenario.Menu;

namespace FireDrill.Training.Scenes;

/// <summary>The scenario's components in the training scene, which its touch triggers and scene events call.</summary>
public sealed record ScenarioComponents(
    CorutinaCasovaniAlarmu Alarm,
    CorutinaTypDispleje Displays,
    CorutinaPremistovani Relocation,
    CorutinaPokoj ToOffice,
    CorutinaPokoj ToReception,
    CorutinaPokoj ToServer,
    CorutinaPokoj ToTechnicalRoom,
    AnimaceDvereOtevreni Doors,
    CorutinaAnimacePojistky FuseBox,
    CorutinaHlasicPozaru CallPoint,
    VolaniHasici Call,
    CorutinaTechMLater TechnicalRoomLater);
