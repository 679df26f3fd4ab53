/*
 * Drives the fabric details panel through its input fields and button names, then checks the
 * record on disk, the one held by Reader and the picture files. The constructor writes the tag
 * list, which must exist before SignedIn initialises Reader, and SignedIn writes the account's own
 * fabric before signing in so that the library lists it. A test then opens the panel with Details
 * for a stored fabric, named as owner&name, or with OpenNew for a bare picture that has no record
 * yet. Questions asked by the panel are answered through Box.
 */
using System.Globalization;
using Exb;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;

namespace Fabrilo.Tests.scene;

/// <summary>The fabric details screen without a GPU: fields, tags, saving, own copies, deleting and the tiled picture.</summary>
public class ClothDetailsTests : SceneTestBase
{
    const string Own = "u20";
    const string Mine = "Mine";

    string OwnFolder => W + $"User/{Own}/Texture/";

    public ClothDetailsTests()
    {
        MainScene.Compose();
        // Two first-level fabric tags, two second-level under each, two third-level under the first.
        WriteRecord("Tag/" + Language + "/Cloth.json", new SystemTag
        {
            tags = ["Sofa", "Drape", "Sofa:Plain", "Sofa:Figured", "Drape:Sheer", "Drape:Block", "Sofa:Plain:Silk", "Sofa:Plain:Cotton"],
        });
    }

    /// <summary>
    /// System files are awaited first, then the own record and picture are written, and only then
    /// does the account sign in. The folder is created even without a record, because tests list
    /// its files and that fails on a missing folder.
    /// </summary>
    void SignedIn(TextureInfo? mine = null)
    {
        Reader.Init();
        StepUntil(() => Reader.GetSystemConfigFileFinishedCount() >= Exb.Library.AssetReader.SYSTEM_CONFIG_FILE_COUNT, "the system files");
        Directory.CreateDirectory(OwnFolder);
        if (mine != null)
        {
            WriteRecord($"User/{Own}/Texture/{Mine}.json", mine);
            WriteFile(OwnFolder + Mine + ".png", Stripes(64, 48));
        }
        Start();
        SignIn(Own, "Texture");
    }

    /// <summary>
    /// The width has two decimals on purpose, so that the rounding in the input field can be told
    /// apart from the stored value.
    /// </summary>
    static TextureInfo MineRecord(float tiling = 0, int[]? tags = null) => new()
    {
        sn = Mine, picture = Mine + ".png", owner = Own, number = "A-1", width = 12.34f, height = 50,
        productInfo = new ProductInfo { price = "99", maker = "Weaver" }, tiling_size = tiling, tags = tags ?? [0, 1, 1],
    };

