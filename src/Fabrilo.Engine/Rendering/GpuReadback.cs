/*
 * Copies pixels of the active render target, or of the window, from the GPU into a managed array.
 */
namespace Fabrilo.Engine.Rendering;

internal static unsafe class GpuReadback
{
    /// <summary>RGBA bytes of a rectangle of the active target (bottom row first), or null headless or when outside it.</summary>
    public static byte[]? ReadActiveTarget(RectInt r)
    {
        if (!Engine.HasGpu || r.Width <= 0 || r.Height <= 0) return null;
        Gl.EnsureLoaded();
        // Raylib queues its draws; flushing puts them in the target before it is read.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var rt = RenderTexture.Active;
        uint fbo = 0;
        if (rt != null)
        {
            rt.Resolve();
            fbo = rt.ResolvedFramebuffer;
            // Framebuffer 0 is the window, so going on would return the wrong picture.
            if (fbo == 0) return null;
        }
        var data = new byte[r.Width * r.Height * 4];
        var previous = (uint)Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, fbo);
        if (fbo == 0) Gl.ReadBuffer(Gl.BACK_LEFT);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = data) Gl.ReadPixels(r.X, r.Y, r.Width, r.Height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        // Binding FRAMEBUFFER sets both the draw and the read target, undoing the read binding
        // above.
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, previous);
        return data;
    }
}
