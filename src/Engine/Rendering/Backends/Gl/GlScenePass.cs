using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// One camera's picture of the scene: the renderers in view (<see cref="GlCulling"/>), opaque ones
/// first with depth, nearest first (what they hide then fails the depth test before it is shaded,
/// which a software GL pays for pixel by pixel), then translucent ones and particles back to front,
/// blended, without depth writes; lit draws take the picture's lights and the fog that can reach them.
/// A picture that is cleared whole is drawn multisampled and resolved at the end.
/// </summary>
internal sealed unsafe class GlScenePass(GlRenderTargets targets, GlUploads uploads, GlPrograms programs, GlParticles particles)
{
    private readonly GlLights _lights = new();
    private readonly GlFog _fog = new();
    private readonly List<(float Distance, Renderer? Renderer, ParticleSystem? Particles, Matrix4x4 Model)> _translucent = [];
    private readonly List<(float Distance, Mesh Mesh, Material Material, Matrix4x4 Model)> _opaque = [];

    public void Render(Graphics scene, in CameraView view, RenderTexture? target, CubemapFace? face)
    {
        if (target is { Dimension: TextureDimension.Cube })
        {
            uploads.TargetOf(target).EnsureDepth(target.Width, target.Height);
        }
        targets.Bind(target, face is { } f ? (int)f : 0);
        // A camera picture (or cube face) that is cleared whole is drawn multisampled and resolved at the end; one
        // drawn over what the texture holds (no clear) must draw into the texture itself.
        var multisample = view.ClearFlags != CameraClearFlags.SolidColor ? null : target is null ? targets.WindowMultisample(scene) : targets.MultisampleOf(target, scene);
        if (multisample is not null)
        {
            Interop.Gl.BindFramebuffer(Interop.Gl.FRAMEBUFFER, multisample.Framebuffer);
        }
        switch (view.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Interop.Gl.ClearColor(view.Background.R, view.Background.G, view.Background.B, view.Background.A);
                Interop.Gl.DepthMask(true);
                Interop.Gl.Clear(Interop.Gl.COLOR_BUFFER_BIT | Interop.Gl.DEPTH_BUFFER_BIT);
                break;
            case CameraClearFlags.Depth:
                Interop.Gl.DepthMask(true);
                Interop.Gl.Clear(Interop.Gl.DEPTH_BUFFER_BIT);
                break;
        }
        var viewProjection = view.View * view.Projection;
        Span<Vector4> planes = stackalloc Vector4[6];
        GlCulling.FrustumPlanes(viewProjection, planes);
        _lights.Prepare(scene, view.Position);
        _fog.Prepare(scene);

        Interop.Gl.Enable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.DepthFunc(Interop.Gl.LEQUAL);
        Interop.Gl.DepthMask(true);
        Interop.Gl.Disable(Interop.Gl.BLEND);
        Interop.Gl.Enable(Interop.Gl.CULL_FACE);
        Interop.Gl.CullFace(Interop.Gl.BACK);
        // Front faces run clockwise on screen, as the primitives' triangles do seen from outside.
        Interop.Gl.FrontFace(Interop.Gl.CW);

        // The window library's own drawing may have switched it off since the last frame.
        Interop.Gl.Enable(Interop.Gl.PROGRAM_POINT_SIZE);
        _translucent.Clear();
        foreach (var renderer in scene.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || renderer.Material is not { } material
                || renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh
                || (view.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var model = renderer.Transform.LocalToWorld;
            if (!GlCulling.Visible(planes, renderer, mesh, model, out var centre))
            {
                continue;
            }
            if (material.IsTransparent)
            {
                _translucent.Add((Vector3.DistanceSquared(centre, view.Position), renderer, null, model));
                continue;
            }
            _opaque.Add((Vector3.DistanceSquared(centre, view.Position), mesh, material, model));
        }
        if (_opaque.Count > 0)
        {
            // Nearest first, where there is depth: what they hide fails the depth test before it is shaded.
            // Without a depth buffer the scene's order stays, which is all that decides what covers what.
            if (target is null || uploads.TargetOf(target).HasDepth)
            {
                _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            }
            foreach (var (_, mesh, material, model) in _opaque)
            {
                DrawMesh(scene, mesh, material, model, viewProjection);
            }
            _opaque.Clear();
        }
        foreach (var ps in scene.ParticleSystems)
        {
            if (ps.IsActiveAndEnabled && ps.ParticleCount > 0 && (view.CullingMask & (1 << ps.SceneObject.Layer)) != 0)
            {
                _translucent.Add((Vector3.DistanceSquared(ps.Transform.Position, view.Position), null, ps, Matrix4x4.Identity));
            }
        }
        if (_translucent.Count > 0)
        {
            _translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Interop.Gl.DepthMask(false);
            Interop.Gl.Enable(Interop.Gl.BLEND);
            foreach (var (_, renderer, system, model) in _translucent)
            {
                if (renderer is not null)
                {
                    Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
                    DrawMesh(scene, renderer.GetComponent<MeshFilter>()!.Mesh!, renderer.Material!, model, viewProjection);
                }
                else
                {
                    particles.Draw(system!, view, viewProjection);
                }
            }
            Interop.Gl.DepthMask(true);
            Interop.Gl.Disable(Interop.Gl.BLEND);
        }
        multisample?.ResolveInto(target is null ? 0 : uploads.TargetOf(target).Framebuffers[face is { } resolved ? (int)resolved : 0]);
    }

    private void DrawMesh(Graphics scene, Mesh mesh, Material material, Matrix4x4 model, Matrix4x4 viewProjection)
    {
        var gl = uploads.MeshOf(mesh);
        var program = programs.For(material.ShaderObject);
        var lit = program == programs.Lit;
        var fogs = lit ? _fog.Choose(mesh, model, _lights.ViewPosition) : 0;
        if (fogs > 0)
        {
            program = programs.LitFog;
        }
        GlPrograms.Use(program);
        var st = new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y);
        GlPrograms.SetCommon(program, model * viewProjection, model, material.Color, st);
        GlPrograms.SetFloats(program, material, scene);
        if (lit)
        {
            _lights.Set(program);
            if (fogs > 0)
            {
                _fog.Set(program, fogs);
            }
        }
        GlPrograms.SetScreenParams(program, targets.Viewport);
        uploads.BindDepthNormals(program, scene);
        uploads.BindTexture(material.MainTexture);
        gl.Draw();
    }
}
