using Exb;

namespace Fabrilo.Tests.core;

public class PixelTests
{
    // One pixel per letter: A=(10,20,30,40), B=(50,...), ... each pixel's channels distinct.
    static byte[] Row(params byte[] firstChannel) =>
        firstChannel.SelectMany(v => new[] { v, (byte)(v + 1), (byte)(v + 2), (byte)255 }).ToArray();

    [Fact]
    public void Mirror_FourByOneReversesTheColumns()
    {
        var pixels = Row(10, 50, 90, 130);
        Assert.True(utility.MirrorPixels(pixels, 4, 1));
        Assert.Equal(Row(130, 90, 50, 10), pixels);
    }

    [Fact]
    public void Mirror_EachRowStaysInItsRow()
    {
        var pixels = Row(1, 2, 3, 4, 5, 6); // 3 x 2
        Assert.True(utility.MirrorPixels(pixels, 3, 2));
        Assert.Equal(Row(3, 2, 1, 6, 5, 4), pixels);
    }

    [Fact]
    public void Mirror_OfTooFewPixelsReportsFailure()
    {
        Assert.False(utility.MirrorPixels(Row(1, 2, 3), 2, 2));
    }

    // 2 x 2 source, first channel: (0,0)=0 (1,0)=100 / (0,1)=200 (1,1)=40; texel centres at 0.25 and 0.75.
    static readonly byte[] Square = Row(0, 100, 200, 40);

    [Theory]
    [InlineData(0.25f, 0.25f, false, 0)]     // exactly on texel (0,0)
    [InlineData(0.75f, 0.25f, false, 100)]   // on texel (1,0)
    [InlineData(0.5f, 0.25f, false, 50)]     // half way along the first row
    [InlineData(0.5f, 0.5f, false, 85)]      // centre: (0+100+200+40)/4
    [InlineData(0f, 0f, false, 0)]           // clamped to the corner texel
    [InlineData(1f, 0.25f, false, 100)]
    [InlineData(0f, 0.25f, true, 50)]        // repeat: between the last and the first column
    public void Bilinear_AtKnownPoints(float u, float v, bool repeat, byte expected)
    {
        var rgba = new byte[4];
        utility.SampleBilinear(Square, 2, 2, u, v, repeat, rgba);
        Assert.Equal(expected, rgba[0]);
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void Scale_SamplesAtXOverWidthNotAtPixelCentres()
    {
        // 4 x 1 ramp 0, 100, 200, 240 scaled to 2 x 1: samples at u = 0 and u = 0.5.
        var result = utility.ScalePixels(Row(0, 100, 200, 240), 4, 1, 2, 1);
        Assert.Equal(8, result.Length);
        Assert.Equal(0, result[0]);     // u = 0 clamps to the first texel (centre sampling would give 50)
        Assert.Equal(150, result[4]);   // u = 0.5 lies between texels 1 and 2 (centre sampling would give 220)
    }

    [Fact]
    public void Scale_GivesExactlyTheTargetSize()
    {
        var result = utility.ScalePixels(Square, 2, 2, 5, 3);
        Assert.Equal(5 * 3 * 4, result.Length);
        Assert.Equal(0, result[0]); // (0,0) samples the first corner
    }

    // The scaler works out its weights once and runs rows in parallel; every byte must still be the sample at (x / w, y / h).
    [Theory]
    [InlineData(37, 23, 11, 7, false)]
    [InlineData(37, 23, 200, 150, false)]   // enough pixels to run in parallel
    [InlineData(640, 480, 256, 256, false)]
    [InlineData(5, 9, 130, 140, true)]
    [InlineData(1, 1, 3, 3, false)]
    public void Scale_EqualsTheSampleAtEveryPosition(int width, int height, int targetWidth, int targetHeight, bool repeat)
    {
        var src = new byte[width * height * 4];
        new Random(width * 1000 + height).NextBytes(src);
        var result = utility.ScalePixels(src, width, height, targetWidth, targetHeight, repeat);
        var expected = new byte[result.Length];
        for (int y = 0; y < targetHeight; y++)
            for (int x = 0; x < targetWidth; x++)
                utility.SampleBilinear(src, width, height, (float)x / targetWidth, (float)y / targetHeight, repeat,
                    expected.AsSpan((y * targetWidth + x) * 4, 4));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Scale_ThreeChannelPixelsMatchTheFourChannelResult()
    {
        int w = 50, h = 31, tw = 170, th = 120;
        var rgba = new byte[w * h * 4];
        new Random(3).NextBytes(rgba);
        var rgb = rgba.Where((_, i) => i % 4 != 3).ToArray();
        var fromRgb = new byte[tw * th * 3];
        utility.ScalePixels(rgb, w, h, 3, fromRgb, tw, th);
        var fromRgba = utility.ScalePixels(rgba, w, h, tw, th);
        Assert.Equal(fromRgba.Where((_, i) => i % 4 != 3).ToArray(), fromRgb);
    }
}
