/*
 * Tests the camera screen from the request for a photo to its closing, with a still picture
 * standing in for the webcam. Each test replaces the static factory CameraCaptureUI.OpenCamera,
 * starts a capture, steps the UI host and works the screen by clicks or keys. The events pushed
 * meanwhile are recorded, because a gallery that was begun must be ended once whether a picture
 * was taken or not. The factory and the event system are static, so the class belongs to the
 * StaticManagers collection and undoes its changes in Dispose.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Fabrilo.Tests.ui;
using Exb.Capture;
using Exb.Library;
using Exb.UI;

namespace Fabrilo.Tests.capture;

[Collection(StaticManagers.Name)]
public sealed class CameraCaptureUITests : IDisposable
{
    readonly UiHost mUi = new();
    readonly List<Event> mEvents = new();
    /// <summary>
    /// Read before a test replaces the factory, so that Dispose can put it back for the tests that
    /// follow.
    /// </summary>
    readonly Func<PhotoCapture> mSavedCamera = CameraCaptureUI.OpenCamera;

    /// <summary>
    /// xUnit builds a new instance for each test, so mEvents starts empty every time.
    /// </summary>
    public CameraCaptureUITests() => EventSystem.Instance.Pushed += Record;

    void Record(Event e) => mEvents.Add(e);

    public void Dispose()
    {
        EventSystem.Instance.Pushed -= Record;
        CameraCaptureUI.OpenCamera = mSavedCamera;
        mUi.Dispose();
    }

    /// <summary>
    /// A JPEG of one flat colour. The format is lossy, so its pixels are compared within a range
    /// and not exactly.
    /// </summary>
    static byte[] Photo(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = 180; px[i + 1] = 60; px[i + 2] = 30; px[i + 3] = 255; }
        t.SetPixels32(px);
        return t.EncodeToJPG(95);
    }

    /// <summary>
    /// The capture that the factory last made, kept so that a test can check that the screen closed
    /// it.
    /// </summary>
    PhotoCapture? mOpened;

    /// <summary>
    /// The capture is built only when the screen calls the factory, so mOpened stays null until
    /// then.
    /// </summary>
    void UsePictureCamera(byte[] picture) =>
        CameraCaptureUI.OpenCamera = () => mOpened = new PhotoCapture(Webcam.FromPicture(picture));

    /// <summary>
    /// Finds the screen through its capture button; null means that no camera screen is open.
    /// </summary>
    static CameraCaptureUI? Screen() => UiSystem.FindTopmost<Button>("btn_capture")?.Node.GetComponentInParent<CameraCaptureUI>();

    string? TipText() => (mUi.Mgr.GetUI(PanelID.SystemTips) as SystemTips)?.mText?.Value;

    [Fact]
    public void DoFetchPhoto_ShowsThePreviewAndHandsOverTheStillAfterEndingTheGallery()
    {
        UsePictureCamera(Photo(64, 48));
        Texture2D? received = null;
        var eventsAtCallback = new List<Event>();
        // Copies the events at the moment of the callback, to prove that the gallery had already
        // ended when the picture was handed over.
        utility.DoFetchPhoto(tex => { received = tex; eventsAtCallback.AddRange(mEvents); });
        mUi.Host.Step(2);

        var screen = Screen()!;
        Assert.True(screen.IsCapturing);
        Assert.Equal((64, 48), (screen.mPreview!.Texture!.Width, screen.mPreview.Texture.Height));
        Assert.True(screen.mBtnCapture!.Interactable);
        Assert.Equal("picture", screen.mTxtCamera!.Value);

        mUi.Click("btn_capture");

        Assert.NotNull(received);
        Assert.Equal((64, 48), (received!.Width, received.Height));
        Assert.InRange(received.GetPixel(10, 10).R8, 170, 190);
        Assert.Equal([Event.BEGIN_PHOTO_GALLERY, Event.END_PHOTO_GALLERY], eventsAtCallback);
        Assert.Equal([Event.BEGIN_PHOTO_GALLERY, Event.END_PHOTO_GALLERY], mEvents);
        Assert.True(mOpened!.IsClosed);
        Assert.True(screen.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GoingBack_EndsTheGalleryOnceWithoutAPicture(bool byEscape)
    {
        UsePictureCamera(Photo(16, 16));
        var called = false;
        utility.DoFetchPhoto(_ => called = true);
        mUi.Host.Step(2);
        var screen = Screen()!;

        if (byEscape) mUi.Key(Key.Escape);
        else mUi.Click("btn_cancel");
        // The screen has already been left once; going back again must not push a second
        // END_PHOTO_GALLERY.
        screen.Back();

        Assert.False(called);
        Assert.Equal([Event.BEGIN_PHOTO_GALLERY, Event.END_PHOTO_GALLERY], mEvents);
        Assert.True(mOpened!.IsClosed);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void WithoutACamera_TheUserIsToldAndNothingOpens()
    {
        CameraCaptureUI.OpenCamera = () => mOpened = new PhotoCapture(Webcam.Open(device: null));
        if (!NoCameraHere()) return; // a machine with a camera would open it
        var called = false;
        utility.DoFetchPhoto(_ => called = true);
        mUi.Host.Step();

        Assert.False(called);
        Assert.Null(Screen());
        Assert.Equal(CaptureTexts.NoCamera, TipText());
        Assert.Equal([Event.BEGIN_PHOTO_GALLERY, Event.END_PHOTO_GALLERY], mEvents);
    }

    /// <summary>
    /// Linux lists its cameras as /dev/video*. The tests that need a machine without one return
    /// early when an entry exists.
    /// </summary>
    static bool NoCameraHere() => !Directory.EnumerateFileSystemEntries("/dev", "video*").Any();

    [Fact]
    public void WithoutACamera_TheLanguageTableTextIsUsedWhenItHasOne()
    {
        if (!NoCameraHere()) return;
        var reader = AssetReader.GetAssetReader();
        // The reader's table outlives this test, so the entry is taken out again in the finally
        // block.
        reader.mLanguageTable[CameraCaptureUI.NO_CAMERA_ID] = "没有摄像头";
        try
        {
            Assert.Null(CameraCaptureUI.CreateUIAndCaptureImage(null));
            mUi.Host.Step();
            Assert.Equal("没有摄像头", TipText());
        }
        finally { reader.mLanguageTable.Remove(CameraCaptureUI.NO_CAMERA_ID); }
    }

    [Fact]
    public void ACameraThatFailsToStart_IsReportedAndEndsTheGallery()
    {
        // Three bytes are no decodable picture, so the factory returns a capture but starting it
        // fails.
        UsePictureCamera([1, 2, 3]);
        Assert.Null(CameraCaptureUI.CreateUIAndCaptureImage(_ => Assert.Fail("no picture expected")));
        mUi.Host.Step();
        Assert.Equal(CaptureTexts.CameraFailed, TipText());
        // Only the end is seen because the screen is created directly here; the begin event
        // appears in the tests that go through utility.DoFetchPhoto.
        Assert.Equal([Event.END_PHOTO_GALLERY], mEvents);
        Assert.True(mOpened!.IsClosed);
    }
}
