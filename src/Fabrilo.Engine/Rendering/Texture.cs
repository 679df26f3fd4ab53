using System.Numerics;

namespace Fabrilo.Engine;

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Point: no smoothing; Bilinear: smooth within a mip level; Trilinear: also between levels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// Base of sampled pictures (<see cref="Texture2D"/>, <see cref="RenderTexture"/>). GPU objects are made lazily on
/// the main thread the first time something draws with the texture, and never when the engine has no GPU.
/// Destroying (or disposing) frees the GPU object too.
/// </summary>
public abstract class Texture : EngineObject, IDisposable
{
    TextureWrapMode _wrap = TextureWrapMode.Repeat;
    FilterMode _filter = FilterMode.Bilinear;
    int _aniso = 1;
    internal bool SamplerDirty = true;

    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { _wrap = value; SamplerDirty = true; }
    }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; SamplerDirty = true; }
    }

    /// <summary>1 (off) to 16; fabrics seen at a grazing angle keep their weave with 8 or more.</summary>
    public int AnisoLevel
    {
        get => _aniso;
        set { _aniso = Math.Clamp(value, 0, 16); SamplerDirty = true; }
    }

    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));

    /// <summary>
    /// The OpenGL texture name, uploading pending pixels first; 0 headless or when the texture is gone.
    /// Main thread only. The picture's first row is its bottom row (OpenGL's order), so v = 0 is the bottom.
    /// </summary>
    internal abstract uint GetNativeId();

    internal abstract bool HasMipmaps { get; }

    internal void ApplySampler(uint id)
    {
        if (!SamplerDirty || id == 0) return;
        SamplerDirty = false;
        // A software renderer pays for every anisotropic tap on the CPU.
        Rendering.GlTextures.SetSampler(id, _wrap, _filter, Math.Min(_aniso, RenderQuality.Profile.MaxAnisotropy), HasMipmaps);
    }

    /// <summary>
    /// Times a texture was drawn, read or encoded after it was freed (a fault of whoever still held it); tests
    /// read it to prove that one owner frees a picture and nobody uses it afterwards.
    /// </summary>
    public static int UsedAfterFree => _usedAfterFree;
    static int _usedAfterFree;

    bool _reportedUseAfterFree;

    internal void NoteUseAfterFree()
    {
        Interlocked.Increment(ref _usedAfterFree);
        // Once per texture: a freed picture left on a material would otherwise fill the log every frame.
        if (_reportedUseAfterFree) return;
        _reportedUseAfterFree = true;
        Log.Warning($"{this} used after it was freed");
    }

    public void Dispose()
    {
        if (IsDestroyed) return;
        DestroyNow();
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        ReleaseResources();
    }

    /// <summary>Frees CPU memory and GPU objects (GPU objects of another thread's dispose are freed on the main thread).</summary>
    protected abstract void ReleaseResources();
}
