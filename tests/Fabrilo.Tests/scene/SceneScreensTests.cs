/*
 * Drives the panels the way a user does, by handing button names to OnClick, and then looks at the
 * panels, the files and the records. Scenes and models that a list should show are written in the
 * callback given to OpenSignedIn. Saving and deleting touch both the disk and the library in
 * memory, so tests check the two together. The class shares the StaticManagers collection because
 * xUnit does not run tests of one collection in parallel, and the managers are static.
 */
using Exb;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.scene;

/// <summary>The scene list, the product list and the product details.</summary>
[Collection(StaticManagers.Name)]
public class SceneScreensTests : ScreenTestBase
{
    [Fact]
    public void Save_AlwaysOpensTheDetailsForANewScene_AndEachSaveWritesAnother()
    {
        OpenSignedIn();
        // The second round shows that a save does not switch to the saved scene: the details open
        // for a new scene again and a second file is written.
        for (var i = 0; i < 2; i++)
        {
            Main.OnClick("btn_save");
            var details = (ProductDetailsUI)Ui.GetUI(PanelID.ProductDetailsUI)!;
            Assert.True(details.mCreateNew);
            Assert.False(details.mBtnDelete!.ActiveSelf);
            details.mProductNumber!.Text = "N-" + i;
            details.OnClick("btn_save");
            // The panel is looked up after a frame has run, so that its closing has taken effect.
            mHost.Step();
            Assert.Null(Ui.GetUI(PanelID.ProductDetailsUI));
        }
        Assert.Equal(2, OwnSceneJsons().Length);
        Assert.Contains(ProductDetailsUI.SAVED, mTips);
        Assert.DoesNotContain(ProductDetailsUI.SAVE_FAILED, mTips);
    }

    [Fact]
    public void Details_FromTheMainScreen_SaveTheGivenPictureAsTheSummaryPicture()
    {
        OpenSignedIn();
        var pic = new Texture2D(6, 4, TextureFormat.RGBA32, false);
        // 6 by 4 pixels make 24, each with four bytes, so the array holds 96 bytes. The red value
        // of 200 is looked for again in the saved file.
        pic.SetPixels32(Enumerable.Repeat(new byte[] { 200, 10, 20, 255 }, 24).SelectMany(b => b).ToArray());
        pic.Apply(false);
        var details = Ui.ShowProductDetailsUI(Mgr.GetCurrentScene(), pic, true)!;
        Assert.Same(pic, details.mImgCloth!.Sprite!.Texture);

        Assert.True(details.Save());

        var name = Path.GetFileNameWithoutExtension(OwnSceneJsons().Single());
        var saved = Texture2D.DecodeImage(File.ReadAllBytes(SceneFolder + name + "_summary.png"))!;
        Assert.Equal((6, 4), (saved.Width, saved.Height));
        // The first byte is the red of the first pixel. PNG loses nothing, so it has to come back
        // exactly.
        Assert.Equal(200, saved.GetPixels32()[0]);
    }

    [Fact]
    public void ASaveThatFails_SaysSo_AndTheScreenStays()
    {
        OpenSignedIn();
        var details = Ui.ShowProductDetailsUI(Own + "&Gone", null, false)!;
        // no such scene: the screen is unfilled and saves nothing
        Assert.False(details.Save());
        Mgr.GetCurrentSceneInfo()!.room = null;
        details = Ui.ShowProductDetailsUI(Mgr.GetCurrentScene(), null, true)!;
        Directory.Delete(SceneFolder, true);
        // A file in the folder's place makes the write fail without relying on access rights. The
        // slash at the end has to go, because the path now names a file.
        File.WriteAllText(SceneFolder.TrimEnd('/'), "a file where the folder should be");
        Assert.False(details.Save());
        Assert.Contains("保存失败", mTips);
        Assert.DoesNotContain("保存成功", mTips);
        Assert.NotNull(Ui.GetUI(PanelID.ProductDetailsUI));
    }

    /// <summary>
    /// The account is both the folder and the owner in the record, so the scene counts as that
    /// user's. The three pictures and the JSON are the four files that the delete test expects to
    /// go.
    /// </summary>
    void WriteSceneWithSummary(string name, string account, Summary summary)
    {
        var s = RoomScene("sofa01", RoomSofa, "F1", "F2", "F3");
        s.owner = account;
        s.title = "T-" + name;
        s.summary = summary;
        WriteScene(name, s, account);
        foreach (var suffix in new[] { ".png", "_tb.png", "_summary.png" })
            WriteFile(W + $"User/{account}/Scene/{name}{suffix}", Png(4, 4, 100));
    }

