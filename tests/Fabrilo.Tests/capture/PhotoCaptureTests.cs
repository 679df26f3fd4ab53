/*
 * Checks a photo capture built on a webcam that is fed a fixed picture, so no device is needed.
 * The usual path is UpdatePreview, then Preview, then Capture, which hands over a texture of its
 * own and closes the camera. The other tests cover closing without a still, and a camera that
 * fails or is absent.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Exb.Capture;

namespace Fabrilo.Tests.capture;

public class PhotoCaptureTests
{
    /// <summary>
    /// Builds a one-colour JPEG in which only red varies, so a test can recognise its own picture
    /// by that channel.
    /// </summary>
    static byte[] Jpeg(int w, int h, byte red)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 1] = 40; px[i + 2] = 40; px[i + 3] = 255; }
        t.SetPixels32(px);
        return t.EncodeToJPG(95);
    }

    [Fact]
    public void Capture_GivesTheFrameAsANewTextureAndStopsTheCamera()
    {
        using var capture = new PhotoCapture(Webcam.FromPicture(Jpeg(32, 24, 200)));
        Assert.True(capture.HasCamera);
        Assert.True(capture.UpdatePreview());
        var preview = capture.Preview!;
        Assert.Equal((32, 24), (preview.Width, preview.Height));

        var still = capture.Capture()!;
                Assert.Equal((32, 24), (still.Width, still.Height));
        // JPEG is lossy, so the red of 200 is only expected to come back within 10.
        Assert.InRange(still.GetPixel(5, 5).R8, 190, 210);
        Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d$", still.Name);
        Assert.True(capture.IsClosed);
        Assert.True(preview.IsDestroyed);
        Assert.False(still.IsDestroyed);
        Assert.Null(capture.Capture()); // one still per capture
    }

    [Fact]
    public void Cancel_StopsTheCameraAndFreesThePreview()
    {
        var capture = new PhotoCapture(Webcam.FromPicture(Jpeg(8, 8, 10)));
        capture.UpdatePreview();
        var preview = capture.Preview!;
        capture.Dispose();
        Assert.True(capture.IsClosed);
        Assert.True(preview.IsDestroyed);
        Assert.False(capture.UpdatePreview());
        Assert.False(capture.CanCapture);
    }

    [Fact]
    public void AFailedCameraHasNothingToCapture()
    {
        using var capture = new PhotoCapture(Webcam.FromPicture([0, 1, 2]));
        Assert.False(capture.HasCamera);
        Assert.False(capture.CanCapture);
        Assert.Null(capture.Preview);
        Assert.Null(capture.Capture());
    }

    [Fact]
    public void OnThisMachineWithoutACamera_TheDefaultCaptureHasNone()
    {
        // The test passes without checking anything on a machine that has a video device, because
        // its premise does not hold there.
        if (Directory.EnumerateFileSystemEntries("/dev", "video*").Any()) return;
        using var capture = PhotoCapture.OpenDefault();
        Assert.False(capture.HasCamera);
        Assert.False(capture.UpdatePreview());
        Assert.Null(capture.Capture());
    }
}
