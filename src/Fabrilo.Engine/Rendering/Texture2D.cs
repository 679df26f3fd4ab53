using System.Numerics;
using Fabrilo.Engine.Rendering;
using SkiaSharp;

namespace Fabrilo.Engine;

public enum TextureFormat { RGBA32, RGB24 }

/// <summary>
/// A picture with CPU pixels. Rows run bottom to top (row 0 is the bottom of the picture, as OpenGL and every
/// read-back deliver them); <see cref="DecodeImage"/> and the encoders turn files the right way up.
/// <see cref="Apply"/> marks the pixels for upload; the GPU copy is made when something first draws with it.
/// Works without a GPU: nothing but CPU memory is touched then.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[] _pixels;
    int _width, _height;
    bool _mipChain;
    bool _dirty = true;
    bool _mipsDirty = true;
    uint _glId;
    int _glContext;
    int _glWidth, _glHeight;
    TextureFormat _glFormat;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        _width = width;
        _height = height;
        Format = format;
        _mipChain = mipChain;
        _pixels = new byte[width * height * BytesPerPixel(format)];
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public bool MipChain => _mipChain;
    internal override bool HasMipmaps => _mipChain;
    public int MipmapCount => _mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(_width, _height))) : 1;

    public static int BytesPerPixel(TextureFormat f) => f == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>The pixels in their own format, bottom row first; the live array (changes need <see cref="Apply"/>).</summary>
    public byte[] GetRawTextureData() => _pixels;

    /// <summary>A copy of every pixel as 8-bit R, G, B, A, bottom row first (RGB24 reads alpha 255).</summary>
    public byte[] GetPixels32()
    {
        if (IsDestroyed) NoteUseAfterFree();
        if (Format == TextureFormat.RGBA32) return (byte[])_pixels.Clone();
        var n = _width * _height;
        var rgba = new byte[n * 4];
        for (int i = 0, s = 0, d = 0; i < n; i++, s += 3, d += 4)
        {
            rgba[d] = _pixels[s];
            rgba[d + 1] = _pixels[s + 1];
            rgba[d + 2] = _pixels[s + 2];
            rgba[d + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Replaces every pixel from 8-bit RGBA, bottom row first; length must be width × height × 4.</summary>
    public void SetPixels32(byte[] rgba)
    {
        var n = _width * _height;
        if (rgba.Length != n * 4) throw new ArgumentException($"expected {n * 4} bytes, got {rgba.Length}", nameof(rgba));
        if (Format == TextureFormat.RGBA32)
        {
            Buffer.BlockCopy(rgba, 0, _pixels, 0, rgba.Length);
            return;
        }
        for (int i = 0, s = 0, d = 0; i < n; i++, s += 4, d += 3)
        {
            _pixels[d] = rgba[s];
            _pixels[d + 1] = rgba[s + 1];
            _pixels[d + 2] = rgba[s + 2];
        }
    }

    public Color[] GetPixels()
    {
        var rgba = GetPixels32();
        var result = new Color[_width * _height];
        for (var i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _width * _height) throw new ArgumentException($"expected {_width * _height} colours, got {colors.Length}", nameof(colors));
        for (var i = 0; i < colors.Length; i++) WritePixel(i, colors[i]);
    }

    /// <summary>Pixel (x, y), y counted from the bottom; coordinates outside clamp to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        var bpp = BytesPerPixel(Format);
        var o = (y * _width + x) * bpp;
        return Color.FromBytes(_pixels[o], _pixels[o + 1], _pixels[o + 2], bpp == 4 ? _pixels[o + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        WritePixel(y * _width + x, c);
    }

    void WritePixel(int index, Color c)
    {
        var bpp = BytesPerPixel(Format);
        var o = index * bpp;
        _pixels[o] = c.R8;
        _pixels[o + 1] = c.G8;
        _pixels[o + 2] = c.B8;
        if (bpp == 4) _pixels[o + 3] = c.A8;
    }

    /// <summary>
    /// Bilinear sample at normalised (u, v), v = 0 at the bottom, wrapping or clamping by <see cref="Texture.WrapMode"/>. Pixel centres sit at
    /// (i + 0.5) / width, so (0, 0) is the bottom-left pixel itself.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * _width - 0.5f;
        var fy = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var a = Color.Lerp(Fetch(x0, y0), Fetch(x0 + 1, y0), tx);
        var b = Color.Lerp(Fetch(x0, y0 + 1), Fetch(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    Color Fetch(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % _width) + _width) % _width;
            y = ((y % _height) + _height) % _height;
        }
        return GetPixel(x, y);
    }

    /// <summary>Changes size and format; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        _width = width;
        _height = height;
        Format = format ?? Format;
        _mipChain = mipChain ?? _mipChain;
        _pixels = new byte[width * height * BytesPerPixel(Format)];
        _dirty = true;
    }

    /// <summary>Marks the pixels for upload (done lazily on the main thread, only with a GPU).</summary>
    public void Apply(bool updateMipmaps = true)
    {
        _dirty = true;
        _mipsDirty |= updateMipmaps;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (pixels untouched) when it cannot be read.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = Decode(data, out var w, out var h, out var format);
        if (decoded == null) return false;
        _width = w;
        _height = h;
        Format = format;
        _pixels = decoded;
        Apply();
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes (with mip maps), or null when they are not a picture.</summary>
    public static Texture2D? DecodeImage(byte[] pngOrJpeg, bool mipChain = true)
    {
        var decoded = Decode(pngOrJpeg, out var w, out var h, out var format);
        if (decoded == null) return null;
        var t = new Texture2D(w, h, format, mipChain);
        t._pixels = decoded;
        return t;
    }

    static byte[]? Decode(byte[] data, out int width, out int height, out TextureFormat format)
    {
        width = height = 0;
        format = TextureFormat.RGBA32;
        if (data == null || data.Length == 0) return null;
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        width = info.Width;
        height = info.Height;
        format = codec.Info.AlphaType == SKAlphaType.Opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        var bpp = BytesPerPixel(format);
        var src = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        var dst = new byte[width * height * bpp];
        for (var y = 0; y < height; y++)
        {
            var srcRow = src.Slice((height - 1 - y) * rowBytes, width * 4);
            var o = y * width * bpp;
            if (bpp == 4) srcRow.CopyTo(dst.AsSpan(o));
            else
                for (var x = 0; x < width; x++)
                {
                    dst[o + x * 3] = srcRow[x * 4];
                    dst[o + x * 3 + 1] = srcRow[x * 4 + 1];
                    dst[o + x * 3 + 2] = srcRow[x * 4 + 2];
                }
        }
        return dst;
    }

    public byte[] EncodeToPNG() => Encode(SKEncodedImageFormat.Png, 100);

    /// <summary>
    /// PNG at a zlib level from 1 (fast, larger) to 9 (slow, smallest); 6 is what <see cref="EncodeToPNG()"/> uses.
    /// Pictures written while the user waits (snapshots) take a low level: the file is a little larger, the wait a lot shorter.
    /// </summary>
    public byte[] EncodeToPNG(int zlibLevel) => Encode(SKEncodedImageFormat.Png, 100, Math.Clamp(zlibLevel, 1, 9));

    /// <summary>JPEG at the given quality (1..100, 75 by default); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    byte[] Encode(SKEncodedImageFormat fmt, int quality, int zlibLevel = 0)
    {
        if (IsDestroyed) NoteUseAfterFree();
        var rgba = GetPixels32();
        var opaque = fmt == SKEncodedImageFormat.Jpeg || Format == TextureFormat.RGB24;
        var info = new SKImageInfo(_width, _height, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var dst = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        for (var y = 0; y < _height; y++)
            rgba.AsSpan((_height - 1 - y) * _width * 4, _width * 4).CopyTo(dst.Slice(y * rowBytes));
        if (zlibLevel > 0)
        {
            using var pixmap = bitmap.PeekPixels();
            using var png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, zlibLevel));
            return png?.ToArray() ?? throw new InvalidOperationException("PNG encoding failed");
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(fmt, quality);
        return encoded.ToArray();
    }

    /// <summary>
    /// Copies pixels of the active render target (<see cref="RenderTexture.Active"/>, or the window when none) into
    /// this texture at (destX, destY). The source rectangle counts from the bottom-left of the target. Needs a GPU;
    /// headless it leaves the pixels as they are.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY, bool recalculateMipMaps = true)
    {
        if (!Engine.HasGpu) return;
        var rgba = GpuReadback.ReadActiveTarget(source);
        if (rgba == null) return;
        var bpp = BytesPerPixel(Format);
        for (var y = 0; y < source.Height; y++)
        {
            var ty = destY + y;
            if (ty < 0 || ty >= _height) continue;
            for (var x = 0; x < source.Width; x++)
            {
                var tx = destX + x;
                if (tx < 0 || tx >= _width) continue;
                var s = (y * source.Width + x) * 4;
                var d = (ty * _width + tx) * bpp;
                _pixels[d] = rgba[s];
                _pixels[d + 1] = rgba[s + 1];
                _pixels[d + 2] = rgba[s + 2];
                if (bpp == 4) _pixels[d + 3] = rgba[s + 3];
            }
        }
        _mipsDirty |= recalculateMipMaps;
    }

    internal override uint GetNativeId()
    {
        if (IsDestroyed)
        {
            NoteUseAfterFree();
            return 0;
        }
        if (!Engine.HasGpu || !MainThread.IsMainThread) return _glId;
        if (_glId != 0 && _glContext != Gl.Context)
        {
            // Made in a window that has closed: its name means nothing (or another texture) here.
            _glId = 0;
            _dirty = _mipsDirty = true;
        }
        if (_dirty)
        {
            Upload();
            _dirty = false;
        }
        ApplySampler(_glId);
        return _glId;
    }

    void Upload()
    {
        var recreate = _glId == 0 || _glWidth != _width || _glHeight != _height || _glFormat != Format;
        if (recreate)
        {
            GlTextures.Delete(_glId);
            _glId = GlTextures.Create();
            _glContext = Gl.Context;
            SamplerDirty = true;
        }
        GlTextures.Upload(_glId, _width, _height, Format == TextureFormat.RGB24, _pixels, recreate);
        if (_mipChain && (_mipsDirty || recreate)) GlTextures.GenerateMipmaps(_glId);
        _mipsDirty = false;
        _glWidth = _width;
        _glHeight = _height;
        _glFormat = Format;
    }

    protected override void ReleaseResources()
    {
        var id = _glId;
        _glId = 0;
        _pixels = [];
        GlTextures.DeleteOnMainThread(id);
    }

    public override string ToString() => $"Texture2D({Name} {_width}x{_height} {Format})";
}