    /// <summary>
    /// Both scenes are there in both cases. The favourites must show "Mine" with its buttons, and
    /// the plain list must show "Theirs" without them.
    /// </summary>
    [Theory]
    [InlineData(false, "T-Theirs", false)]
    [InlineData(true, "T-Mine", true)]
    public void Favourites_ShowOnlyOwnScenesWithTheirButtons_TheListTheOthers(bool favourite, string title, bool buttons)
    {
        OpenSignedIn(() =>
        {
            WriteSceneWithSummary("Mine", Own, new Summary());
            WriteSceneWithSummary("Theirs", Other, new Summary());
        });
        Main.OnClick(favourite ? "btn_favourite" : "btn_scene");
        var list = (SceneUI)Ui.GetUI(PanelID.SceneUI)!;
        var items = list.mScrollContent!.Children.Select(c => c.GetComponent<SceneItem>()!).ToList();
        var titles = items.Select(i => i.GetTitle()).ToList();
        Assert.True(titles.Contains(title), string.Join(",", items.Select(i => i.GetName() + "=" + i.GetTitle())) + " loaded " + string.Join(",", Reader.GetLoadedUserList()) + " own " + IExhibition.Current?.OwnKey);
        Assert.DoesNotContain(favourite ? "T-Theirs" : "T-Mine", titles);
        // Assert.All passes on an empty list, but the title check above has already made sure that
        // there is an item.
        Assert.All(items, i => Assert.Equal(buttons, i.mBtnDetail!.ActiveSelf && i.mBtnDelete!.ActiveSelf));
    }

    [Theory]
    [InlineData("btn_ok", true)]
    [InlineData("btn_cancel", false)]
    public void ATappedScene_AsksWhetherToKeep_AndOpensItThatWay(string answer, bool keep)
    {
        OpenSignedIn(() => WriteSceneWithSummary("Theirs", Other, new Summary()));
        // The scene about to be opened has F1 here, so the fabric at the end tells whether the
        // product was kept (F4) or not (F1).
        Mgr.GetCurrentSceneInfo()!.decorations![0].mat![0].texture = "F4";
        Main.OnClick("btn_scene");
        var list = (SceneUI)Ui.GetUI(PanelID.SceneUI)!;
        list.mScrollContent!.Children.Select(c => c.GetComponent<SceneItem>()!).First(i => i.GetName() == Other + "&Theirs").OnClick("btn_click");
        var box = (MessageBox)Ui.GetUI(PanelID.MessageBox)!;
        Assert.Equal((SceneUI.ASK_KEEP, SceneUI.KEEP, SceneUI.DONT_KEEP), (box.mTxtMsg!.Value, box.mTxtBtnOk!.Value, box.mTxtBtnCancel!.Value));
        // Opening the first scene has already reported events. Without clearing them, the wait
        // could end on an old "close".
        Events.Clear();
        box.OnClick(answer);
        StepUntil(() => Events.Contains("close"), "the scene");
        Assert.Equal(Other + "&Theirs", Mgr.GetCurrentScene());
        Assert.Equal(keep ? "F4" : "F1", Mgr.GetCurrentSceneInfo()!.decorations![0].mat![0].texture);
    }

    [Fact]
    public void Delete_RemovesTheFourFilesAndTheRecord_QueuesTheCloudCopies_AndRebuildsTheList()
    {
        OpenSignedIn(() => WriteSceneWithSummary("Mine", Own, new Summary()));
        Main.OnClick("btn_favourite");
        var list = (SceneUI)Ui.GetUI(PanelID.SceneUI)!;
        // Nothing is deleted yet: the button just opens the question, and the files go after
        // "btn_ok" there.
        list.mScrollContent!.Children.Single().GetComponent<SceneItem>()!.OnClick("btn_delete");
        var box = (MessageBox)Ui.GetUI(PanelID.MessageBox)!;
        Assert.Equal(SceneUI.ASK_DELETE, box.mTxtMsg!.Value);
        box.OnClick("btn_ok");

        Assert.Empty(Directory.GetFiles(SceneFolder, "Mine*"));
        Assert.Null(Reader.GetSceneInfo("Mine", Own));
        Assert.Empty(list.mScrollContent!.Children);
        // The queue holds paths relative to the user folders, one for each suffix and in the order
        // of SceneFileSuffixes. The comparison depends on that order.
        Assert.Equal(SceneUI.SceneFileSuffixes.Select(s => Own + "/Scene/Mine" + s), utility.ReadRemoteDeletions(Own));
    }

    [Fact]
    public void AnotherLibrarysScene_IsNeverDeleted()
    {
        OpenSignedIn(() => WriteSceneWithSummary("Theirs", Other, new Summary()));
        // Calls the method directly, because the list shows no delete button on other users'
        // scenes. The refusal therefore has to be in DeleteScene as well, and nothing may be
        // queued for the cloud.
        Assert.False(SceneUI.DeleteScene("Theirs", Other));
        Assert.True(File.Exists(W + $"User/{Other}/Scene/Theirs.json"));
        Assert.Empty(utility.ReadRemoteDeletions(Other));
    }

