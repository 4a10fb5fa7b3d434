using FireDrill.Training.Scenario;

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
