namespace FireDrill.Engine.Tests.Rendering;

/// <summary>
/// The GPU tests of this project share one hidden window: the window library makes one window a
/// process, and a second opened beside it brings the test process down.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GlWindow : ICollectionFixture<GlWindowFixture>
{
    public const string Name = "GL window";
}
