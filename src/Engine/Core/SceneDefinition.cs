namespace FireDrill.Engine.Core;

/// <summary>
/// A scene as data: its name and the code that creates its objects, sets their configured fields
/// and wires their events. Loading runs <see cref="Build"/> on a fresh scene; components come to
/// life only after it has finished, as they would after a scene file is read.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
