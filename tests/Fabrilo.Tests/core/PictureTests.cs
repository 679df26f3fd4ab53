/*
 * Checks the picture helpers of utility by reading back what they write and by comparing pixels
 * with values worked out by hand. Photo and Texture build the inputs: Photo gives encoded bytes
 * for the thumbnail calls, Texture gives a live texture for scaling, mirroring and saving.
 * createThumbnail takes a full path, while SaveToThumbnailFile and the saveTex calls take one
 * relative to the data folder, so those tests put data.W in front only when they read the file
 * back. LoadedPictureTests covers textures that come from a UrlLoader, which has to be stepped by
 * a TestHost until it is done.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;

namespace Fabrilo.Tests.core;

[Collection(DataFolderCollection.Name)]
public class PictureTests(DataFolderFixture data)
{
    /// <summary>
    /// The first four of the eight PNG signature bytes, so the tests compare only bytes[..4] with
    /// it.
    /// </summary>
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G'];
    static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    // A picture with detail in both directions, so a wrong size or row order shows.
    static byte[] Photo(int width, int height, bool jpeg)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                // The product is taken before the integer division, since x / width alone would be
                // 0 everywhere. With a width of 64 the last column gets 63 * 255 / 64 = 251, so
                // the ramp never quite reaches 255.
                px[o] = (byte)(x * 255 / width);
                px[o + 1] = (byte)(y * 255 / height);
                px[o + 2] = 90;
                px[o + 3] = 255;
            }
        t.SetPixels32(px);
        return jpeg ? t.EncodeToJPG(90) : t.EncodeToPNG();
    }

    static Texture2D Texture(int width, int height, TextureFormat format, byte[] rgba)
    {
        // The pixels are handed over as four bytes each whatever the format, so RGB24 textures
        // take the same arrays as RGBA32 ones and read back with alpha 255.
        var t = new Texture2D(width, height, format, mipChain: false);
        t.SetPixels32(rgba);
        return t;
    }

    static byte[] FirstChannel(Texture2D t) => t.GetPixels32().Where((_, i) => i % 4 == 0).ToArray();

    /// <summary>
    /// Looks at the folder itself only, not below it. A temporary file still there after a call
    /// means that the finished picture was not moved into place.
    /// </summary>
    static void AssertNoLeftovers(string dir) =>
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));

    /// <summary>
    /// bigger = true gives 177 × 133 and false gives 512 × 512. The 640 × 300 source has the
    /// proportions of neither, so a size that kept its ratio would fail here.
    /// </summary>
    [Theory]
    [InlineData(false, true, 512, 512)]
    [InlineData(true, true, 177, 133)]
    [InlineData(false, false, 512, 512)]
    public void CreateThumbnail_WritesPngOfTheThumbnailSize(bool bigger, bool fromJpeg, int width, int height)
    {
        var dir = data.W + data.NewFolder();
        var path = dir + "a_tb.jpg"; // the extension does not choose the format
        // The file exists beforehand, so the call has to replace it and not merely create it.
        File.WriteAllText(path, "an older thumbnail");
        utility.createThumbnail(Photo(640, 300, fromJpeg), path, bigger);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(PngSignature, bytes[..4]);
        var back = Texture2D.DecodeImage(bytes)!;
        Assert.Equal((width, height), (back.Width, back.Height));
        AssertNoLeftovers(dir);
    }

    [Fact]
    public void CreateThumbnail_KeepsTheRowOrderOfThePicture()
    {
        var dir = data.W + data.NewFolder();
        utility.createThumbnail(Photo(64, 64, jpeg: false), dir + "a_tb.png", false);
        var back = Texture2D.DecodeImage(File.ReadAllBytes(dir + "a_tb.png"))!;
        // green grows with the row in the source, so the thumbnail's bottom row is dark and its top row bright
        Assert.InRange(back.GetPixel(0, 0).G8, 0, 8);
        // The last source row has green 63 * 255 / 64 = 251 and the first has 0, so a picture
        // written upside down would swap the two and fail both checks.
        Assert.InRange(back.GetPixel(0, 511).G8, 240, 255);
        Assert.InRange(back.GetPixel(511, 0).R8, 240, 255);
    }

    [Fact]
    public void CreateThumbnail_LogsThePathBeforeAndAfter()
    {
        var path = data.W + data.NewFolder() + "a_tb.png";
        var lines = new List<(LogLevel, string)>();
        // Other log lines may arrive while the listener is attached, so only those of
        // createThumbnail are kept.
        void Listen(LogLevel l, string m) { if (m.StartsWith("createThumbnail")) lines.Add((l, m)); }
        Log.Written += Listen;
        // Log.Written outlives the test. Without the finally a failing call would leave the
        // listener attached for later tests.
        try { utility.createThumbnail(Photo(8, 8, false), path, false); }
        finally { Log.Written -= Listen; }
        Assert.Equal([(LogLevel.Debug, "createThumbnail 0=" + path), (LogLevel.Debug, "createThumbnail 1=" + path)], lines);
    }

    [Fact]
    public void SaveToThumbnailFile_WritesJpegUnderThePngName()
    {
        var dir = data.NewFolder();
        // The file name ends in .png but the content is JPEG: a reader must go by the bytes, as
        // DecodeImage does. JPEG has no alpha, hence RGB24 below.
        utility.SaveToThumbnailFile(dir + "2024-01-01-10-00-00_tb.png", Photo(300, 700, jpeg: false));
        var bytes = File.ReadAllBytes(data.W + dir + "2024-01-01-10-00-00_tb.png");
        Assert.Equal(JpegSignature, bytes[..3]);
        var back = Texture2D.DecodeImage(bytes)!;
        Assert.Equal((512, 512, TextureFormat.RGB24), (back.Width, back.Height, back.Format));
        AssertNoLeftovers(data.W + dir);
    }

    [Fact]
    public void SaveToThumbnailFile_UsesQuality75()
    {
        var dir = data.NewFolder();
        var photo = Photo(300, 300, jpeg: false);
        utility.SaveToThumbnailFile(dir + "a_tb.png", photo);
        // The expected file is rebuilt by the same steps: decode, scale to 512 × 512, encode at
        // 75. Comparing whole files works only while scaling and encoding give the same bytes for
        // the same input.
        var scaled = utility.scaleTexture(Texture2D.DecodeImage(photo)!, 512, 512);
        Assert.Equal(scaled.EncodeToJPG(75), File.ReadAllBytes(data.W + dir + "a_tb.png"));
    }

    [Fact]
    public void Thumbnails_OfBytesThatAreNoPictureLeaveTheOldFile()
    {
        var dir = data.NewFolder();
        File.WriteAllText(data.W + dir + "a_tb.png", "old");
        // Both calls aim at the same file, one by its relative path and one by its full path.
        // Neither may throw on undecodable bytes, nor touch the file before decoding has
        // succeeded.
        utility.SaveToThumbnailFile(dir + "a_tb.png", "not a picture"u8.ToArray());
        utility.createThumbnail("not a picture"u8.ToArray(), data.W + dir + "a_tb.png", false);
        Assert.Equal("old", File.ReadAllText(data.W + dir + "a_tb.png"));
    }

    [Fact]
    public void CreateThumbnail_IntoAMissingFolderRaises()
    {
        var dir = data.W + data.NewFolder();
        // Unlike undecodable bytes, a failed write reaches the caller. ThrowsAny also accepts
        // subclasses such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => utility.createThumbnail(Photo(8, 8, false), dir + "missing/a_tb.png", false));
    }

    // 2 × 2, first channel: bottom row 0, 100; top row 200, 40. Scaled to 4 × 4 the samples sit at x / 4, so the
    // columns read texel 0 (clamped), texel 0, half way, texel 1, and the rows likewise.
    static readonly byte[] Square = [0, 1, 2, 255, 100, 1, 2, 255, 200, 1, 2, 255, 40, 1, 2, 255];
    /// <summary>
    /// Rows run from the bottom up. For column 2 of row 2 the position is 2 / 4 * 2 - 0.5 = 0.5
    /// both ways, so the value is the mean of all four texels: (0 + 100 + 200 + 40) / 4 = 85.
    /// </summary>
    static readonly byte[] SquareAt4x4 =
    [
        0, 0, 50, 100,
        0, 0, 50, 100,
        100, 100, 85, 70,
        200, 200, 120, 40,
    ];

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void ScaleTexture_SamplesBilinearlyAtXOverWidth(TextureFormat format)
    {
        var scaled = utility.scaleTexture(Texture(2, 2, format, Square), 4, 4);
        Assert.Equal((4, 4, format, false), (scaled.Width, scaled.Height, scaled.Format, scaled.MipChain));
        Assert.Equal(SquareAt4x4, FirstChannel(scaled));
        Assert.All(scaled.GetPixels32().Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
    }

    [Fact]
    public void ScaleTexture_StretchesToExactlyTheTarget()
    {
        // Neither 7 nor 3 is a multiple of 2, so a scaler that only handled whole factors would
        // miss the size.
        var scaled = utility.scaleTexture(Texture(2, 2, TextureFormat.RGBA32, Square), 7, 3);
        Assert.Equal((7, 3), (scaled.Width, scaled.Height));
        Assert.Equal(0, scaled.GetPixel(0, 0).R8);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void ConvertTexture_MirrorsFourByOneInPlace(TextureFormat format)
    {
        // columns A, B, C, D
        byte[] abcd = [10, 11, 12, 255, 20, 21, 22, 255, 30, 31, 32, 255, 40, 41, 42, 255];
        var tex = Texture(4, 1, format, abcd);
        var result = utility.convertTexture(tex, utility.ConvTex.CT_FlipY);
        // CT_FlipY reverses the columns, left to right. The work is done in the texture passed in,
        // so a caller that still needs the unmirrored picture must copy it first.
        Assert.Same(tex, result);
        Assert.Equal([40, 41, 42, 255, 30, 31, 32, 255, 20, 21, 22, 255, 10, 11, 12, 255], tex.GetPixels32());
    }

    [Fact]
    public void ConvertTexture_WithoutConversionLeavesThePicture()
    {
        var tex = Texture(2, 2, TextureFormat.RGBA32, Square);
        Assert.Same(tex, utility.convertTexture(tex, utility.ConvTex.CT_None));
        Assert.Equal(Square, tex.GetPixels32());
    }

    [Fact]
    public void SaveTexToFileMd5_NamesTheFileByThePngDigest()
    {
        var dir = data.NewFolder();
        var tex = Texture(2, 2, TextureFormat.RGBA32, Square);
        // The returned name has the extension but not the folder. It depends on the PNG bytes
        // alone, so equal pictures saved to one folder share one file.
        var name = utility.saveTexToFileMd5(tex, dir);
        var png = tex.EncodeToPNG();
        Assert.Equal(utility.getDataHash(png) + ".png", name);
        Assert.Equal(png, File.ReadAllBytes(data.W + dir + name));
    }

    [Fact]
    public void SaveTextureToFile_AndSaveTexToFile_WritePngRelativeToTheDataFolder()
    {
        var dir = data.NewFolder();
        var tex = Texture(2, 2, TextureFormat.RGBA32, Square);
        utility.saveTextureToFile(dir + "a.png", tex);
        // The argument order differs between the two: path then texture above, texture then folder
        // and name here.
        Assert.True(utility.saveTexToFile(tex, dir, "b.png"));
        Assert.Equal(tex.EncodeToPNG(), File.ReadAllBytes(data.W + dir + "a.png"));
        Assert.Equal(tex.EncodeToPNG(), File.ReadAllBytes(data.W + dir + "b.png"));
    }
}

[Collection(StaticManagers.Name)]
public class LoadedPictureTests : IDisposable
{
    readonly TestHost mHost = new();
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's files or host.
    /// </summary>
    readonly string mDir = Directory.CreateTempSubdirectory("fabrilo-pictures-").FullName;

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mDir, recursive: true);
    }

    /// <summary>
    /// Returns a loader that has finished, which is not the same as succeeded: IsDone also becomes
    /// true for a missing file.
    /// </summary>
    UrlLoader Load(string name, byte[] content)
    {
        var path = Path.Combine(mDir, name);
        File.WriteAllBytes(path, content);
        var loader = UrlLoader.Get("file://" + path);
        Assert.True(mHost.StepUntil(() => loader.IsDone));
        return loader;
    }

    [Fact]
    public void ConvertToLinearSpace_GivesANewTextureOnEveryCall()
    {
        var source = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // 3 × 2 pixels of 4 bytes are 24 values, from 0 to 230, so none overflows a byte. Alpha
        // varies too (30, 70, 110, ...), which would expose a lost or premultiplied alpha.
        source.SetPixels32(Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray());
        var loader = Load("a.png", source.EncodeToPNG());
        var first = utility.convertToLinearSpace(loader);
        var second = utility.convertToLinearSpace(loader);
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        // The pixel values come back as they were stored: the call applies no colour curve to
        // them.
        Assert.Equal(source.GetPixels32(), first!.GetPixels32());
        Assert.Equal(source.GetPixels32(), second!.GetPixels32());
    }

    [Fact]
    public void ConvertToLinearSpace_OfAFailedOrNonPictureLoadIsNone()
    {
        // Here the load itself works and only decoding fails. The second case fails in the load;
        // both give null, not an exception.
        Assert.Null(utility.convertToLinearSpace(Load("a.txt", "text"u8.ToArray())));
        var missing = UrlLoader.Get("file://" + Path.Combine(mDir, "missing.png"));
        Assert.True(mHost.StepUntil(() => missing.IsDone));
        Assert.Null(utility.convertToLinearSpace(missing));
    }
}