    [Fact]
    public void DetailsDelete_DeletesASavedOwnScene_ButOffersNothingForANewProduct()
    {
        OpenSignedIn(() => WriteSceneWithSummary("Mine", Own, new Summary()));
        var details = Ui.ShowProductDetailsUI(Own + "&Mine", null, false)!;
        // The button is there because the last argument was false, which means a saved scene. The
        // first test of this class finds it hidden for a new one.
        Assert.True(details.mBtnDelete!.ActiveSelf);
        details.OnClick("btn_delete");
        ((MessageBox)Ui.GetUI(PanelID.MessageBox)!).OnClick("btn_ok");
        Assert.False(File.Exists(SceneFolder + "Mine.json"));
        Assert.Null(Reader.GetSceneInfo("Mine", Own));
    }

    [Fact]
    public void ExistingSceneDetails_SaveOnlyItsSummary_AndLeaveTheOpenScenesSummary()
    {
        OpenSignedIn(() => WriteSceneWithSummary("Mine", Own, new Summary { number = "old", zuodian_model = "Unlisted", jiazi_model = "F2" }));
        // Gives the open scene a summary of its own. It must still read "open" after the details
        // of "Mine" are shown and after they are saved.
        Mgr.GetCurrentSceneInfo()!.summary = new Summary { number = "open" };
        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        var details = Ui.ShowProductDetailsUI(Own + "&Mine", null, false)!;
        Assert.Equal("open", Mgr.GetCurrentSceneInfo()!.summary!.number);
        // a model that is not listed shows the blank entry; a listed one is selected
        Assert.Equal(0, details.mZuodianModel!.mDropdown!.Value);
        Assert.Equal("F2", details.mJiazibuModel!.GetText());
        details.mInputLength!.Text = "2.5";

        Assert.True(details.Save());

        var saved = utility.LoadJsonFromFile<SceneInfo>(SceneFolder + "Mine.json")!;
        Assert.Equal(2.5f, saved.summary!.length);
        // The dropdown could show just the blank entry for this model, yet saving has to keep the
        // stored value, or opening and saving the details would wipe it.
        Assert.Equal("Unlisted", saved.summary.zuodian_model);
        Assert.Equal("F2", saved.summary.jiazi_model);
        // An untouched dropdown must not put the text id of its blank entry into the record.
        Assert.NotEqual(ProductDetailsUI.BLANK_TEXT_ID, saved.summary.dabao_model);
        // the open scene's camera did not go into it
        Assert.NotEqual(CameraMgr.mObserveDist, saved.observe_dist);
        Assert.Equal("open", Mgr.GetCurrentSceneInfo()!.summary!.number);
    }

    /// <summary>
    /// Null tags make a model that belongs to no style. Without the thumbnail the record still
    /// exists, but the list is expected to leave it out.
    /// </summary>
    void WriteModel(string name, int[]? tags, bool thumbnail)
    {
        WriteRecord($"User/{Sys}/Decoration/{name}.json", new DecorationInfo { type = DecorationType.sofa, tags = tags, title = "M-" + name });
        if (thumbnail) WriteFile(W + $"User/{Sys}/Decoration/{name}_tb.jpg", Png(4, 4));
    }

    /// <summary>
    /// Tag 3 is on "Both", "Three" and "NoThumb", and the last drops out for lack of a thumbnail.
    /// Tag 7 leaves "Both" in the same way. Tag 5 is on "NoThumb" alone, so that list is empty.
    /// "Untagged" has a thumbnail but appears under none of them.
    /// </summary>
    [Theory]
    [InlineData(3, "M-Both M-Three")]
    [InlineData(7, "M-Both")]
    [InlineData(5, "")]
    public void Styles_ListTheModelsOfTheirTag_ThatHaveAThumbnail(int style, string expected)
    {
        OpenSignedIn(() =>
        {
            WriteModel("Both", [3, 7], true);
            WriteModel("Three", [3], true);
            WriteModel("NoThumb", [3, 5, 7], false);
            WriteModel("Untagged", null, true);
        });
        Main.OnClick("btn_sofa");
        var products = (ProductUI)Ui.GetUI(PanelID.ProductUI)!;
        Assert.True(products.mStyleList!.ActiveSelf);
        // The number in the button's name is the tag that the models are filtered by.
        products.OnClick("btn_" + style);
        Assert.False(products.mStyleList.ActiveSelf);
        Assert.True(products.mBtnBack!.ActiveSelf);
        // Sorted, so the check does not depend on the order in which the list shows the models.
        var titles = products.mScrollContent!.Children.Select(c => c.GetComponent<DesignItem>()!.GetTitle()).Order();
        Assert.Equal(expected, string.Join(" ", titles));
        products.OnClick("btn_back");
        Assert.True(products.mStyleList.ActiveSelf);
    }
}
