using Raylib_cs;

namespace Fabrilo.Engine.Rendering;

/// <summary>Draws the enabled cameras each frame and takes the screenshots asked for, once the UI is on screen.</summary>
internal sealed class RenderSystem : EngineSystem
{
    public override int Order => -100;

    /// <summary>Installs the renderer in the running engine when it has a GPU (cameras call it when they wake).</summary>
    public static void EnsureInstalled()
    {
        if (!Engine.HasGpu || Engine.GetSystem<RenderSystem>() != null) return;
        Engine.AddSystem(new RenderSystem());
    }

    public override void Render()
    {
        var cameras = Camera.AllCameras;
        // Offscreen cameras first, so a camera drawing to the window can show what they made this frame.
        cameras.Sort((a, b) =>
        {
            var t = (a.TargetTexture == null).CompareTo(b.TargetTexture == null);
            return t != 0 ? t : a.Depth.CompareTo(b.Depth);
        });
        foreach (var cam in cameras)
        {
            try { RenderPipeline.Render(cam, null, null); }
            catch (Exception e) { Log.Exception(e, $"camera '{cam.Node.Name}' failed to render"); }
        }
    }

    public override void EndOfFrame()
    {
        ScreenCapture.TakePending();
        RenderTexture.TrimPool();
    }

    public override void Shutdown()
    {
        RenderTexture.ClearPool();
        RenderPipeline.DropContextObjects();
    }
}

/// <summary>Keeps raylib's 2D batch and our direct GL use from stepping on each other.</summary>
internal static unsafe class RaylibState
{
    public static void BeforeDirectGl()
    {
        Gl.EnsureLoaded();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Puts back what raylib assumes between its draws: window framebuffer, full viewport, alpha blending, no depth.</summary>
    public static void AfterDirectGl()
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(Gl.BLEND);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        Gl.FrontFace(Gl.CCW);
        var (w, h) = FramebufferSize;
        Gl.Viewport(0, 0, w, h);
    }

    /// <summary>
    /// The window's framebuffer in pixels now. rlgl's own figure is the size the window opened with and never
    /// follows a resize, so the size the frame loop took from the window this frame is used.
    /// </summary>
    public static (int Width, int Height) FramebufferSize => (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
}
