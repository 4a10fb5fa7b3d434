using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// A camera's depth and normals (layout: <see cref="DepthTextureMode.DepthNormals"/>): the opaque
/// renderers in view, drawn into the camera's depth-and-normals texture before its picture, for the
/// image effects that read it (the point cloud's encoder).
/// </summary>
internal sealed unsafe class GlDepthNormalsPass(GlRenderTargets targets, GlUploads uploads, GlPrograms programs)
{
    public void Render(Graphics scene, in CameraView view, RenderTexture target)
    {
        targets.Bind(target, 0);
        // 1 in the depth bytes where nothing is drawn; a normal facing the camera.
        Interop.Gl.ClearColor(1, 1, 0.5f, 0.5f);
        Interop.Gl.DepthMask(true);
        Interop.Gl.Clear(Interop.Gl.COLOR_BUFFER_BIT | Interop.Gl.DEPTH_BUFFER_BIT);
        Interop.Gl.Enable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.DepthFunc(Interop.Gl.LEQUAL);
        Interop.Gl.Disable(Interop.Gl.BLEND);
        Interop.Gl.Enable(Interop.Gl.CULL_FACE);
        Interop.Gl.CullFace(Interop.Gl.BACK);
        Interop.Gl.FrontFace(Interop.Gl.CW);
        var program = programs.DepthNormals;
        GlPrograms.Use(program);
        GlPrograms.Uniform(program, "_FarClipPlane", view.FarClipPlane);
        var viewProjection = view.View * view.Projection;
        Span<Vector4> planes = stackalloc Vector4[6];
        GlCulling.FrustumPlanes(viewProjection, planes);
        var modelViewLocation = program.Location("matModelView");
        var normalViewLocation = program.Location("matNormalView");
        foreach (var renderer in scene.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || renderer.Material is not { IsTransparent: false }
                || renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh
                || (view.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var model = renderer.Transform.LocalToWorld;
            if (!GlCulling.Visible(planes, renderer, mesh, model, out _))
            {
                continue;
            }
            var mvp = model * viewProjection;
            var modelView = model * view.View;
            var normalView = Matrix4x4.Invert(modelView, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            Interop.Gl.UniformMatrix4fv(program.Mvp, 1, false, (float*)&mvp);
            Interop.Gl.UniformMatrix4fv(modelViewLocation, 1, false, (float*)&modelView);
            Interop.Gl.UniformMatrix4fv(normalViewLocation, 1, false, (float*)&normalView);
            uploads.MeshOf(mesh).Draw();
        }
    }
}
