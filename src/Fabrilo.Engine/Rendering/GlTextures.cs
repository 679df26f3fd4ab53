/*
 * Creates, fills, configures and deletes 2D textures by their GL id. Create loads the GL entry
 * points; the upload, allocation, mipmap and sampler methods rely on that having happened and on
 * running on the context's thread. These methods bind the texture, do their work and leave no
 * texture bound, so a caller must bind again before drawing with it.
 */
namespace Fabrilo.Engine.Rendering;

/// <summary>Texture object chores shared by pictures and render targets.</summary>
internal static unsafe class GlTextures
{
    public static uint Create()
    {
        Gl.EnsureLoaded();
        return Gl.Gen(Gl.GenTextures);
    }

    public static void Delete(uint id)
    {
        // With the pointers not loaded, or forgotten by Gl.Reset, the call is skipped rather than
        // made through entries that may be null or belong to another context.
        if (id != 0 && Gl.IsLoaded) Gl.Delete(Gl.DeleteTextures, id);
    }

    /// <summary>GPU objects die on the thread that owns the context; a dispose from a worker is posted there.</summary>
    public static void DeleteOnMainThread(uint id)
    {
        if (id == 0) return;
        if (MainThread.IsMainThread) Delete(id);
        else MainThread.Post(() => Delete(id));
    }

    /// <summary>
    /// The array must hold w * h * 3 bytes for rgb, or w * h * 4 otherwise. With allocate false the
    /// texture must already have storage of at least that size, as only its contents are replaced.
    /// </summary>
    public static void Upload(uint id, int w, int h, bool rgb, byte[] pixels, bool allocate)
    {
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        // Rows are tightly packed. An RGB row 3 pixels wide has 9 bytes, but with the default
        // alignment of 4 GL would step 12 bytes per row and skew the picture.
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        fixed (byte* p = pixels)
        {
            var fmt = rgb ? Gl.RGB : Gl.RGBA;
            if (allocate) Gl.TexImage2D(Gl.TEXTURE_2D, 0, rgb ? Gl.RGB8 : Gl.RGBA8, w, h, 0, fmt, Gl.UNSIGNED_BYTE, p);
            else Gl.TexSubImage2D(Gl.TEXTURE_2D, 0, 0, 0, w, h, fmt, Gl.UNSIGNED_BYTE, p);
        }
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    public static void Allocate(uint id, int w, int h, int internalFormat, int format, int type)
    {
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        // The null pointer reserves storage without filling it, so the contents are undefined
        // until something is drawn or uploaded.
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, internalFormat, w, h, 0, format, type, null);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    public static void GenerateMipmaps(uint id)
    {
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        Gl.GenerateMipmap(Gl.TEXTURE_2D);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    public static void SetSampler(uint id, TextureWrapMode wrap, FilterMode filter, int aniso, bool mipmaps)
    {
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        var w = wrap switch { TextureWrapMode.Clamp => Gl.CLAMP_TO_EDGE, TextureWrapMode.Mirror => Gl.MIRRORED_REPEAT, _ => Gl.REPEAT };
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, w);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, w);
        var min = filter switch
        {
            FilterMode.Point => mipmaps ? Gl.NEAREST_MIPMAP_NEAREST : Gl.NEAREST,
            FilterMode.Bilinear => mipmaps ? Gl.LINEAR_MIPMAP_NEAREST : Gl.LINEAR,
            _ => mipmaps ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR,
        };
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, min);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, filter == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR);
        // Tells GL that level 0 is the only one, so the texture counts as complete without a mip
        // chain.
        if (!mipmaps) Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_LEVEL, 0);
        // Anisotropy is core since 4.6 and an extension everywhere else; a driver without it reports an error we clear.
        Gl.TexParameterf(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_ANISOTROPY, Math.Max(1, aniso));
        Gl.GetError();
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }
}
