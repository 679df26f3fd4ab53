/*
 * Drives the main screen as a user would, by button names, dropped files and key presses, and
 * reads the result from the open panels, the tips shown and the managers' state. OpenSignedIn
 * comes first in each test, since it brings up the screen the others act on. Closing panels,
 * loading pictures and handling keys take effect as frames pass, so most checks follow a Step or
 * StepUntil.
 */
using Exb;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.scene;

/// <summary>The main screen: its buttons, sound images, screen pictures, picture drops and the file chooser.</summary>
[Collection(StaticManagers.Name)]
public class MainUITests : ScreenTestBase
{
    [Theory]
    [InlineData("btn_scene", PanelID.SceneUI)]
    [InlineData("btn_sofa", PanelID.ProductUI)]
    public void ListButtons_CloseTheOtherPanelsFirst_TheResidentOnesStay(string button, PanelID list)
    {
        OpenSignedIn();
        Ui.ShowEditPanel();
        Ui.ShowSketchUI(Sys + "&F1");
        // The view switcher is already up before the click, so finding it afterwards shows that it
        // survived the closing and was not opened by the button.
        Assert.NotNull(Ui.GetUI(PanelID.ChangeViewUI));

        Main.OnClick(button);
        mHost.Step();

        Assert.True(Ui.IsShown(list));
        Assert.Null(Ui.GetUI(PanelID.EditPanel));
        Assert.Null(Ui.GetUI(PanelID.SketchUI));
        Assert.NotNull(Ui.GetUI(PanelID.MainUI));
        Assert.NotNull(Ui.GetUI(PanelID.ChangeViewUI));
    }

    [Fact]
    public void Light_TwiceShowsTheTipTwice_AndLeavesTheFlag()
    {
        OpenSignedIn();
        var before = Main.mIsLight;
        Main.OnClick("btn_light");
        // Tips are counted, not merely looked for, so the second click has to add one of its own.
        var once = mTips.Count(t => t == MainUI.UNDER_DEVELOPMENT);
        Main.OnClick("btn_light");
        Assert.True(once > 0);
        Assert.True(mTips.Count(t => t == MainUI.UNDER_DEVELOPMENT) > once);
        Assert.Equal(before, Main.mIsLight);
    }

    /// <summary>
    /// A null row leaves the setting unwritten, which must read like 0. Any other number, negative
    /// ones too, shows the closed image.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-3, false)]
    public void Audio_AbsentOrZeroShowsTheOpenImage(int? audio, bool open)
    {
        if (audio is int a) SettingsStore.SetInt(Option.KEY_AUDIO, a);
        OpenSignedIn();
        Main.Show();
        Assert.Equal(open, Main.mAudioOpenImg!.Node.ActiveSelf);
        Assert.Equal(!open, Main.mAudioCloseImg!.Node.ActiveSelf);
    }

    [Fact]
    public void Share_InTheBackgroundView_SkipsTheQuestion_AndAFailedPictureBringsTheInterfaceBack()
    {
        OpenSignedIn();
        // Sharing hides the interface by disabling this canvas while the picture is taken, so the
        // test supplies one to watch.
        Ui.mCanvas = Ui.Node.AddComponent<Canvas>();
        Mgr.ToggleModelViewType(CameraManager.CameraType.background);

        Main.OnClick("btn_share");
        Assert.False(Ui.mCanvas.Enabled);
        mHost.Step(3);

        Assert.False(Ui.IsShown(PanelID.MessageBox));
        // no window here: the capture fails, and the user gets the interface back and a message
        Assert.True(Ui.mCanvas.Enabled);
        Assert.Contains(MainUI.CAPTURE_FAILED, mTips);
    }

    [Fact]
    public void Share_InTheRoom_AsksFirst()
    {
        OpenSignedIn();
        Main.OnClick("btn_share");
        Assert.True(Ui.IsShown(PanelID.MessageBox));
    }

