/*
 * Saves small blank pictures through the scene manager as fabrics, then looks at the signed-in
 * user's folders on disk and at the library reader to see what was stored. Every test starts with
 * SignedIn, which starts the scene and signs in the owner whose folder TextureFolder points at.
 * Later checks find the files by the name that the save call returned, and an empty name means
 * that nothing was saved.
 */
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Tests.scene;

/// <summary>Captured fabrics stored in the signed-in user's library, and snapshots without a GPU.</summary>
public class FabricSaveTests : SceneTestBase
{
    const string Own = "u7";

    string TextureFolder => W + $"User/{Own}/Texture/";

    void SignedIn()
    {
        Start();
        SignIn(Own, "Texture");
    }

    static Texture2D Capture(int w, int h) => new(w, h, TextureFormat.RGBA32, mipChain: false);

    /// <summary>
    /// One side of 1024 or more is enough for the larger material: 10 by 1024 gets
    /// photo_trans_1024, while 1023 by 1023 stays at photo_trans.
    /// </summary>
    [Theory]
    [InlineData(1023, 1023, "photo_trans")]
    [InlineData(1024, 10, "photo_trans_1024")]
    [InlineData(10, 1024, "photo_trans_1024")]
    public void ACapture_IsStoredWithItsPictureThumbnailAndRecord_AndTheMaterialBySize(int w, int h, string material)
    {
        SignedIn();
        var name = Mgr.saveCustomClothToFile(Capture(w, h), new TextureInfo { number = "N-1" }, "");

        Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d(-\d+)?$", name);
        var record = utility.LoadJsonFromFile<TextureInfo>(TextureFolder + name + ".json")!;
        Assert.Equal((name + ".png", Own, name, material, "N-1"), (record.picture, record.owner, record.sn, record.material, record.number));
        Assert.NotNull(Texture2D.DecodeImage(File.ReadAllBytes(TextureFolder + name + ".png")));
        Assert.True(File.Exists(TextureFolder + name + "_tb.png"));
        Assert.Equal(material, Reader.GetTextureInfo(name, Own)!.material);
        Assert.Equal(Own + "&" + name, Mgr.GetSanpClothName());
    }

    [Fact]
    public void FabricsSavedInTheSameSecond_GetDistinctNames()
    {
        SignedIn();
        // The three saves may straddle two seconds, so the last check groups the names by their
        // first 19 characters, the timestamp. Three in one second give the bare timestamp, then -1
        // and -2.
        var names = Enumerable.Range(0, 3).Select(_ => Mgr.saveCustomClothToFile(Capture(8, 8), new TextureInfo(), "")).ToList();

        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.True(File.Exists(TextureFolder + n + ".json"), n));
        // a name of a second already taken gets the next free number after it
        foreach (var g in names.GroupBy(n => n[..19]))
            Assert.Equal(g.Select((_, i) => i == 0 ? g.Key : g.Key + "-" + i), g);
    }

    [Fact]
    public void APictureThatCannotBeWritten_LeavesNoRecord()
    {
        SignedIn();
        // a folder where the picture should go: the write fails
        Directory.CreateDirectory(TextureFolder + "Broken.png");

        Assert.Equal("", Mgr.saveCustomClothToFile(Capture(8, 8), new TextureInfo(), "Broken"));

        Assert.False(File.Exists(TextureFolder + "Broken.json"));
        Assert.Null(Reader.GetTextureInfo("Broken", Own));
        Assert.Equal("", Mgr.GetSanpClothName());
    }

    [Fact]
    public void Headless_ASnapshotLogsAndGivesNone_FreesTheLastPicture_AndTheSceneIsSavedAllTheSame()
    {
        SignedIn();
        Open("Bedroom01");
        var old = Capture(4, 4);
        // This picture is handed over for keeps: the next snapshot destroys it even though it has
        // nothing to put in its place.
        Mgr.CopySnapShotTexture(old);

        Assert.Null(Mgr.snapshot("", Mgr.mDecorationNode, null, ProductType.Decoration, 1280, 1024, false, null, null, false));

        Assert.True(Logged("not taken: no GPU"));
        Assert.True(old.IsDestroyed);
        Assert.Null(Mgr.GetSnapShotTexture());
        // Without a picture the scene's JSON is still written, and just the PNG is missing.
        Mgr.SaveSceneToFile(new Summary(), null, "");
        Assert.Single(Directory.GetFiles(W + $"User/{Own}/Scene", "*.json"));
        Assert.Empty(Directory.GetFiles(W + $"User/{Own}/Scene", "*.png"));
    }
}
