/*
 * Tests sharing without a GPU or an outside server: ShareMgr posts pictures as multipart forms to
 * a LoopbackServer, whose answer decides whether the link panel opens or a tip appears.
 * FormPart.Parse takes the recorded requests apart so that field names, types and bytes can be
 * checked. For a panorama the tests play the capture's part themselves, writing the face files
 * into the data folder and setting the finished state, then stepping the scene until the upload
 * goes out. Dispose puts back the static settings that tests change.
 */
using System.Numerics;
using System.Text;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.Settings;
using Fabrilo.TestSupport;
using Exb.Cloud;
using Exb.Library;
using Exb.Scene;
using Exb.Sharing;
using Exb.UI;
using Fabrilo.Tests.cloud;

namespace Fabrilo.Tests.sharing;

/// <summary>One part of a multipart form as the server received it.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>
    /// Goes from one boundary marker to the next over the raw bytes, because file data need not be
    /// valid text. Parts come back in the order sent. A body without the marker gives an empty
    /// list, and a last part with no marker after it is left out.
    /// </summary>
    public static List<FormPart> Parse(ReceivedRequest req)
    {
        var ct = req.ContentType ?? "";
        Assert.StartsWith("multipart/form-data", ct);
        // The 9 is the length of "boundary=". Everything after it is taken, so the boundary has to
        // be the header's last parameter; it may stand in quotes, which are trimmed.
        var boundary = ct[(ct.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        var body = req.Body;
        var marker = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<FormPart>();
        var at = IndexOf(body, marker, 0);
        while (at >= 0)
        {
            var start = at + marker.Length;
            // Two dashes right after the marker make it the closing one, so no part follows.
            if (start + 1 < body.Length && body[start] == '-' && body[start + 1] == '-') break;
            // Skips the line break that ends the marker's line, which puts start on the first
            // header.
            start += 2;
            var next = IndexOf(body, marker, start);
            if (next < 0) break;
            var headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            var headers = Encoding.UTF8.GetString(body, start, headerEnd - start);
            var dataStart = headerEnd + 4;
            // The line break before the next marker belongs to the marker and not to the data,
            // hence next - 2. With data from 100 and the marker at 105, the slice is 100..103,
            // three bytes.
            var data = body[dataStart..(next - 2)];
            string? name = null, file = null, type = null;
            foreach (var line in headers.Split("\r\n"))
            {
                if (line.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase))
                {
                    name = Quoted(line, "name=");
                    file = Quoted(line, "filename=");
                }
                else if (line.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase)) type = line[(line.IndexOf(':') + 1)..].Trim();
            }
            parts.Add(new FormPart(name ?? "", file, type, data));
            at = next;
        }
        return parts;
    }

    /// <summary>
    /// Reads one parameter of a header line, quoted or bare, and gives null when it is absent; a
    /// null file name is how the tests tell plain fields from files. The "; " put before the key
    /// keeps "name=" from matching inside "filename=".
    /// </summary>
    static string? Quoted(string line, string key)
    {
        var i = line.IndexOf("; " + key, StringComparison.Ordinal);
        if (i < 0) return null;
        var v = line[(i + 2 + key.Length)..];
        if (v.StartsWith('"')) return v[1..v.IndexOf('"', 1)];
        var end = v.IndexOf(';');
        return end < 0 ? v : v[..end];
    }

    /// <summary>
    /// Finds the first match at or after from, or returns -1. When fewer bytes are left than the
    /// needle has, the loop does not run at all.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        for (var i = from; i <= hay.Length - needle.Length; i++)
        {
            var ok = true;
            for (var j = 0; j < needle.Length && ok; j++) ok = hay[i + j] == needle[j];
            if (ok) return i;
        }
        return -1;
    }
}

