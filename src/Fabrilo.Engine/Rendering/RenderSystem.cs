using Raylib_cs;

namespace Fabrilo.Engine.Rendering;

/// <summary>Draws the enabled cameras each frame and takes the screenshots asked for, once the UI is on screen.</summary>
internal sealed unsafe class RenderSystem : EngineSystem
{
    public override int Order => -100;

    /// <summary>Installs the renderer in the running engine when it has a GPU (cameras call it when they wake).</summary>
    public static void EnsureInstalled()
    {
        if (!Engine.HasGpu || Engine.GetSystem<RenderSystem>() != null) return;
        Engine.AddSystem(new RenderSystem());
    }

    RenderTexture? _frame;
    long _lastFrame;

    /// <summary>The target the window's 3D view was last drawn into (null while it draws straight into the window).</summary>
    internal RenderTexture? FrameTarget => _usedFrame ? _frame : null;
    bool _usedFrame;

    public override void Render()
    {
        var cameras = Camera.AllCameras;
        // Offscreen cameras first, so a camera drawing to the window can show what they made this frame.
        cameras.Sort((a, b) =>
        {
            var t = (a.TargetTexture == null).CompareTo(b.TargetTexture == null);
            return t != 0 ? t : a.Depth.CompareTo(b.Depth);
        });
        var frame = cameras.Exists(c => c.TargetTexture == null) ? BeginFrameTarget() : null;
        _usedFrame = frame != null;
        RenderPipeline.WindowTarget = frame;
        try
        {
            foreach (var cam in cameras)
            {
                try { RenderPipeline.Render(cam, null, null); }
                catch (Exception e) { Log.Exception(e, $"camera '{cam.Node.Name}' failed to render"); }
            }
        }
        finally { RenderPipeline.WindowTarget = null; }
        if (frame != null) Present(frame);
        TimeFrame(frame != null || cameras.Exists(c => c.TargetTexture == null));
    }

    /// <summary>
    /// The target the window's 3D view draws into when it is multisampled or scaled down, cleared like the window;
    /// null when the cameras draw straight into the window.
    /// </summary>
    RenderTexture? BeginFrameTarget()
    {
        var scale = RenderQuality.RenderScale;
        var samples = RenderQuality.Msaa;
        if (scale >= 1f && samples <= 1) return null;
        var w = Math.Max(1, (int)MathF.Round(Screen.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(Screen.Height * scale));
        if (_frame == null || _frame.IsDestroyed || _frame.Width != w || _frame.Height != h || _frame.AntiAliasing != RenderTexture.Samples(samples))
        {
            _frame?.Dispose();
            _frame = new RenderTexture(w, h, 24, RenderTextureFormat.ARGB32, samples) { Name = "window 3D view" };
        }
        var fbo = _frame.DrawFramebuffer;
        if (fbo == 0) return null;
        var c = (Engine.Platform as WindowPlatform)?.ClearColor ?? new System.Numerics.Vector4(0, 0, 0, 1);
        RaylibState.BeforeDirectGl();
        try
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
            Gl.Viewport(0, 0, w, h);
            Gl.Disable(Gl.SCISSOR_TEST);
            Gl.ColorMask(1, 1, 1, 1);
            Gl.DepthMask(1);
            Gl.ClearColor(c.X, c.Y, c.Z, c.W);
            Gl.ClearDepth(1);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        }
        finally { RaylibState.AfterDirectGl(); }
        return _frame;
    }

    /// <summary>Scales the 3D view up into the window, before the UI draws over it at full size.</summary>
    static void Present(RenderTexture frame)
    {
        RaylibState.BeforeDirectGl();
        try
        {
            var src = frame.ResolvedFramebuffer;
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, src);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
            var (w, h) = (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
            var filter = frame.Width == w && frame.Height == h ? Gl.NEAREST : Gl.LINEAR;
            Gl.BlitFramebuffer(0, 0, frame.Width, frame.Height, 0, 0, w, h, Gl.COLOR_BUFFER_BIT, filter);
        }
        finally { RaylibState.AfterDirectGl(); }
    }

    /// <summary>Feeds the time between drawn frames to the render scale while the 3D view is on screen.</summary>
    void TimeFrame(bool drewView)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var last = _lastFrame;
        _lastFrame = drewView ? now : 0;
        if (!drewView || last == 0 || RenderQuality.FixedRenderScale != null) return;
        RenderQuality.Scaler.Frame(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalSeconds, RenderQuality.Profile.MinRenderScale);
    }

    public override void EndOfFrame()
    {
        ScreenCapture.TakePending();
        RenderTexture.TrimPool();
    }

    public override void Shutdown()
    {
        _frame?.Dispose();
        _frame = null;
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
