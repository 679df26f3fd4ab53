using System.Numerics;
using Fabrilo.Engine.Rendering;
using Fabrilo.Engine.IO;

namespace Fabrilo.Engine;

/// <summary>Full-target copies through materials (image effects) and clearing of render targets.</summary>
public static class Graphics
{
    static int _maxTextureSize, _maxTextureContext = -1, _limit;

    /// <summary>
    /// The largest texture or render-target side this GPU takes (16384 headless, where nothing is drawn). Setting
    /// it lowers the limit below the GPU's (tests of oversized pictures); 0 removes that cap.
    /// </summary>
    public static int MaxTextureSize
    {
        get
        {
            var gpu = 16384;
            if (Engine.HasGpu && MainThread.IsMainThread)
            {
                if (_maxTextureContext != Gl.Context || _maxTextureSize <= 0)
                {
                    Gl.EnsureLoaded();
                    _maxTextureSize = Gl.GetInt(Gl.MAX_TEXTURE_SIZE);
                    _maxTextureContext = Gl.Context;
                }
                if (_maxTextureSize > 0) gpu = _maxTextureSize;
            }
            return _limit > 0 ? Math.Min(_limit, gpu) : gpu;
        }
        set => _limit = Math.Max(0, value);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (the window when null) through
    /// the material's shader, the source bound as "_MainTex". Without a material it is a plain copy. Headless: nothing.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        if (!Engine.HasGpu || source == null) return;
        RaylibState.BeforeDirectGl();
        try
        {
            var mat = material ?? new Material(Shader.Find("Hidden/BlitCopy")!);
            if (destination == null)
                RenderPipeline.BlitInto(source, 0, 0, 0, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), mat, source);
            else
            {
                var fbo = destination.OverwriteFramebuffer;
                if (fbo == 0) return;
                RenderPipeline.BlitInto(source, fbo, 0, 0, destination.Width, destination.Height, mat, source);
            }
        }
        finally { RaylibState.AfterDirectGl(); }
    }

    public static void Blit(Texture source, RenderTexture? destination, Vector2 scale, Vector2 offset)
    {
        var mat = new Material(Shader.Find("Unlit/Texture")!);
        mat.SetTextureScale("_MainTex", scale);
        mat.SetTextureOffset("_MainTex", offset);
        Blit(source, destination, mat);
    }

    /// <summary>The most taps <see cref="BlitMultiTap"/> passes to a shader.</summary>
    public const int MaxTaps = 8;

    /// <summary>
    /// A multi-tap copy: draws <paramref name="source"/> into <paramref name="destination"/> through the material,
    /// whose shader reads the tap offsets as the vectors "_Tap0".."_Tap7" (texture-coordinate units, xy) and their
    /// number as the int "_TapCount". Offsets are given in source texels.
    /// </summary>
    public static void BlitMultiTap(Texture source, RenderTexture destination, Material material, params Vector2[] offsets)
    {
        if (source == null || material == null) return;
        var n = Math.Min(offsets.Length, MaxTaps);
        var texel = new Vector2(1f / Math.Max(1, source.Width), 1f / Math.Max(1, source.Height));
        for (var i = 0; i < n; i++) material.SetVector("_Tap" + i, new Vector4(offsets[i] * texel, 0, 0));
        material.SetInt("_TapCount", n);
        Blit(source, destination, material);
    }

    /// <summary>Clears the active render target (the window when none) to a colour and/or depth.</summary>
    public static unsafe void ClearRenderTarget(bool clearDepth, bool clearColor, Color color)
    {
        if (!Engine.HasGpu) return;
        RaylibState.BeforeDirectGl();
        try
        {
            var rt = RenderTexture.Active;
            var fbo = rt?.DrawFramebuffer ?? 0;
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
            Gl.Viewport(0, 0, rt?.Width ?? Screen.Width, rt?.Height ?? Screen.Height);
            Gl.ClearColor(color.R, color.G, color.B, color.A);
            Gl.ClearDepth(1);
            Gl.DepthMask(1);
            Gl.Clear((clearColor ? Gl.COLOR_BUFFER_BIT : 0) | (clearDepth ? Gl.DEPTH_BUFFER_BIT : 0));
            rt?.Resolve();
        }
        finally { RaylibState.AfterDirectGl(); }
    }
}

/// <summary>Pictures of the window as the user sees it, taken at the end of the frame (after the UI).</summary>
public static class ScreenCapture
{
    static readonly List<string> Pending = new();

    /// <summary>Writes a PNG of this frame's window once it is complete; logged and skipped headless.</summary>
    public static void SaveScreenshot(string path)
    {
        if (!Engine.HasGpu)
        {
            Log.Warning($"screenshot '{path}' skipped: no window");
            return;
        }
        RenderSystem.EnsureInstalled();
        Pending.Add(path);
    }

    /// <summary>The window's pixels now (call from an end-of-frame task for the finished frame); null headless.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        if (!Engine.HasGpu) return null;
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        var saved = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            var tex = new Texture2D(w, h, TextureFormat.RGB24, mipChain: false) { Name = "screenshot" };
            tex.ReadPixels(new RectInt(0, 0, w, h), 0, 0, false);
            return tex;
        }
        finally { RenderTexture.Active = saved; }
    }

    internal static void TakePending()
    {
        if (Pending.Count == 0) return;
        var paths = Pending.ToArray();
        Pending.Clear();
        using var tex = CaptureScreenshotAsTexture();
        if (tex == null) return;
        var png = tex.EncodeToPNG();
        foreach (var path in paths)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                AtomicFile.Write(path, png);
            }
            catch (Exception e) { Log.Exception(e, $"screenshot '{path}' could not be written"); }
        }
    }
}
