using System.Numerics;
using Brisa.Utilities;

namespace Brisa.Tests.Utilities;

/// <summary>The projection copy between two cameras and the frame-rate manager, on the simulated clock.</summary>
public sealed class ProjectionAndFrameRateTests : IDisposable
{
    private UtilityWorld? _world;
    private Camera _reference = null!;
    private Camera _target = null!;
    private readonly RenderTexture _referenceTarget = new(64, 64);

    public void Dispose()
    {
        _world?.Dispose();
        _referenceTarget.Dispose();
    }

    private TargetProjectionMatrix Sync(Action<TargetProjectionMatrix> configure)
    {
        _world = new UtilityWorld(scene =>
        {
            // A square render target: the reference camera's aspect is 1.
            _reference = scene.CreateObject("Reference").AddComponent<Camera>(c =>
            {
                c.FieldOfView = 90;
                c.NearClipPlane = 0.2f;
                c.FarClipPlane = 50;
                c.TargetTexture = _referenceTarget;
            });
            _target = scene.CreateObject("Target").AddComponent<Camera>(c => c.Enabled = false);
            scene.CreateObject("Sync").AddComponent<TargetProjectionMatrix>(t =>
            {
                t.referenceCam = _reference;
                t.targetCam = _target;
                configure(t);
            });
        });
        _world.Step();
        return _world.Find<TargetProjectionMatrix>();
    }

    [Fact]
    public void A_custom_field_of_view_rescales_only_the_two_scale_terms_of_the_reference_projection()
    {
        Sync(t => { t.useCustomFOV = true; t.fov = 30; });

        var copy = _target.ProjectionMatrix;
        var original = _reference.ProjectionMatrix;
        Assert.Equal(30, _target.FieldOfView);
        Assert.Equal(1 / MathF.Tan(15 * MathF.PI / 180), copy.M11, 1e-4f);
        Assert.Equal(3.732f, copy.M22, 1e-3f);
        (copy.M11, copy.M22) = (original.M11, original.M22);
        Assert.Equal(original, copy);
    }

    [Fact]
    public void Without_a_custom_field_of_view_it_follows_the_reference_and_with_the_limit_never_goes_wider()
    {
        var sync = Sync(t => { t.useCustomFOV = true; t.fov = 120; t.maxFovAsReference = true; });
        Assert.Equal(90, _target.FieldOfView);
        Assert.Equal(90, sync.fov);

        sync.useCustomFOV = false;
        _reference.FieldOfView = 50;
        _world!.Step();
        Assert.Equal(50, _target.FieldOfView);
        Assert.Equal(1 / MathF.Tan(25 * MathF.PI / 180), _target.ProjectionMatrix.M22, 1e-4f);
    }

    [Fact]
    public void Force_disable_stops_the_copy_at_the_next_step_and_the_target_keeps_what_it_had()
    {
        var sync = Sync(t => { t.useCustomFOV = true; t.fov = 30; });
        var last = _target.ProjectionMatrix;
        sync.Action_SetForceDisableUpdate(true);
        _reference.NearClipPlane = 1;
        sync.Action_UpdateFOV(70);
        _world!.Step(3);
        Assert.Equal(last, _target.ProjectionMatrix);
        Assert.Equal(30, _target.FieldOfView);

        sync.Action_SetForceDisableUpdate(false);
        _world.Step();
        Assert.Equal(70, _target.FieldOfView);
        Assert.NotEqual(last.M33, _target.ProjectionMatrix.M33);
    }

    [Fact]
    public void A_steady_sixtieth_of_a_second_shows_FPS_60_and_the_settings_are_held_every_frame()
    {
        UIText text = null!;
        _world = new UtilityWorld(scene =>
        {
            text = scene.CreateObject("Text").AddComponent<UIText>();
            scene.CreateObject("Rate").AddComponent<FPSManager>(m => { m.fpsText = text; m.targetFps = 60; });
        });
        _world.Run(3);
        Assert.Equal("FPS: 60", text.Text);
        var manager = _world.Find<FPSManager>();
        Assert.InRange(1 / manager.deltaTime, 59.9, 60.01);

        var app = _world.World.Application;
        Assert.Equal((60, 0), (app.TargetFrameRate, app.VSyncCount));
        manager.Action_SetFPS(24);
        app.VSyncCount = 1;
        _world.Step();
        Assert.Equal((24, 0), (app.TargetFrameRate, app.VSyncCount));
    }

    [Fact]
    public void Without_a_text_the_settings_are_still_held_and_nothing_is_smoothed()
    {
        _world = new UtilityWorld(scene => scene.CreateObject("Rate").AddComponent<FPSManager>(m => m.vSyncCount = 2));
        _world.Step();
        var app = _world.World.Application;
        app.TargetFrameRate = 144;
        _world.Step();
        Assert.Equal((30, 2), (app.TargetFrameRate, app.VSyncCount));
        Assert.Equal(0, _world.Find<FPSManager>().deltaTime);
    }
}
