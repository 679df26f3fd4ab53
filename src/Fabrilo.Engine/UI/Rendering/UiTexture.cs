using RL = Raylib_cs;

namespace Fabrilo.Engine.UI;

public enum UiPixelFormat { Rgba32, GrayAlpha }

/// <summary>
/// A picture made by the UI itself (glyph pages, generated icons, test images): pixels on the CPU, uploaded to
/// the GPU on first draw and again after <see cref="MarkDirty"/>. Headless it never touches the GPU.
/// </summary>
public sealed unsafe class UiTexture : IUiTexture, IDisposable
{
    RL.Texture2D _gpu;
    bool _dirty = true;

    public UiTexture(int width, int height, UiPixelFormat format = UiPixelFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    /// <summary>A texture from straight (not premultiplied) RGBA bytes, rows top to bottom.</summary>
    public static UiTexture FromRgba(int width, int height, byte[] rgba)
    {
        var t = new UiTexture(width, height);
        rgba.AsSpan(0, Math.Min(rgba.Length, t.Pixels.Length)).CopyTo(t.Pixels);
        return t;
    }

    public int Width { get; }
    public int Height { get; }
    public UiPixelFormat Format { get; }
    public int BytesPerPixel => Format == UiPixelFormat.Rgba32 ? 4 : 2;

    /// <summary>The pixels, rows top to bottom; call <see cref="MarkDirty"/> after changing them.</summary>
    public byte[] Pixels { get; }

    public bool IsDisposed { get; private set; }

    public void MarkDirty() => _dirty = true;

    public uint GetGpuTextureId()
    {
        if (IsDisposed || !Engine.HasGpu) return 0;
        if (_gpu.Id == 0)
        {
            fixed (byte* p = Pixels)
            {
                var img = new RL.Image
                {
                    Data = p,
                    Width = Width,
                    Height = Height,
                    Mipmaps = 1,
                    Format = Format == UiPixelFormat.Rgba32 ? RL.PixelFormat.UncompressedR8G8B8A8 : RL.PixelFormat.UncompressedGrayAlpha,
                };
                _gpu = RL.Raylib.LoadTextureFromImage(img);
            }
            RL.Raylib.SetTextureFilter(_gpu, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(_gpu, RL.TextureWrap.Clamp);
            _dirty = false;
        }
        else if (_dirty)
        {
            fixed (byte* p = Pixels) RL.Raylib.UpdateTexture(_gpu, p);
            _dirty = false;
        }
        return _gpu.Id;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_gpu.Id != 0 && Engine.HasGpu) RL.Raylib.UnloadTexture(_gpu);
        _gpu = default;
    }
}