    /// <summary>
    /// Builds an opaque PNG with vertical stripes four pixels wide and a green value that rises
    /// from row to row, so the picture varies in both directions.
    /// </summary>
    static byte[] Stripes(int w, int h)
    {
        using var tex = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = tex.GetRawTextureData();
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Pixels lie row by row with four bytes each: in a picture 64 wide, x = 5 and y = 2
            // start at (2 * 64 + 5) * 4 = 532.
            var i = (y * w + x) * 4;
            var on = x / 4 % 2 == 0;
            px[i] = (byte)(on ? 220 : 30);
            px[i + 1] = (byte)(y * 255 / h);
            px[i + 2] = 90;
            px[i + 3] = 255;
        }
        return tex.EncodeToPNG();
    }

    /// <summary>
    /// The picture arrives some frames after the panel opens, and mCloth is null until then.
    /// Passing false returns while it is still on its way.
    /// </summary>
    ClothDetailsUI Details(string mixed, bool waitForPicture = true)
    {
        var ui = (ClothDetailsUI)UIManager.GetUIManager()!.ShowClothDetailsUI(mixed)!;
        if (waitForPicture) StepUntil(() => ui.mCloth != null, "the fabric picture");
        return ui;
    }

    /// <summary>
    /// Keeps the bytes it is handed, so a test can decode what would have been shared.
    /// </summary>
    sealed class RecordingShare : IShareController
    {
        public readonly List<byte[]> Pictures = [];
        public void SharePlatform(string name) { }
        public void SharePic(string path) { }
        public void ShareFabricPicture(byte[] bytes) => Pictures.Add(bytes);
    }

    [Fact]
    public void ShareHandsTheFabricPictureOnAsPng_AndANewPictureHasNoShareButton()
    {
        SignedIn(MineRecord());
        var share = new RecordingShare();
        // The hook is static, so the previous controller is put back in the finally block.
        var saved = ShareHook.Controller;
        ShareHook.Controller = () => share;
        try
        {
            var ui = Details(Own + "&" + Mine);
            ui.OnClick("btn_share");
            var png = Assert.Single(share.Pictures);
            // PNG data starts with these bytes, so this tells it apart from raw pixels or another
            // picture format.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            using var back = Texture2D.DecodeImage(png, mipChain: false)!;
            Assert.Equal((ui.mCloth!.Width, ui.mCloth.Height), (back.Width, back.Height));
            Assert.False(OpenNew().mBtnShare!.ActiveSelf);
        }
        finally { ShareHook.Controller = saved; }
    }

    ClothDetailsUI OpenNew(int w = 32, int h = 32)
    {
        var tex = Texture2D.DecodeImage(Stripes(w, h), mipChain: false)!;
        return (ClothDetailsUI)UIManager.GetUIManager()!.ShowClothDetailsUI(tex)!;
    }

    static MessageBox? Box => UIManager.GetUIManager()!.GetUI(PanelID.MessageBox) as MessageBox;

    /// <summary>
    /// Reads the file itself and not Reader's copy, so it shows what was really saved.
    /// </summary>
    TextureInfo OnDisk(string name, string owner = Own) => utility.LoadJsonFromFile<TextureInfo>(W + $"User/{owner}/Texture/{name}.json")!;

    int[]? TagsOf(ClothDetailsUI ui) => ui.mTexInfo!.tags;

    /// <summary>
    /// Counts the tag rows in use. Destroyed children are skipped because they may still be listed,
    /// and so are items without a change callback.
    /// </summary>
    int Rows(ClothDetailsUI ui) => ui.mTagsContent!.Children.Count(c => !c.IsDestroyed && c.GetComponent<ClothTagItem>()?.mDpChangeCB != null);

    // ---- numbers ----

    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData("12,5", 12.5f)]
    [InlineData(" 80 ", 80f)]
    [InlineData("-3", -3f)]
    [InlineData("1,234.5", null)]
    [InlineData("1.2.3", null)]
    [InlineData("1,2,3", null)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("NaN", null)]
    public void Numbers_ReadTheSameInEveryLocale_ASingleCommaBeingTheDecimalPoint(string text, float? expected)
    {
        // German text uses the comma for decimals and the dot for groups, so parsing by the
        // current culture could read "12.5" as 125. The same results are demanded in each culture.
        foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
        {
            var saved = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try
            {
                var ok = ProductDetailsUIBase.TryParseNumber(text, out var v);
                // A null expectation means that the text must be refused, and the output value is
                // then not looked at.
                Assert.Equal(expected != null, ok);
                if (expected != null) Assert.Equal(expected.Value, v);
                Assert.Equal("12.3", ProductDetailsUIBase.OneDecimal(12.34f));
                Assert.Equal("80.0", ProductDetailsUIBase.OneDecimal(80));
            }
            finally { CultureInfo.CurrentCulture = saved; }
        }
    }

    [Fact]
    public void AnOwnFabric_FillsEveryField_WidthWithOneDecimal()
    {
        SignedIn(MineRecord());
        var ui = Details(Own + "&" + Mine);

        // The stored 12.34 is shown as 12.3 and the whole number 50 as 50.0, both with a dot.
        Assert.Equal(("12.3", "50.0", Mine, "A-1", "99", "Weaver"),
            (ui.mInputWidth!.Text, ui.mInputHeight!.Text, ui.mSysNumText!.Value, ui.mProductNumber!.Text, ui.mInputPrice!.Text, ui.mInputMaker!.Text));
        Assert.True(ui.mBtnDelete!.ActiveSelf);
        // A saved fabric can be shared.
        Assert.True(ui.mBtnShare!.ActiveSelf);
        // every input is reachable by its field's name
        foreach (var name in new[] { "mProductNumber", "mInputPrice", "mEditSuggestPrice", "mInputWidth", "mInputHeight", "mEditWeight",
                     "mInputMaker", "mInputLinkman", "mInputTelephone", "mInputDesc", "mProductName", "mSysNumText", "mTop",
                     "mSldNormalIntensity", "mSldTilingSize", "mImgCloth", "mTagsContent" })
            Assert.True(Node.Find(name) != null, name);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void EditedFields_AreSavedAsInvariantNumbers_AndAClearedFieldKeepsTheOldValue(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            SignedIn(MineRecord());
            var ui = Details(Own + "&" + Mine);
            // Three kinds of input meet here: "30,5" is read as 30.5, text that is no number keeps
            // the old 50, and an emptied price keeps the old 99.
            ui.mInputWidth!.Text = "30,5";
            ui.mInputHeight!.Text = "not a size";
            ui.mInputPrice!.Text = "";
            ui.mEditSuggestPrice!.Text = "120";

            ui.OnClick("btn_save");

            var rec = OnDisk(Mine);
            Assert.Equal((30.5f, 50f, "99", "120", "A-1"), (rec.width, rec.height, rec.productInfo!.price, rec.productInfo.suggestPrice, rec.number));
            // The raw text is checked too, since a decimal comma from the culture in force would
            // break the JSON number.
            Assert.Contains("\"width\": 30.5", File.ReadAllText(OwnFolder + Mine + ".json"));
            // Saving also has to refresh the record Reader holds, or other screens would go on
            // showing the old width.
            Assert.Equal(30.5f, Reader.GetTextureInfo(Mine, Own)!.width);
            Assert.True(Logged(ClothDetailsUI.MSG_SAVED));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void ANewFabric_SavedTwice_IsCreatedOnceThenUpdated()
    {
        SignedIn();
        var ui = OpenNew();
        Assert.False(ui.mBtnDelete!.ActiveSelf);

        // A fabric without a product number is not saved: the message is logged and no file
        // appears.
        ui.OnClick("btn_save");
        Assert.True(Logged(ClothDetailsUI.MSG_NO_NUMBER));
        Assert.Empty(Directory.GetFiles(OwnFolder, "*.json"));

        ui.mProductNumber!.Text = "N-7";
        Assert.True(ui.SaveClothJson());
        // The first save gives the panel an owner&name, and that is how the second save knows to
        // update the record instead of creating another.
        var name = utility.splitB(ui.mSelectedClothName);
        Assert.Equal(Own, utility.splitA(ui.mSelectedClothName));
        Assert.True(ui.mBtnDelete.ActiveSelf);
        ui.mInputPrice!.Text = "15";
        Assert.True(ui.SaveClothJson());

        Assert.Equal(new[] { name + ".json" }, Directory.GetFiles(OwnFolder, "*.json").Select(Path.GetFileName));
        var rec = OnDisk(name);
        // The width was never typed in, so 80 is the default for a new fabric. The picture is
        // named after the record.
        Assert.Equal(("N-7", "15", 80f, name + ".png"), (rec.number, rec.productInfo!.price, rec.width, rec.picture));
        Assert.Empty(rec.tags ?? []);

        // a new picture in the same panel is a new fabric, and one of the same second gets a name of its own
        var other = OpenNew();
        Assert.Same(ui, other);
        // Showing a new picture clears the name left by the previous fabric; if it stayed, the
        // next save would overwrite that record.
        Assert.Equal("", other.mSelectedClothName);
        other.mProductNumber!.Text = "N-8";
        Assert.True(other.SaveClothJson());
        Assert.NotEqual(Own + "&" + name, other.mSelectedClothName);
        Assert.Equal(2, Directory.GetFiles(OwnFolder, "*.json").Length);
        Assert.Equal("N-7", OnDisk(name).number);
    }

    // ---- tags ----

    [Theory]
    [InlineData(new[] { 0, 1, 1 }, 1, new[] { 1, 0 }, 2)]
    [InlineData(new[] { 1, 1 }, 0, new[] { 0, 0, 0 }, 3)]
    [InlineData(new[] { 0, 1, 1 }, 7, new[] { 7, 1, 1 }, 0)]
    public void TheFirstLevel_SetsTheShapeOfTheTags(int[] before, int top, int[] after, int rows)
    {
        SignedIn(MineRecord(tags: before));
        var ui = Details(Own + "&" + Mine);
        // A first tag of 0 has three levels and so three rows; a first tag of 1 has two.
        Assert.Equal(before[0] == 0 ? 3 : 2, Rows(ui));

        // Choosing 0 or 1 rebuilds the tags with zeros below: [0, 1, 1] becomes [1, 0] and [1, 1]
        // becomes [0, 0, 0]. Any lower tags would belong to the old branch. A value of 7 replaces
        // only the first entry and shows no rows.
        ui.OnTopTagChange(top);
        // The replaced rows are given a frame to go before they are counted.
        mHost.Step();

        Assert.Equal(after, TagsOf(ui));
        Assert.Equal(rows, Rows(ui));
        ui.OnClick("btn_save");
        Assert.Equal(after, OnDisk(Mine).tags);
    }

    [Fact]
    public void AFirstTagOtherThanZeroOrOne_ShowsNoRows_AndKeepsItsTags()
    {
        SignedIn(MineRecord(tags: [5, 2]));
        var ui = Details(Own + "&" + Mine);
        Assert.Equal(0, Rows(ui));
        // With no rows on offer there is nothing to pick from, so saving has to write the tags
        // back as they were read.
        ui.OnClick("btn_save");
        Assert.Equal(new[] { 5, 2 }, OnDisk(Mine).tags);
    }

    [Fact]
    public void ARecordWithoutTags_IsOfferedTheRows_ButKeepsNoTagsUntilOneIsPicked()
    {
        SignedIn(MineRecord(tags: []));
        var ui = Details(Own + "&" + Mine);
        // The rows show their first choices, but these are only suggestions: a save without a pick
        // leaves the record untagged.
        Assert.Equal(3, Rows(ui));
        ui.OnClick("btn_save");
        Assert.Empty(OnDisk(Mine).tags ?? []);

        var third = ui.mTagsContent!.Children.Select(c => c.GetComponent<ClothTagItem>()).Last(i => i?.mDpChangeCB != null)!;
        // Picking on the third level fills the levels above with what their rows show, so the tags
        // become [0, 0, 1].
        third.mDropdown!.Value = 1;
        ui.OnClick("btn_save");
        Assert.Equal(new[] { 0, 0, 1 }, OnDisk(Mine).tags);
        Assert.Equal(["Sofa:Plain:Silk", "Sofa:Plain:Cotton"], third.mTags);
    }

    // ---- other libraries' fabrics ----

    [Fact]
    public void ASystemFabric_IsSavedAsAnOwnCopy_AfterTheQuestion_OrNotAtAllOnCancel()
    {
        SignedIn();
        var ui = Details(Sys + "&F1");
        Assert.False(ui.mBtnDelete!.ActiveSelf);
        ui.mProductNumber!.Text = "COPY-1";

        // False means that nothing has been saved yet, because the panel first asks. The copy is
        // made only when OK is clicked in the box.
        Assert.False(ui.SaveClothJson());
        Box!.OnClick("btn_cancel");
        Assert.Empty(Directory.GetFiles(OwnFolder, "*.json"));

        ui.OnClick("btn_save");
        Box!.OnClick("btn_ok");

        var copy = Assert.Single(Directory.GetFiles(OwnFolder, "*.json"));
        var rec = utility.LoadJsonFromFile<TextureInfo>(copy)!;
        // The copy takes over the typed number and the new owner, and keeps the width of 40 from
        // the system record.
        Assert.Equal(("COPY-1", Own, 40f), (rec.number, rec.owner, rec.width));
        Assert.True(File.Exists(OwnFolder + rec.picture));
        Assert.Equal(Own + "&" + rec.sn, ui.mSelectedClothName);
        // The system's own record must stay as it was, so the number typed for the copy may not
        // appear there.
        Assert.True(string.IsNullOrEmpty(OnDisk("F1", Sys).number));
        Assert.True(ui.mBtnDelete.ActiveSelf);

        // the copy is now the user's: the next save updates it
        ui.mInputPrice!.Text = "7";
        // The fabric now belongs to the user, so the save goes through at once, without a question
        // and without a second file.
        Assert.True(ui.SaveClothJson());
        Assert.Single(Directory.GetFiles(OwnFolder, "*.json"));
    }

    // ---- deleting ----

    [Fact]
    public void Delete_AfterItsQuestion_RemovesEveryFile_TheRecordAndQueuesTheCloudCopies()
    {
        SignedIn(MineRecord(tiling: 0.5f));
        // Stands in for the thumbnails and tiled pictures a fabric can have, so that deletion has
        // one file of each kind to find.
        foreach (var f in new[] { "_tb.png", "_tb.jpg", "_proc.png", "_proc_tb.png" }) WriteFile(OwnFolder + Mine + f, Png(4, 4));
        var ui = Details(Own + "&" + Mine);

        ui.OnClick("btn_delete");
        Box!.OnClick("btn_cancel");
        Assert.True(File.Exists(OwnFolder + Mine + ".json"));

        ui.OnClick("btn_delete");
        Box!.OnClick("btn_ok");
        // The panel closes with the deletion, and the frame lets its removal finish before it is
        // looked up.
        mHost.Step();

        Assert.Empty(Directory.GetFiles(OwnFolder));
        Assert.Null(Reader.GetTextureInfo(Mine, Own));
        Assert.Null(UIManager.GetUIManager()!.GetUI(PanelID.ClothDetailsUI));
        // Copies in the cloud are not deleted here but queued as lines of account/Texture/file. A
        // name must appear once only, even where several steps of the deletion touch the same
        // file.
        var queued = File.ReadAllLines(utility.RemoteDeletionsPath(Own));
        foreach (var f in new[] { ".json", ".png", "_tb.png", "_tb.jpg", "_proc.png", "_proc_tb.png" })
            Assert.Contains($"{Own}/Texture/{Mine}{f}", queued);
        Assert.Equal(queued.Length, queued.Distinct().Count());
    }

    [Fact]
    public void Delete_IsRefusedForAnotherLibrarysFabric()
    {
        SignedIn();
        var ui = Details(Sys + "&F2");
        ui.OnClick("btn_delete");
        // For a fabric of another library the button does nothing, so not even the question is
        // shown.
        Assert.Null(Box);
        // The refusal also holds below the panel: a direct call with another owner and a name that
        // contains a folder step returns false.
        Assert.False(Reader.DeleteOwnTexture("../F2", Sys));
        Assert.True(File.Exists(W + $"User/{Sys}/Texture/F2.json"));
    }

    // ---- the tiled picture ----

    [Fact]
    public void TheTilingValue_IsAlwaysStored_AndDecidesTheTiledPicture()
    {
        SignedIn(MineRecord(tiling: 0.4f));
        var ui = Details(Own + "&" + Mine);
        Assert.Equal(0.4f, ui.mSldTilingSize!.Value, 3);

        ui.OnClick("btn_save");
        var rec = OnDisk(Mine);
        // Saving with 0.4 stores the value and writes a square tile of 1024 pixels plus its
        // thumbnail, and the record names the tile in picture_proc.
        Assert.Equal((0.4f, Mine + "_proc.png"), (rec.tiling_size, rec.picture_proc));
        var tile = Texture2D.DecodeImage(File.ReadAllBytes(OwnFolder + Mine + "_proc.png"))!;
        Assert.Equal((1024, 1024), (tile.Width, tile.Height));
        Assert.True(File.Exists(OwnFolder + Mine + "_proc_tb.png"));

        // the tile dresses a sofa part
        Open("Bedroom01", false, Def);
        var sofa = RoomNode("sofa01");
        // The material names only the fabric and its owner. The tile reaches the part because the
        // fabric's record points to it, and it loads over some frames, hence the wait.
        Mgr.applyMaterial(sofa.GetChild(0), Reader.GetDecorationInfo(RoomSofa, Sys), new MaterialInfo { texture = Mine, owner = Own, tile = System.Numerics.Vector2.One });
        StepUntil(() => FabricOf(sofa.GetChild(0)) == Mine + "_proc", "the tile on the part");

        // At 0.01 the value is still stored, but no tile is made. The old tile and thumbnail are
        // deleted, picture_proc is emptied and the cloud copy is queued for deletion, so nothing
        // refers to a missing file.
        ui.mSldTilingSize.Value = 0.01f;
        ui.OnClick("btn_save");
        rec = OnDisk(Mine);
        Assert.Equal((0.01f, ""), (rec.tiling_size, rec.picture_proc));
        Assert.False(File.Exists(OwnFolder + Mine + "_proc.png"));
        Assert.False(File.Exists(OwnFolder + Mine + "_proc_tb.png"));
        Assert.Contains($"{Own}/Texture/{Mine}_proc.png", utility.ReadRemoteDeletions(Own));
    }

    // ---- late pictures ----

    [Fact]
    public void APictureArrivingAfterThePanelClosed_DoesNothing()
    {
        SignedIn(MineRecord());
        // The wait is skipped so that the panel closes while its picture is still loading.
        var ui = Details(Own + "&" + Mine, waitForPicture: false);
        ui.OnClick("btn_back");
        // Twenty frames give the late picture time to arrive; it must then not be set on the
        // destroyed panel.
        for (var i = 0; i < 20; i++) mHost.Step();

        Assert.True(ui.IsDestroyed);
        Assert.Null(ui.mCloth);
    }
}
