/*
 * Tests textures through their CPU-side pixels: PNG and JPEG round trips, storage formats,
 * bilinear sampling, bad input and Apply in a headless host. Several tests start from Quad, whose
 * four pixels all differ, so a swapped row or column shows up. Its rows run from bottom to top,
 * and the expected positions depend on that.
 */
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

public class TextureTests
{
    static Texture2D Quad(TextureFormat format)
    {
        // bottom row: red, green; top row: blue, half-transparent white
        var t = new Texture2D(2, 2, format, mipChain: false);
        // Input is four bytes per pixel whatever the format, so pixel (x, y) starts at byte (y * 2
        // + x) * 4; blue at (0, 1) starts at byte 8.
        t.SetPixels32([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndRowOrder()
    {
        using var host = new TestHost();
        var t = Quad(TextureFormat.RGBA32);
        var back = Texture2D.DecodeImage(t.EncodeToPNG());
        Assert.NotNull(back);
        Assert.Equal((2, 2, TextureFormat.RGBA32), (back!.Width, back.Height, back.Format));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void DecodedFileHasItsTopRowLast()
    {
        // A file's first row is its top; the texture's first row is its bottom.
        var t = Quad(TextureFormat.RGBA32);
        var png = t.EncodeToPNG();
        // Decoding with another library pins the row order in the file itself. The round trip
        // alone would also pass if neither encoder nor decoder flipped the rows.
        using var bmp = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 255, 255), bmp.GetPixel(0, 0));
        Assert.Equal(new SkiaSharp.SKColor(255, 0, 0, 255), bmp.GetPixel(0, 1));
    }

    [Fact]
    public void JpegDecodesOpaqueAsRgb24WithAlpha255()
    {
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, false);
        var px = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++) { px[i * 4] = 200; px[i * 4 + 1] = 100; px[i * 4 + 2] = 50; px[i * 4 + 3] = 255; }
        t.SetPixels32(px);
        var back = Texture2D.DecodeImage(t.EncodeToJPG(95))!;
        Assert.Equal(TextureFormat.RGB24, back.Format);
        var c = back.GetPixels32();
        // JPEG is lossy, so the colours get a margin of 10 either way; alpha is not stored and
        // must be exactly 255.
        Assert.InRange(c[0], 190, 210);
        Assert.InRange(c[1], 90, 110);
        Assert.Equal(255, c[3]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void GarbageIsNotAPicture(byte[] bytes)
    {
        Assert.Null(Texture2D.DecodeImage(bytes));
        var t = new Texture2D(3, 3);
        // A failed load returns false and leaves the texture at its former width.
        Assert.False(t.LoadImage(bytes));
        Assert.Equal(3, t.Width);
    }

    [Fact]
    public void Rgb24StoresThreeBytesAndReadsOpaque()
    {
        var t = Quad(TextureFormat.RGB24);
        Assert.Equal(12, t.GetRawTextureData().Length);
        // Byte 15 is the alpha of the fourth pixel. Quad sets it to 128, but RGB24 has no room for
        // it and it reads as 255.
        Assert.Equal(255, t.GetPixels32()[15]);
        Assert.Equal(Color.FromBytes(0, 0, 255), t.GetPixel(0, 1));
    }

    /// <summary>
    /// In a texture two pixels wide the centres lie at u = 0.25 and 0.75. At u = 0.5 red and green
    /// mix evenly, 127.5 each. At u = 0 Clamp stays on red, while Repeat blends red with the green
    /// pixel wrapped round from the other side.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0f, 0f, 255, 0)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.25f, 128, 128)]
    [InlineData(TextureWrapMode.Repeat, 0f, 0.25f, 128, 128)]
    public void BilinearSamplesBetweenPixelCentres(TextureWrapMode wrap, float u, float v, int r, int g)
    {
        var t = Quad(TextureFormat.RGBA32);
        t.WrapMode = wrap;
        var c = t.GetPixelBilinear(u, v);
        Assert.InRange(c.R8, r - 1, r + 1);
        Assert.InRange(c.G8, g - 1, g + 1);
    }

    [Fact]
    public void HeadlessApplyNeverTouchesTheGpu()
    {
        using var host = new TestHost();
        var t = Quad(TextureFormat.RGBA32);
        t.Apply();
        Assert.Equal(0u, t.GetNativeId());
        EngineObject.DestroyImmediate(t);
        Assert.True(t.IsDestroyed);
    }
}
