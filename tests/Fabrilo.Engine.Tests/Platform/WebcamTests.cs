using FlashCap;
using FlashCap.Utilities;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.Platform;

[Collection("Webcam")]
public class WebcamTests
{
    static bool MachineHasVideoNodes => Directory.Exists("/dev") && Directory.EnumerateFileSystemEntries("/dev", "video*").Any();

    // A w × h picture whose red channel is the given value everywhere.
    static byte[] Picture(int w, int h, byte red)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new byte[w * h * 4];
        // Green, blue and alpha are the same in each picture, so tests tell frames apart by red
        // alone. PNG is lossless, so the red value comes back exactly.
        for (var i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 1] = 10; px[i + 2] = 20; px[i + 3] = 255; }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    [Fact]
    public void WithoutACamera_OpenReportsNoCameraAndDeliversNothing()
    {
        if (MachineHasVideoNodes) return; // only meaningful where there is no video device at all
        Assert.Empty(Webcam.Devices);
        Assert.False(Webcam.HasCamera);
        // Opening without a camera gives an object in the NoCamera state and does not throw, so a
        // caller can go on using it and gets null, false or zeros.
        using var cam = Webcam.Open();
        Assert.Equal(WebcamState.NoCamera, cam.State);
        Assert.Equal("no camera", cam.Error);
        Assert.Null(cam.TakeStill());
        Assert.False(cam.UpdateTexture(new Texture2D(2, 2)));
        Assert.Equal((0L, 0, 0), (cam.FrameCount, cam.FrameWidth, cam.FrameHeight));
        // The using declaration disposes the camera again at the end of the method, so a second
        // Dispose has to be harmless.
        cam.Dispose();
        Assert.Equal(WebcamState.Closed, cam.State);
    }

    static VideoCharacteristics Mode(PixelFormats f, int w, int h, int fps) => new(f, w, h, Fraction.Create(fps));

    /// <summary>
    /// Each row holds the modes on offer and the index of the one expected. In the first, 1280 ×
    /// 720 at 10 fps beats two modes at 30 fps, as size is compared before speed. In the last, the
    /// exact size is passed over because its format is Unknown, which leaves NV12 at 320 × 240.
    /// </summary>
    public static TheoryData<VideoCharacteristics[], int> Modes => new()
    {
        // closest pixel count to 1280 × 720 wins
        { [Mode(PixelFormats.YUYV, 640, 480, 30), Mode(PixelFormats.YUYV, 1280, 720, 10), Mode(PixelFormats.YUYV, 1920, 1080, 30)], 1 },
        // at the same size the compressed format, then the faster one
        { [Mode(PixelFormats.YUYV, 1280, 720, 30), Mode(PixelFormats.JPEG, 1280, 720, 15), Mode(PixelFormats.JPEG, 1280, 720, 30)], 2 },
        // formats nothing can decode are never chosen
        { [Mode(PixelFormats.Unknown, 1280, 720, 30), Mode(PixelFormats.NV12, 320, 240, 30)], 1 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void ChooseMode_PrefersTheSizeThenCompressionThenFrameRate(VideoCharacteristics[] modes, int expected)
    {
        // The reference is compared, so the result must be the very element of the list and not an
        // equal copy.
        Assert.Same(modes[expected], Webcam.ChooseMode(modes, 1280, 720));
    }

    /// <summary>
    /// In the first row 15 fps falls short of 20, and 25 is the slowest of the remaining 60, 25 and
    /// 30, so index 2 wins. In the last, 640 × 480 at 5 fps is taken although the larger mode does
    /// reach the rate.
    /// </summary>
    public static TheoryData<VideoCharacteristics[], int> ModesAtARate => new()
    {
        // the slowest rate that reaches 20 fps: less work for the same scanning
        { [Mode(PixelFormats.JPEG, 640, 480, 60), Mode(PixelFormats.JPEG, 640, 480, 15), Mode(PixelFormats.JPEG, 640, 480, 25), Mode(PixelFormats.JPEG, 640, 480, 30)], 2 },
        // none reaches it: the fastest
        { [Mode(PixelFormats.YUYV, 640, 480, 5), Mode(PixelFormats.YUYV, 640, 480, 10)], 1 },
        // the size still comes first
        { [Mode(PixelFormats.JPEG, 1920, 1080, 20), Mode(PixelFormats.JPEG, 640, 480, 5)], 1 },
    };

    [Theory]
    [MemberData(nameof(ModesAtARate))]
    public void ChooseMode_WithAFrameRate_TakesTheSlowestThatReachesIt(VideoCharacteristics[] modes, int expected)
    {
        Assert.Same(modes[expected], Webcam.ChooseMode(modes, 640, 480, 20));
    }

    [Fact]
    public void ChooseMode_OfOnlyUnknownFormatsIsNone()
    {
        // There is no fallback to a format that cannot be decoded: the answer is null, which a
        // caller has to handle.
        Assert.Null(Webcam.ChooseMode([Mode(PixelFormats.Unknown, 640, 480, 30)], 1280, 720));
    }

    [Fact]
    public void Preview_TakesEachNewFrameOnce_AndFollowsItsSize()
    {
        using var cam = Webcam.FromPicture(Picture(4, 2, 100));
        // The texture starts at 1 × 1 and UpdateTexture resizes it to the frame, so a caller need
        // not know the camera's size beforehand.
        var preview = new Texture2D(1, 1);
        Assert.True(cam.UpdateTexture(preview));
        Assert.False(cam.UpdateTexture(preview)); // nothing new
        Assert.Equal((4, 2, 100), (preview.Width, preview.Height, (int)preview.GetPixel(3, 1).R8));

        Assert.True(cam.Deliver(Picture(6, 3, 200)));
        Assert.True(cam.UpdateTexture(preview));
        Assert.Equal((6, 3, 200), (preview.Width, preview.Height, (int)preview.GetPixel(0, 0).R8));
        // The picture passed to FromPicture counts as the first frame and the delivered one as the
        // second; reading them into the preview adds nothing.
        Assert.Equal(2, cam.FrameCount);
    }

    [Fact]
    public void Still_IsANewTextureOfTheNewestFrame_NotSharedWithThePreview()
    {
        using var cam = Webcam.FromPicture(Picture(4, 2, 100));
        cam.Deliver(Picture(4, 2, 150));
        var still = cam.TakeStill()!;
        var again = cam.TakeStill()!;
        Assert.NotSame(still, again);
        Assert.Equal((4, 2, 150), (still.Width, still.Height, (int)still.GetPixel(1, 1).R8));
        var preview = new Texture2D(4, 2);
        cam.UpdateTexture(preview);
        // This writes into the preview's own pixel buffer. If the still shared that memory, its
        // red at (0, 0) would turn from 150 to 1.
        preview.GetRawTextureData()[0] = 1;
        Assert.Equal(150, still.GetPixel(0, 0).R8);
    }

    [Fact]
    public void UndecodableFrame_KeepsThePreviousOne()
    {
        using var cam = Webcam.FromPicture(Picture(4, 2, 100));
        // A frame that cannot be decoded is refused whole: the count stays at 1 and the earlier
        // picture can still be taken.
        Assert.False(cam.Deliver("garbage"u8.ToArray()));
        Assert.Equal(100, cam.TakeStill()!.GetPixel(0, 0).R8);
        Assert.Equal(1, cam.FrameCount);
    }

    [Fact]
    public void PictureThatIsNone_FailsWithAReason()
    {
        // Bytes that are no picture do not throw here; they give a camera in the Failed state with
        // an error text and no frame to take.
        using var cam = Webcam.FromPicture([1, 2, 3]);
        Assert.Equal(WebcamState.Failed, cam.State);
        Assert.NotNull(cam.Error);
        Assert.Null(cam.TakeStill());
    }

    [Fact]
    public void ClosedCamera_IgnoresLateFrames()
    {
        var cam = Webcam.FromPicture(Picture(2, 2, 100));
        cam.Dispose();
        // A frame that arrives after Dispose is turned away, so it neither raises the count nor
        // brings the camera back to a running state.
        Assert.False(cam.Deliver(Picture(2, 2, 200)));
        Assert.Equal(WebcamState.Closed, cam.State);
        Assert.Equal(1, cam.FrameCount);
    }

    [Fact]
    public void OnScreenPreview_KeepsTheFrameUpright_AndFollowsItsFormat()
    {
        // bottom row red 10, top row red 250
        var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // Pixels are given from the bottom row up: the first 12 bytes are the three bottom pixels
        // of four bytes each, the last 12 the top ones.
        t.SetPixels32([10, 0, 0, 255, 10, 0, 0, 255, 10, 0, 0, 255, 250, 0, 0, 255, 250, 0, 0, 255, 250, 0, 0, 255]);
        using var cam = Webcam.FromPicture(t.EncodeToPNG());
        // The texture starts as RGB24, so the update has to change its format to the frame's
        // RGBA32 as well as its size.
        var screen = new Texture2D(1, 1, TextureFormat.RGB24, false);
        Assert.True(cam.UpdateTexture(screen));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (screen.Width, screen.Height, screen.Format));
        // The UI draws textures as they are: bottom row first, like the picture they came from.
        Assert.Equal(10, screen.GetPixel(0, 0).R8);
        Assert.Equal(250, screen.GetPixel(2, 1).R8);

        var jpeg = Texture2D.DecodeImage(Picture(5, 4, 90))!.EncodeToJPG(100); // decodes as RGB24
        cam.Deliver(jpeg);
        Assert.True(cam.UpdateTexture(screen));
        Assert.Equal((5, 4, TextureFormat.RGB24), (screen.Width, screen.Height, screen.Format));
        // JPEG is lossy, so the red of 90 may come back a little off, here by up to 4.
        Assert.InRange(screen.GetPixel(4, 3).R8, 86, 94);
        // RGB24 stores no alpha, so its pixels read as fully opaque.
        Assert.Equal(255, screen.GetPixel(4, 3).A8);
    }
}

