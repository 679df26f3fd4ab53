using Fabrilo.Engine.Rendering;

namespace Fabrilo.Engine;

public enum RenderTextureFormat { ARGB32, ARGBHalf, Default = ARGB32, DefaultHDR = ARGBHalf }

/// <summary>
/// An offscreen target: a colour texture with an optional depth buffer, multisampled when
/// <see cref="AntiAliasing"/> is above 1 (resolved into the colour texture after each camera). GPU objects are made
/// on first use; without a GPU the object exists but nothing is drawn into it.
/// </summary>
public sealed unsafe class RenderTexture : Texture
{
    static readonly List<(RenderTexture rt, bool inUse, int lastFrame)> Pool = new();

    int _width, _height;
    uint _colorTex, _fbo, _depthRb, _msaaFbo, _msaaColorRb, _msaaDepthRb;
    bool _created;
    bool _msaaDirty;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        AntiAliasing = Samples(antiAliasing);
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;
    /// <summary>Depth buffer bits: 0 for none, 16 or 24 (24 is used for both).</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    /// <summary>
    /// Samples per pixel: 1, or the program's sample count (<see cref="RenderQuality.Msaa"/>) when more were asked for,
    /// so that one setting governs every target.
    /// </summary>
    public int AntiAliasing { get; }
    public bool IsCreated => _created;
    internal override bool HasMipmaps => false;