    [Fact]
    public void EditPanelClose_EndsTheMoveAsALongTouch()
    {
        OpenSignedIn();
        var heard = new List<string>();
        Node? sender = null;
        EventSystem.EventHandler2 h = (go, p) => { sender = go; heard.AddRange(p); };
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_UNSELECTED, h);
        Ui.ShowEditPanel();
        var panel = Ui.GetUI(PanelID.EditPanel)!;
        panel.OnClick("btn_close");
        mHost.Step();
        // Unregistering needs the same delegate that was registered, hence the variable. It comes
        // before the asserts so that a failing one does not leave the handler on the shared event
        // system.
        EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_UNSELECTED, h);
        Assert.Equal(["longtouch"], heard);
        Assert.Same(panel.Node, sender);
        Assert.Null(Ui.GetUI(PanelID.EditPanel));
    }

    [Fact]
    public void ADroppedPicture_BecomesTheBackgroundPhoto_ANonPictureIsRefused()
    {
        OpenSignedIn();
        var text = Path.Combine(mRoot, "notes.txt");
        File.WriteAllText(text, "not a picture");
        // The drop is queued as input and is seen when a later step reads it. The refused file
        // must give a tip and leave the view as it was.
        Input.Enqueue(s => s.DroppedFiles.Add(text));
        mHost.Step(3);
        Assert.Contains(mTips, t => t.StartsWith(PicturePicker.NOT_A_PICTURE, StringComparison.Ordinal));
        Assert.NotEqual(CameraManager.CameraType.background, CameraMgr.mType);

        var photo = Path.Combine(mRoot, "room photo.png");
        File.WriteAllBytes(photo, Png(8, 6, 77));
        Input.Enqueue(s => s.DroppedFiles.Add(photo));
        StepUntil(() => BackgroundManager.GetBackgroundManager().mBGTexture != null, "the photo");
        // The photo was made 8 pixels wide, so the width tells that this very picture became the
        // background.
        Assert.Equal(8, BackgroundManager.GetBackgroundManager().mBGTexture!.Width);
        Assert.Equal(CameraManager.CameraType.background, CameraMgr.mType);
    }

    [Fact]
    public void AnotherScreensPick_NeverReachesTheMainScreen()
    {
        OpenSignedIn();
        var mine = 0;
        Main.SetGalleryPickCB(_ => mine++);
        Texture2D? theirs = null;
        var photo = Path.Combine(mRoot, "p.png");
        File.WriteAllBytes(photo, Png(4, 4));
        PicturePicker.LoadFile(photo, new PictureHandlers { Loaded = (_, t, _) => theirs = t });
        // The other screen's picture must have arrived before the count is read; a zero taken
        // earlier could just mean that nothing was loaded yet.
        StepUntil(() => theirs != null, "the other screen's picture");
        Assert.Equal(0, mine);
    }

    [Fact]
    public void TheChooser_ListsFoldersThenPictures_AndEnterChoosesTheSelectedOne()
    {
        OpenSignedIn();
        var dir = Path.Combine(mRoot, "pick");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        Directory.CreateDirectory(Path.Combine(dir, ".hidden"));
        File.WriteAllBytes(Path.Combine(dir, "b.JPG"), Png(4, 4));
        File.WriteAllBytes(Path.Combine(dir, "a.png"), Png(4, 4));
        File.WriteAllText(Path.Combine(dir, "c.txt"), "x");
        // Folders come first and end in a slash, the hidden folder and the text file are left out,
        // and the extension matches in any case. The slice removes the folder path and its
        // separator.
        Assert.Equal(["sub/", "a.png", "b.JPG"], FileChooserUI.ListFolder(dir).Select(p => p[(dir.Length + 1)..]));

        // The chooser opens in this static folder, so it must be set before the panel is shown.
        FileChooserUI.sLastFolder = dir;
        string? chosen = null;
        var chooser = Ui.ShowFileChooserUI()!;
        chooser.mChosenCb = p => chosen = p;
        // One press of Down passes sub/ and lands on a.png, which Enter then chooses, closing the
        // panel.
        Input.PressKey(Key.Down);
        mHost.Step(2);
        Input.ReleaseKey(Key.Down);
        Input.PressKey(Key.Enter);
        mHost.Step(3);
        Assert.Equal(Path.Combine(dir, "a.png"), chosen);
        Assert.Null(Ui.GetUI(PanelID.FileChooserUI));
    }
}