/// <summary>
/// The share controller in the main scene's world, headless, against a loopback server that records what it is
/// sent: the forms, the panorama share's states and its early ends, the link panel's buttons.
/// </summary>
[Collection(StaticManagers.Name)]
public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// The constructor gives each of these ids its own name in brackets as its text. A tip of
    /// "[Share_upload_error]" then shows which entry was used, whatever language data is present.
    /// </summary>
    static readonly string[] TextIds =
    [
        "Share_Title", "Share_Text", "Share_Comment", "Share_capture_timeout", "Share_capture_failed", "Share_upload_error",
        "Share_uploading", "Share_link_copied", "Share_save_failed", "Share_open_failed",
    ];

    /// <summary>
    /// Field initialisers run in this order and ahead of the constructor body, so the temporary
    /// folders and the server exist before the scene is built on them.
    /// </summary>
    readonly TempDataFolders mFolders = new();
    readonly Func<string> mPicturesBefore = ShareLinkPanel.PicturesFolder;
    readonly LoopbackServer mServer = new();
    readonly CloudScene mScene;
    readonly ShareMgr mShare;
    readonly Node mCamNode;
    readonly Camera mCam;
    readonly Outline mOutline;

    public ShareTests()
    {
        Log.ToStderr = false;
        mScene = new CloudScene(mServer.BaseUrl);
        var reader = AssetReader.GetAssetReader();
        foreach (var id in TextIds) reader.mLanguageTable[id] = "[" + id + "]";
        mShare = ShareMgr.GetInstance()!;
        mCamNode = new Node("Main Camera") { Tag = "MainCamera" };
        mCam = mCamNode.AddComponent<Camera>();
        // A rotation other than identity, so that a view left turned, or reset to zero instead of
        // restored, is noticed.
        mCamNode.Transform.LocalRotation = Transform.FromEuler(new Vector3(10, 30, 0));
        mOutline = mCamNode.AddComponent<Outline>();
        var cameras = CameraManager.GetCameraMgr()!;
        cameras.mMainCamera = mCam;
        // The panorama view takes its rotation from the camera manager's angles every frame.
        cameras.mType = CameraManager.CameraType.pano;
        // These repeat the 10 and 30 degrees given to the node above. With other angles the first
        // step would turn the camera by itself, and the before-and-after checks would compare the
        // wrong views.
        cameras.mRotX = 10;
        cameras.mRotY = 30;
        // The upload tests look for this account and token in the forms. The empty store name
        // selects the default titles until a test signs in with another.
        mScene.App.SetUserInfo("13800000000", "tok-123", new Network.UserProfile { sno = "S1", storename = "" });
        mScene.Host.Step();
    }

    public void Dispose()
    {
        ShareLinkPanel.PicturesFolder = mPicturesBefore;
        // This setting is static and the timeout test lowers it to one second, which would cut
        // short slower shares in later tests.
        ShareMgr.CaptureTimeoutSeconds = 30f;
        // The scene goes first because it works with the server and the folders that are taken
        // down after it.
        mScene.Dispose();
        mServer.Dispose();
        mFolders.Dispose();
    }

    string PanoDir => Path.Combine(EnginePaths.DataDir, "Panorama");

    /// <summary>
    /// Each file holds the words "jpeg of " and its own name instead of a picture, so a test can
    /// tell from the bytes sent which file went into which field.
    /// </summary>
    void WriteFaces(params string[] names)
    {
        Directory.CreateDirectory(PanoDir);
        foreach (var n in names) File.WriteAllBytes(Path.Combine(PanoDir, n), Encoding.ASCII.GetBytes("jpeg of " + n));
    }

    /// <summary>
    /// The order counts where a test writes only the first five: NegativeZ is then the one missing.
    /// </summary>
    static readonly string[] SixFaces = ["PositiveX", "NegativeX", "PositiveY", "NegativeY", "PositiveZ", "NegativeZ"];

    static string[] FaceFiles() => SixFaces.Select(f => "ShareTexture_" + f + ".jpg").ToArray();

    /// <summary>
    /// Steps the scene until a request to the path has been recorded and parses the latest one.
    /// Only the request is waited for, so what the reply brings about needs a wait of its own.
    /// </summary>
    List<FormPart> LastForm(string path)
    {
        mScene.Until(() => mServer.Received.Any(r => r.PathAndQuery.EndsWith(path)), "a request to " + path);
        return FormPart.Parse(mServer.Received.Last(r => r.PathAndQuery.EndsWith(path)));
    }

    void Settle(Func<bool> until, string what) => mScene.Until(until, what);

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so 0.9999
    /// lets the view be off by about 1.6 degrees.
    /// </summary>
    void AssertViewRestored(Quaternion before)
    {
        Assert.True(Quaternion.Dot(before, mCamNode.Transform.LocalRotation) > 0.9999f, "the camera is turned back");
        Assert.True(mOutline.Enabled, "the outline is on again");
    }

    // ---- forms ----

    public static TheoryData<string[], string[]> CubeMapCases() => new()
    {
        // The six faces, Y crossed.
        { FaceFiles(), ["left|negx.jpg|ShareTexture_NegativeX", "up|posy.jpg|ShareTexture_NegativeY", "back|negz.jpg|ShareTexture_NegativeZ",
            "right|posx.jpg|ShareTexture_PositiveX", "down|negy.jpg|ShareTexture_PositiveY", "front|posz.jpg|ShareTexture_PositiveZ"] },
        // A seventh picture with no face name is read but not sent.
        { [.. FaceFiles(), "Other.jpg"], ["left|negx.jpg|ShareTexture_NegativeX", "up|posy.jpg|ShareTexture_NegativeY", "back|negz.jpg|ShareTexture_NegativeZ",
            "right|posx.jpg|ShareTexture_PositiveX", "down|negy.jpg|ShareTexture_PositiveY", "front|posz.jpg|ShareTexture_PositiveZ"] },
        // A name with two face names goes once, under the first rule of the table.
        { ["Odd_PositiveZ_NegativeX.jpg"], ["left|negx.jpg|Odd_PositiveZ_NegativeX"] },
        { ["Odd_PositiveY_NegativeY.jpg"], ["up|posy.jpg|Odd_PositiveY_NegativeY"] },
    };

    [Theory]
    [MemberData(nameof(CubeMapCases))]
    public void TheFacesTravelUnderTheirFieldsWithTheSignedInUser(string[] files, string[] expected)
    {
        WriteFaces(files);
        mShare.GetFilesImgBytes();
        // Each picture in the folder is read, even one that matches no face and is later left out:
        // the case with Other.jpg reads seven and sends six.
        Assert.Equal(files.Length, mShare.dicBytes.Count);
        mShare.UpLoadImgCupMap2(mShare.dicBytes, new ShareContent(), null);
        var parts = LastForm(ShareMgr.CUBEMAP_PATH);
        Assert.Equal("13800000000", parts.Single(p => p.Name == "account").Text);
        Assert.Equal("tok-123", parts.Single(p => p.Name == "token").Text);
        var filesSent = parts.Where(p => p.FileName != null).ToList();
        Assert.All(filesSent, p => Assert.Equal("image/jpg", p.ContentType));
        // Cuts the 8 characters of "jpeg of " and the 4 of ".jpg" from the data, so "jpeg of
        // ShareTexture_NegativeX.jpg" sent as left gives "left|negx.jpg|ShareTexture_NegativeX".
        // Both sides are sorted because the order of the parts is not under test.
        var got = filesSent.Select(p => $"{p.Name}|{p.FileName}|{p.Text["jpeg of ".Length..^".jpg".Length]}").OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), got);
    }

    [Theory]
    [InlineData(true, "image/png", ".png")]
    [InlineData(false, "image/jpg", ".jpg")]
    public void APictureTravelsAsWhatItIs(bool png, string type, string extension)
    {
        using var tex = new Texture2D(8, 8);
        // UpLoadImg is not told the format, so the type and the extension have to be worked out
        // from the bytes themselves.
        var bytes = png ? tex.EncodeToPNG() : tex.EncodeToJPG();
        mShare.UpLoadImg(bytes, null, new ShareContent());
        var parts = LastForm(ShareMgr.IMAGE_PATH);
        var image = parts.Single(p => p.FileName != null);
        Assert.Equal("image", image.Name);
        Assert.Equal(type, image.ContentType);
        // Both extensions are four characters long, which the date check below relies on when it
        // cuts them off.
        Assert.EndsWith(extension, image.FileName);
        // The file name is the time in the RFC 1123 form.
        Assert.True(DateTime.TryParseExact(image.FileName![..^4], "r", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None, out _), image.FileName);
        Assert.Equal(bytes, image.Data);
        Assert.Equal("tok-123", parts.Single(p => p.Name == "token").Text);
    }

    /// <summary>
    /// An address in the reply reaches the callback whether the upload succeeded or not. A failure
    /// brings the general tip if it has an address or carries no message; with a message and no
    /// address, as in "too large", the server's own words are shown instead.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"url\":\"http://127.0.0.1:9/s/1\"}", "http://127.0.0.1:9/s/1", false)]
    [InlineData("{\"success\":false,\"message\":\"stored late\",\"url\":\"http://127.0.0.1:9/s/2\"}", "http://127.0.0.1:9/s/2", true)]
    [InlineData("{\"success\":false,\"message\":\"\",\"url\":\"http://127.0.0.1:9/s/3\"}", "http://127.0.0.1:9/s/3", true)]
    [InlineData("{\"success\":false,\"message\":\"too large\"}", null, false)]
    [InlineData("{\"success\":false}", null, true)]
    public void AFailedUploadIsToldEvenWhenItBringsAnAddress(string reply, string? page, bool errorTip)
    {
        mServer.Answer(200, reply);
        string? got = null;
        mShare.UpLoadImg([1, 2, 3], (_, url) => got = url, new ShareContent());
        LastForm(ShareMgr.IMAGE_PATH);
        // A reply can lead to an address, a tip or both, so the wait ends at whichever comes
        // first. The settling and the three steps after it give the other time to arrive before
        // both are checked.
        mScene.Host.StepUntil(() => got != null || mScene.Tips.Count > 0, 5);
        mScene.Settle();
        mScene.Host.Step(3);
        Assert.Equal(page, got);
        Assert.Equal(errorTip, mScene.Tips.Contains("[Share_upload_error]"));
        if (reply.Contains("too large")) Assert.Contains("too large", mScene.Tips);
    }

    // ---- content ----

    [Theory]
    [InlineData("", "[Share_Title]", "[Share_Text]")]
    [InlineData("North Store", "North Store", ShareMgr.DEFAULT_MAKER_WEB_ADDRESS)]
    public void TheStoreNameReplacesTheTitle(string store, string title, string text)
    {
        mScene.App.SetUserInfo("13800000000", "tok-123", new Network.UserProfile { sno = "S1", storename = store });
        // With an empty store name the title and text come from the language table. With a name,
        // that name becomes the title and the text becomes the maker's web address. The comment
        // follows only the withComment argument.
        var c = mShare.MakeContent(withComment: true);
        Assert.Equal((title, text, "[Share_Comment]"), (c.title, c.text, c.comment));
        Assert.Equal("", mShare.MakeContent(withComment: false).comment);
    }

    [Fact]
    public void ThePlatformsAreTheSevenInTheirOrder()
    {
        // The ids are compared in sequence, so moving one fails this test just as leaving one out
        // does.
        Assert.Equal([24, 6, 22, 23, 37, 1, 2], mShare.GetPlatformType());
        Assert.True(mShare.GetShareClient()!.mPrivacyGranted);
    }

    // ---- the panorama share ----

    /// <summary>A panorama share whose capture has written its six faces (as the capture does on a GPU); the view before it.</summary>
    Quaternion CapturedSix()
    {
        // Must be read before SharePlatform, which turns the camera for the capture.
        var before = mCamNode.Transform.LocalRotation;
        CameraManager.GetCameraMgr()!.mType = CameraManager.CameraType.pano;
        mShare.SharePlatform("panorama");
        // Exactly one step: it takes the share from its start state to the running one. Without a
        // GPU the capture fails by itself within a few more steps, so the faces and the finished
        // state have to be in place before that.
        mScene.Host.Step();
        WriteFaces(FaceFiles());
        mShare.SetPanoramaTextureState(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_FINISH);
        return before;
    }

    [Fact]
    public void InFreelookTheFacesGoAndNoPanelOpens()
    {
        var before = mCamNode.Transform.LocalRotation;
        CameraManager.GetCameraMgr()!.mType = CameraManager.CameraType.freelook;
        // These play the faces left by an earlier share. A share in freelook must clear them away
        // even though it goes no further.
        WriteFaces(FaceFiles());
        mShare.SharePlatform("panorama");
        mScene.Host.Step(2);
        Assert.Empty(Directory.GetFiles(PanoDir, "*.jpg"));
        Assert.Null(mScene.UI.GetUI(PanelID.CapturePanoramaUI));
        Assert.False(mShare.mSnapShotTexture);
        Assert.Equal(ShareMgr.SnapStatue2.invalid, mShare.GetSnapStatue());
        AssertViewRestored(before);
    }

    [Fact]
    public void APanoramaShareUploadsTheFacesAndOpensTheLinkPanel()
    {
        mServer.Answer(200, "{\"success\":true,\"url\":\"http://127.0.0.1:9/p/abc\"}");
        var before = mCamNode.Transform.LocalRotation;
        CameraManager.GetCameraMgr()!.mType = CameraManager.CameraType.pano;
        mShare.SharePlatform("panorama");
        Assert.Equal(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_START, mShare.GetPanoramaTexture());
        Assert.False(mOutline.Enabled);
        // Turned half round about its up axis.
        var turned = Vector3.Transform(Vector3.UnitZ, mCamNode.Transform.LocalRotation);
        // Turning about the camera's own up axis reverses the view exactly, a dot product of -1.
        // With the camera pitched by 10 degrees, a half turn about the world's up axis would give
        // only -cos 20°, about -0.94, and fail here.
        Assert.True(Vector3.Dot(turned, Vector3.Transform(Vector3.UnitZ, before)) < -0.99f);
        Assert.True(mScene.UI.IsShown(PanelID.CapturePanoramaUI));
        mScene.Host.Step();
        Assert.Equal(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_ING, mShare.GetPanoramaTexture());
        // What the capture writes on a GPU; five faces are not enough.
        WriteFaces(FaceFiles()[..5]);
        mShare.SetPanoramaTextureState(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_FINISH);
        // Finished is set but NegativeZ is missing: the share has to stay open over these steps
        // with nothing sent.
        mScene.Host.Step(3);
        Assert.True(mShare.mSnapShotTexture);
        Assert.Empty(mServer.Received);
        // The state is not set again, so the upload that follows shows that the share goes on
        // looking in the folder until all six files are there.
        WriteFaces(FaceFiles());
        // The view is given back once the capture is finished, ahead of the upload, so a slow
        // server does not leave the camera turned.
        AssertViewRestored(before);
        var parts = LastForm(ShareMgr.CUBEMAP_PATH);
        Assert.Equal(6, parts.Count(p => p.FileName != null));
        Settle(() => mScene.UI.IsShown(PanelID.ShareLinkPanel), "the link panel");
        var panel = (ShareLinkPanel)mScene.UI.GetUI(PanelID.ShareLinkPanel)!;
        Assert.Equal("http://127.0.0.1:9/p/abc", panel.mlinkTxt);
        // The capture panel goes after one more step, so for a moment both panels can be present.
        mScene.Host.Step();
        Assert.Null(mScene.UI.GetUI(PanelID.CapturePanoramaUI));
        var shown = mShare.GetShareClient()!.mLastShown!;
        Assert.Equal((ShareContent.TYPE_WEBPAGE, "http://127.0.0.1:9/p/abc"), (shown.contentType, shown.url));
        Assert.EndsWith("Panorama/ShareTexture_PositiveZ.jpg", shown.imagePath);
        Assert.Equal("[Share_Comment]", shown.comment);
        AssertViewRestored(before);
    }

    [Fact]
    public void AFailedUploadLeavesTheCapturePanelWithAWayOut()
    {
        mServer.Answer(200, "{\"success\":false,\"message\":\"refused\"}");
        var before = CapturedSix();
        LastForm(ShareMgr.CUBEMAP_PATH);
        Settle(() => mScene.Tips.Contains("refused"), "the server's message");
        var capture = (CapturePanoramaUI)mScene.UI.GetUI(PanelID.CapturePanoramaUI)!;
        Assert.True(capture.IsShown());
        Assert.Equal("[Share_upload_error]", capture.mTxtStatus!.Value);
        Assert.Null(mScene.UI.GetUI(PanelID.ShareLinkPanel));
        // The answer "panel" says that a panel took the back key. Here that is the capture panel,
        // which stays open after a failed upload to show the error and has to be dismissed by the
        // user.
        Assert.Equal("panel", BackKey.Back());
        mScene.Host.Step();
        Assert.Null(mScene.UI.GetUI(PanelID.CapturePanoramaUI));
        AssertViewRestored(before);
    }

    [Fact]
    public void ClosingTheCapturePanelEndsTheShareAndALateAnswerOpensNothing()
    {
        // The server holds its reply until this is completed, so the panel can be closed while the
        // upload is still under way.
        var gate = new TaskCompletionSource();
        using var slow = new LoopbackServer(async (ctx, _) =>
        {
            await gate.Task;
            await LoopbackServer.Send(ctx, 200, "{\"success\":true,\"url\":\"http://127.0.0.1:9/p/late\"}", "application/json");
        });
        // Has to be changed before CapturedSix, or the upload would go to the server that answers
        // at once.
        mScene.Net.mRootUrl = slow.BaseUrl;
        var before = CapturedSix();
        mScene.Until(() => !slow.Received.IsEmpty, "the upload");
        mScene.UI.GetUI(PanelID.CapturePanoramaUI)!.OnClick("btn_close");
        mScene.Host.Step();
        Assert.Null(mScene.UI.GetUI(PanelID.CapturePanoramaUI));
        // The reply is let go only after the panel has closed. Settling and five more steps give
        // it time to arrive, so a missing link panel means that it was ignored and not just late.
        gate.SetResult();
        mScene.Settle();
        mScene.Host.Step(5);
        Assert.Null(mScene.UI.GetUI(PanelID.ShareLinkPanel));
        AssertViewRestored(before);
    }

    [Fact]
    public void ACaptureThatNeverFinishesEndsWithAMessage()
    {
        ShareMgr.CaptureTimeoutSeconds = 1f;
        var before = mCamNode.Transform.LocalRotation;
        CameraManager.GetCameraMgr()!.mType = CameraManager.CameraType.pano;
        // A capture that reports it started and then is never heard of again.
        UITemplates.Unregister(UIManager.PANEL_TEMPLATE_PATH + PanelID.CapturePanoramaUI);
        // Without its template the capture panel cannot open, so it cannot report a failure and
        // only the timeout can end the share. Templates are registered for the whole process,
        // which is why the finally block puts them back.
        try
        {
            mShare.SharePlatform("panorama");
            mShare.SetPanoramaTextureState(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_ING);
            // Half a second is inside the limit of one second, so the share must still be running;
            // the full second after it brings the total to 1.5 and past the limit.
            mScene.Host.StepSeconds(0.5f);
            Assert.True(mShare.mSnapShotTexture);
            mScene.Host.StepSeconds(1f);
            Assert.False(mShare.mSnapShotTexture);
            Assert.Contains("[Share_capture_timeout]", mScene.Tips);
            AssertViewRestored(before);
        }
        finally { ShareTemplates.Register(); }
    }

    [Fact]
    public void WithoutAGpuTheCaptureFailsCleanly()
    {
        var before = mCamNode.Transform.LocalRotation;
        CameraManager.GetCameraMgr()!.mType = CameraManager.CameraType.pano;
        mShare.SharePlatform("panorama");
        // Nothing here plays the capture's part, so within these four steps the real one has to
        // start, find that it cannot draw, close its panel and restore the view.
        mScene.Host.Step(4);
        Assert.False(mShare.mSnapShotTexture);
        Assert.Null(mScene.UI.GetUI(PanelID.CapturePanoramaUI));
        Assert.Contains("[Share_capture_failed]", mScene.Tips);
        AssertViewRestored(before);
    }

    [Theory]
    [InlineData("", "Fabrilo", "Fabrilo的分享")]
    [InlineData("North Store", "North Store", ShareMgr.DEFAULT_MAKER_WEB_ADDRESS)]
    public void AFabricPictureGoesUpAsPngAndItsPageOpensTheLinkPanel(string store, string title, string text)
    {
        // With no store name a fabric picture has a title and text of its own, not the language
        // table entries that MakeContent gives; with a name it follows the same rule as other
        // shares.
        mScene.App.SetUserInfo("13800000000", "tok-123", new Network.UserProfile { sno = "S1", storename = store });
        mServer.Answer(200, "{\"success\":true,\"url\":\"http://127.0.0.1:9/p/fabric\"}");
        using var tex = new Texture2D(8, 8);
        mShare.ShareFabricPicture(tex.EncodeToPNG());
        Assert.Equal("image/png", LastForm(ShareMgr.IMAGE_PATH).Single(p => p.Name == "image").ContentType);
        Settle(() => mScene.UI.IsShown(PanelID.ShareLinkPanel), "the link panel");
        var shown = mShare.GetShareClient()!.mLastShown!;
        // The address of the page serves as the picture's address too, so both fields must hold
        // the server's reply.
        Assert.Equal((title, text, ShareContent.TYPE_WEBPAGE, "http://127.0.0.1:9/p/fabric", "http://127.0.0.1:9/p/fabric"),
            (shown.title, shown.text, shown.contentType, shown.url, shown.imageUrl));
    }

    [Fact]
    public void AScreenPictureGoesUpAsJpegWithItsPreview()
    {
        mServer.Answer(200, "{\"success\":true,\"url\":\"http://127.0.0.1:9/p/pic\"}");
        Directory.CreateDirectory(Path.Combine(EnginePaths.DataDir, "Temp"));
        var full = Path.Combine(EnginePaths.DataDir, "Temp", "SharePic.jpg");
        // A picture that is not square tells the two results apart: the upload keeps its 640 x
        // 360, while the preview saved beside it is 512 x 512.
        using (var tex = new Texture2D(640, 360)) File.WriteAllBytes(full, tex.EncodeToJPG());
        mShare.SharePic(full);
        var image = LastForm(ShareMgr.IMAGE_PATH).Single(p => p.Name == "image");
        Assert.Equal("image/jpg", image.ContentType);
        using (var sent = Texture2D.DecodeImage(image.Data, false)!) Assert.Equal((640, 360), (sent.Width, sent.Height));
        using (var thumb = Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(EnginePaths.DataDir, ShareMgr.SHARE_PIC_THUMB)), false)!)
            Assert.Equal((512, 512), (thumb.Width, thumb.Height));
        Settle(() => mScene.UI.IsShown(PanelID.ShareLinkPanel), "the link panel");
        Assert.Equal("http://127.0.0.1:9/p/pic", ((ShareLinkPanel)mScene.UI.GetUI(PanelID.ShareLinkPanel)!).mlinkTxt);
        // A shared picture carries no comment, unlike a panorama, which brings the text from the
        // language table.
        Assert.Equal("", mShare.GetShareClient()!.mLastShown!.comment);
    }

    // ---- the link panel ----

    ShareLinkPanel OpenLink(string url, UIBase.OnNoParamCb? cb = null)
    {
        // Opens the panel straight from an address, with no upload. The callback is what btn_share
        // runs, and null leaves that button with nothing to do.
        mScene.UI.ShowShareLinkPanel(url, cb);
        mScene.Host.Step();
        return (ShareLinkPanel)mScene.UI.GetUI(PanelID.ShareLinkPanel)!;
    }

    [Theory]
    [InlineData("http://127.0.0.1:5123/share/p/Ab3_x-9?v=1&w=2")]
    [InlineData("https://fabrilo.example/s/门店/42")]
    public void TheLinkIsShownCopiedAndEncodedExactly(string url)
    {
        var panel = OpenLink(url);
        // Label, QR code and clipboard are each compared with the same string. The query signs and
        // the Chinese characters in the cases would show any escaping or loss on one of the three
        // ways.
        Assert.Equal(url, panel.mTxtLink!.Value);
        Assert.Equal(url, QrCode.Decode(panel.mQrTex!.GetPixels32(), panel.mQrTex.Width, panel.mQrTex.Height)?.Text);
        panel.OnClick("btn_copyLink");
        Assert.Equal(url, Clipboard.GetText());
    }

    [Fact]
    public void SavingTheCodeWritesADecodableJpegInThePicturesFolder()
    {
        // The desktop's own setting says where pictures go.
        var pictures = Path.Combine(mFolders.Root, "Pictures", "Sub");
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block, even when saving throws.
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            var panel = OpenLink("http://127.0.0.1:9/p/qr");
            panel.OnClick("btn_saveQR");
            mScene.Host.Step();
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before); }
        // The test does not create the folder, so saving has to make it, both levels included.
        var file = Assert.Single(Directory.GetFiles(pictures));
        Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d\.jpg$", Path.GetFileName(file));
        // JPEG loses detail, so the saved file is decoded again to make sure that the code can
        // still be read after compression.
        using var back = Texture2D.DecodeImage(File.ReadAllBytes(file), false)!;
        Assert.Equal("http://127.0.0.1:9/p/qr", QrCode.Decode(back.GetPixels32(), back.Width, back.Height)?.Text);
        Assert.Contains(ShareLinkPanel.SAVED, mScene.Tips);
    }

    [Fact]
    public void SavingTheCodeWhereNothingCanBeWrittenSaysSo()
    {
        // A file where the folder should be.
        var blocker = Path.Combine(mFolders.Root, "blocker");
        File.WriteAllText(blocker, "x");
        // No folder can be made beneath a plain file, so the save fails without any change to
        // access rights. The constructor's copy of PicturesFolder is put back in Dispose.
        ShareLinkPanel.PicturesFolder = () => Path.Combine(blocker, "Pictures");
        var panel = OpenLink("http://127.0.0.1:9/p/qr");
        // Called directly and not through the button, because the click does not give back the
        // result.
        Assert.False(panel.SaveQR());
        mScene.Host.Step();
        Assert.DoesNotContain(ShareLinkPanel.SAVED, mScene.Tips);
        Assert.Contains("[Share_save_failed]", mScene.Tips);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/p/open", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void ShareOpensOnlyAWebPageInTheBrowser(string url, bool opened)
    {
        var platform = (HeadlessPlatform)Fabrilo.Engine.Engine.Platform!;
        // The address check sits in ShareClient.OpenPage and not in the panel, so the callback has
        // to go through it for the refused cases to be tested.
        var panel = OpenLink(url, () => ShareClient.OpenPage(url));
        panel.OnClick("btn_share");
        mScene.Host.Step();
        // The headless platform lists the addresses it was asked to open. Both forms are compared
        // because Uri can normalise the text it was given.
        Assert.Equal(opened, platform.OpenedUrls.Any(u => u.OriginalString == url || u.AbsoluteUri == url));
        if (!opened) Assert.Contains("[Share_open_failed]", mScene.Tips);
    }

    [Fact]
    public void TheShareButtonWithoutCallbackAndCloseDoNoHarm()
    {
        var panel = OpenLink("http://127.0.0.1:9/p/x");
        // With no callback this click must neither throw nor leave the panel unable to take the
        // close click that follows.
        panel.OnClick("btn_share");
        panel.OnClick("btn_close");
        mScene.Host.Step();
        Assert.Null(mScene.UI.GetUI(PanelID.ShareLinkPanel));
    }
}