    /// <summary>The target that read-backs (<see cref="Texture2D.ReadPixels"/>) and <see cref="Graphics.Blit"/> default to; null is the window.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Makes the GPU objects now (they are otherwise made on first use). False headless.</summary>
    public bool Create()
    {
        if (_created) return true;
        if (!Engine.HasGpu || IsDestroyed || !MainThread.IsMainThread) return false;
        Gl.EnsureLoaded();
        var hdr = Format == RenderTextureFormat.ARGBHalf;
        _colorTex = GlTextures.Create();
        GlTextures.Allocate(_colorTex, _width, _height, hdr ? Gl.RGBA16F : Gl.RGBA8, Gl.RGBA, hdr ? Gl.HALF_FLOAT : Gl.UNSIGNED_BYTE);
        SamplerDirty = true;
        ApplySampler(_colorTex);
        _fbo = Gl.Gen(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, _colorTex, 0);
        if (Depth > 0)
        {
            _depthRb = Gl.Gen(Gl.GenRenderbuffers);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, _depthRb);
            Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, _width, _height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, _depthRb);
        }
        var ok = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE;
        if (ok && AntiAliasing > 1)
        {
            _msaaFbo = Gl.Gen(Gl.GenFramebuffers);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, _msaaFbo);
            _msaaColorRb = Gl.Gen(Gl.GenRenderbuffers);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, _msaaColorRb);
            Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, AntiAliasing, hdr ? Gl.RGBA16F : Gl.RGBA8, _width, _height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, _msaaColorRb);
            _msaaDepthRb = Gl.Gen(Gl.GenRenderbuffers);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, _msaaDepthRb);
            Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, AntiAliasing, Gl.DEPTH24_STENCIL8, _width, _height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, _msaaDepthRb);
            if (Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) != Gl.FRAMEBUFFER_COMPLETE)
            {
                // A driver without multisampled targets still gets a picture, only with jagged edges.
                Log.Warning($"multisampled target {_width}x{_height}x{AntiAliasing} unsupported; rendering without");
                DeleteMsaa();
            }
        }
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (!ok)
        {
            Log.Error($"render texture {_width}x{_height} is incomplete on this GPU");
            Release();
            return false;
        }
        _created = true;
        return true;
    }

    /// <summary>Frees the GPU objects; the next use makes them again.</summary>
    public void Release()
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(Release);
            return;
        }
        DeleteMsaa();
        if (Gl.IsLoaded)
        {
            Gl.Delete(Gl.DeleteFramebuffers, _fbo);
            Gl.Delete(Gl.DeleteRenderbuffers, _depthRb);
        }
        GlTextures.Delete(_colorTex);
        _fbo = _depthRb = _colorTex = 0;
        _created = false;
    }

    void DeleteMsaa()
    {
        if (Gl.IsLoaded)
        {
            Gl.Delete(Gl.DeleteFramebuffers, _msaaFbo);
            Gl.Delete(Gl.DeleteRenderbuffers, _msaaColorRb);
            Gl.Delete(Gl.DeleteRenderbuffers, _msaaDepthRb);
        }
        _msaaFbo = _msaaColorRb = _msaaDepthRb = 0;
    }

    internal override uint GetNativeId()
    {
        if (!_created && !Create()) return 0;
        Resolve();
        ApplySampler(_colorTex);
        return _colorTex;
    }

    /// <summary>The framebuffer to draw scenes into (the multisampled one when there is one).</summary>
    internal uint DrawFramebuffer
    {
        get
        {
            if (!_created && !Create()) return 0;
            if (_msaaFbo == 0) return _fbo;
            _msaaDirty = true;
            return _msaaFbo;
        }
    }

    /// <summary>The single-sampled framebuffer for a full overwrite (a blit): pending multisampled pixels are dropped.</summary>
    internal uint OverwriteFramebuffer
    {
        get
        {
            if (!_created && !Create()) return 0;
            _msaaDirty = false;
            return _fbo;
        }
    }

    /// <summary>The single-sampled framebuffer with everything drawn so far resolved into it (read-backs read it).</summary>
    internal uint ResolvedFramebuffer
    {
        get
        {
            if (!_created && !Create()) return 0;
            Resolve();
            return _fbo;
        }
    }

    /// <summary>Copies multisampled pixels drawn since the last resolve into the colour texture, keeping the bound target.</summary>
    internal void Resolve()
    {
        if (_msaaFbo == 0 || !_msaaDirty) return;
        _msaaDirty = false;
        var bound = (uint)Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, _msaaFbo);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, _fbo);
        Gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, bound);
    }

    internal static int Samples(int asked) => asked > 1 ? Math.Min(asked, RenderQuality.Msaa) : 1;

    /// <summary>A pooled target of that size and kind: reuse one released earlier, or make one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32, int antiAliasing = 1)
    {
        for (var i = 0; i < Pool.Count; i++)
        {
            var (rt, inUse, _) = Pool[i];
            if (inUse || rt.IsDestroyed) continue;
            if (rt._width == width && rt._height == height && rt.Depth == depth && rt.Format == format && rt.AntiAliasing == Samples(antiAliasing))
            {
                Pool[i] = (rt, true, Time.FrameCount);
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depth, format, antiAliasing) { Name = "temporary" };
        Pool.Add((made, true, Time.FrameCount));
        return made;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null) return;
        for (var i = 0; i < Pool.Count; i++)
            if (ReferenceEquals(Pool[i].rt, rt))
            {
                Pool[i] = (rt, false, Time.FrameCount);
                return;
            }
    }

    /// <summary>Drops pooled targets unused for a while (called by the renderer at the end of frames).</summary>
    internal static void TrimPool(int unusedFrames = 120)
    {
        for (var i = Pool.Count - 1; i >= 0; i--)
        {
            var (rt, inUse, last) = Pool[i];
            if (rt.IsDestroyed || (!inUse && Time.FrameCount - last > unusedFrames))
            {
                rt.Dispose();
                Pool.RemoveAt(i);
            }
        }
    }

    internal static void ClearPool()
    {
        foreach (var (rt, _, _) in Pool) rt.Dispose();
        Pool.Clear();
        Active = null;
    }

    protected override void ReleaseResources()
    {
        if (ReferenceEquals(Active, this)) Active = null;
        Release();
    }

    public override string ToString() => $"RenderTexture({Name} {_width}x{_height})";
}