/// <summary>The picture standing in for the first camera; the stand-in is process-wide, so these share a collection with the tests that expect none.</summary>
[Collection("Webcam")]
public class WebcamStandInTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("fabrilo-webcam-").FullName;

    public void Dispose()
    {
        Webcam.ResetStandInPicture();
        try { Directory.Delete(mDir, recursive: true); } catch (IOException) { }
    }

    static byte[] Picture(byte red)
    {
        var t = new Texture2D(4, 3, TextureFormat.RGBA32, false);
        var px = new byte[4 * 3 * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 3] = 255; }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    [Fact]
    public void APictureFile_IsTheFirstCamera_AndItsPictureCanChange()
    {
        var path = Path.Combine(mDir, "code.png");
        File.WriteAllBytes(path, Picture(90));
        Webcam.StandInPicture = path;
        var device = Assert.Single(Webcam.Devices);
        Assert.True(Webcam.HasCamera);
        using var cam = Webcam.Open(device, 640, 480, 20);
        Assert.True(cam.IsStandIn);
        Assert.Equal(WebcamState.Running, cam.State);
        var first = cam.Latest!;
        Assert.Equal((4, 3, 1L, 90), (first.Width, first.Height, first.Sequence, (int)first.Pixels[0]));

        // The same picture again is a new frame, as a camera keeps sending what it sees.
        Assert.True(cam.ShowPicture(Picture(90)));
        Assert.True(cam.ShowPicture(Picture(200)));
        // The sequence counts the opening picture and the two shown since, whether or not their
        // content differs.
        Assert.Equal((3L, 200), (cam.Latest!.Sequence, (int)cam.Latest.Pixels[0]));
        Assert.Equal(90, first.Pixels[0]); // a frame handed out is never written again
        Assert.False(cam.ShowPicture([1, 2, 3]));

        using var opened = Webcam.Open();
        Assert.True(opened.IsStandIn);
    }

    [Fact]
    public void AStandInThatCannotBeRead_IsACameraThatFailed_AndARealCameraTakesNoPicture()
    {
        // Setting a path to a missing file does not throw; the failure appears on the opened
        // camera, with the file's name in its error.
        Webcam.StandInPicture = Path.Combine(mDir, "missing.png");
        using var cam = Webcam.Open();
        Assert.Equal(WebcamState.Failed, cam.State);
        Assert.Contains("missing.png", cam.Error);
        Assert.False(cam.ShowPicture(Picture(1)));

        Webcam.StandInPicture = null;
        using var none = Webcam.Open();
        Assert.False(none.IsStandIn);
        Assert.False(none.ShowPicture(Picture(1)));
    }

    [Fact]
    public void TheEnvironmentNamesThePicture_UnlessSetInTheProgram()
    {
        var path = Path.Combine(mDir, "env.png");
        File.WriteAllBytes(path, Picture(10));
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable(Webcam.StandInVariable);
        try
        {
            Environment.SetEnvironmentVariable(Webcam.StandInVariable, path);
            // The reset drops a choice made in the program, so that the property looks at the
            // environment again.
            Webcam.ResetStandInPicture();
            Assert.Equal(path, Webcam.StandInPicture);
            // Null set in the program is a choice of its own: it hides the variable, which still
            // holds the path at this point.
            Webcam.StandInPicture = null;
            Assert.Null(Webcam.StandInPicture);
        }
        finally { Environment.SetEnvironmentVariable(Webcam.StandInVariable, saved); }
    }
}
