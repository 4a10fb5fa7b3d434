using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>Screen overlays and the host's own textures over the window: unlit quads in pixels, blended, after every camera.</summary>
internal sealed class GlOverlays(GlRenderTargets targets, GlUploads uploads, GlPrograms programs)
{
    /// <summary>Draws the screen overlays over the window, in the order given.</summary>
    public void Draw(List<ScreenOverlay> overlays)
    {
        if (overlays.Count == 0)
        {
            return;
        }
        var (w, h) = targets.Bind(null, 0);
        Interop.Gl.Disable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        Interop.Gl.Enable(Interop.Gl.BLEND);
        Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
        GlPrograms.Use(programs.Unlit);
        var pixelsToClip = Matrix4x4.CreateScale(2f / w, 2f / h, 1) * Matrix4x4.CreateTranslation(-1, -1, 0);
        foreach (var overlay in overlays)
        {
            if (overlay.Content is not { } texture || texture.IsDestroyed)
            {
                continue;
            }
            DrawQuad(texture, overlay.Place(w, h), overlay.Color, pixelsToClip);
        }
        Interop.Gl.Disable(Interop.Gl.BLEND);
    }

    /// <summary>Draws a texture over a rectangle of the whole window, in pixels from its bottom-left corner (the host's help line).</summary>
    public void DrawScreenTexture(Texture texture, Vector2 position, Vector2 size, Color tint, (int Width, int Height) window)
    {
        targets.Bind(null, 0);
        var (w, h) = (Math.Max(1, window.Width), Math.Max(1, window.Height));
        Interop.Gl.Viewport(0, 0, w, h);
        Interop.Gl.Disable(Interop.Gl.DEPTH_TEST);
        Interop.Gl.Disable(Interop.Gl.CULL_FACE);
        Interop.Gl.Enable(Interop.Gl.BLEND);
        Interop.Gl.BlendFuncSeparate(Interop.Gl.SRC_ALPHA, Interop.Gl.ONE_MINUS_SRC_ALPHA, Interop.Gl.ONE, Interop.Gl.ONE_MINUS_SRC_ALPHA);
        GlPrograms.Use(programs.Unlit);
        DrawQuad(texture, (position, size), tint, Matrix4x4.CreateScale(2f / w, 2f / h, 1) * Matrix4x4.CreateTranslation(-1, -1, 0));
        Interop.Gl.Disable(Interop.Gl.BLEND);
    }

    private void DrawQuad(Texture texture, (Vector2 Position, Vector2 Size) place, Color tint, Matrix4x4 pixelsToClip)
    {
        var program = programs.Unlit;
        var model = Matrix4x4.CreateScale(place.Size.X, place.Size.Y, 1) * Matrix4x4.CreateTranslation(place.Position.X, place.Position.Y, 0);
        GlPrograms.SetCommon(program, model * pixelsToClip, model, tint, Vector4.UnitX + Vector4.UnitY);
        uploads.BindTexture(texture);
        uploads.Quad.Draw();
    }
}
