/*
 * Checks how the shared asset reader starts up, fills its tag and language tables, names its
 * platform and answers library lookups. A test that needs data writes small JSON files first,
 * because Init, InitLanguage and LoadUser take what is on disk when they run. It then steps the
 * headless engine until a counter or a callback reports the end of loading, and only then asserts.
 * The base class gives each case a data folder of its own.
 */
using Exb;
using Exb.Library;

namespace Fabrilo.Tests.library;

public class AssetReaderTests : LibraryTestBase
{
    const string Sys = AssetReader.SYSTEM_ACCOUNT_NO;

    /// <summary>
    /// The enum member's name becomes the file name, so Cloth goes to Cloth.json in the current
    /// language's folder. Call this before Init, which reads the tag files.
    /// </summary>
    void WriteTags(ProductType pt, params string[] tags) =>
        WriteRecord("Tag/" + Language + "/" + pt + ".json", new SystemTag { tags = tags });

    /// <summary>
    /// Missing and damaged files must count as finished too, or this wait times out; the tests of
    /// bad tag files depend on that.
    /// </summary>
    void InitAndWait()
    {
        Reader.Init();
        StepUntil(() => Reader.GetSystemConfigFileFinishedCount() >= AssetReader.SYSTEM_CONFIG_FILE_COUNT, "the system files");
    }

    /// <summary>
    /// A tag's level is its number of colons: A is 0, A:B is 1, A:B:F is 2. For level 1 and parent
    /// A, A:B and A:C stay while D:E drops out, as it holds no A. An empty or null parent filters
    /// nothing, level 3 gives an empty list rather than null, and results keep the order of the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(1, "A", new[] { "A:B", "A:C" })]
    [InlineData(1, "", new[] { "A:B", "A:C", "D:E" })]
    [InlineData(1, null, new[] { "A:B", "A:C", "D:E" })]
    [InlineData(2, "A", new[] { "A:B:F" })]
    [InlineData(0, "", new[] { "A" })]
    [InlineData(1, "B", new[] { "A:B" })] // the parent matches by containment
    [InlineData(3, "", new string[0])]
    public void TagsByLevel_CountLevelsAndFilterByContainedParent(int lvl, string? parent, string[] expected)
    {
        WriteTags(ProductType.Cloth, "A", "A:B", "A:C", "D:E", "A:B:F");
        InitAndWait();
        Assert.Equal(expected, Reader.GetSystemTagsByLvl(ProductType.Cloth, lvl, parent));
    }

    /// <summary>
    /// Callers meet two kinds of nothing: Room, whose file is absent, answers with an empty list,
    /// while End has no table and answers null.
    /// </summary>
    [Fact]
    public void TagsByLevel_TypeWithoutATableGivesNoList()
    {
        InitAndWait();
        Assert.Empty(Reader.GetSystemTagsByLvl(ProductType.Room, 0, "")!); // missing file: an empty table
        Assert.Null(Reader.GetSystemTagsByLvl(ProductType.End, 0, ""));
    }

    [Fact]
    public void Init_WithNoTagFilesAndNoMaterialFolder_CountsAllSixAndStartsTheLibrariesBeforeReturning()
    {
        WriteRecord("User/u1/Texture/t.json", Fabric("t"));
        var started = 0;
        var finished = 0;
        On(Event.LOADING_SRART, _ => started++);
        On(Event.LOADING_FINISHED, _ => finished++);

        Reader.Init();

        // No frame is stepped between Init and the next two checks, so the full count and the
        // start event must both be there when Init returns. The handlers are registered before
        // Init for the same reason.
        Assert.Equal(6, Reader.GetSystemConfigFileFinishedCount());
        Assert.Equal(1, started);
        StepUntil(() => finished == 1, "the library");
        Assert.Equal(["u1"], Reader.GetLoadedUserList());
        Assert.True(Logged("parse json files total time = "));
    }

    /// <summary>
    /// One failed read must not hold up or spoil the others: Room ends with an empty table and a
    /// log line, while Cloth from the same folder keeps its two tags.
    /// </summary>
    [Fact]
    public void Init_ATagFileThatCannotBeReadStillCountsWithAnEmptyTable()
    {
        WriteTags(ProductType.Cloth, "A", "B");
        Directory.CreateDirectory(W + "Tag/" + Language);
        // Present in the folder, but reading it fails.
        File.CreateSymbolicLink(W + "Tag/" + Language + "/Room.json", W + "nowhere.json");

        InitAndWait();

        Assert.Equal(6, Reader.GetSystemConfigFileFinishedCount());
        Assert.Empty(Reader.GetSystemTagsByLvl(ProductType.Room, 0, "")!);
        Assert.Equal(["A", "B"], Reader.GetSystemTagsByLvl(ProductType.Cloth, 0, ""));
        Assert.True(Logged("Room has no tags"));
    }

    [Fact]
    public void Init_ATagFileThatDoesNotParseCountsAndLeavesTheTableEmpty()
    {
        WriteText(W + "Tag/" + Language + "/Paint.json", "{ not json");
        InitAndWait();
        Assert.Empty(Reader.GetSystemTagsByLvl(ProductType.Paint, 0, "")!);
        Assert.True(Logged("Failed parse inner tag file:Paint"));
    }

    /// <summary>
    /// A caller can wait on this callback only because it comes in all four cases, and just once.
    /// Without a usable file the lookup gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("valid")]
    [InlineData("broken")]
    [InlineData("unreadable")]
    [InlineData("missing")]
    public void InitLanguage_AlwaysCallsBack(string kind)
    {
        var file = W + "Language/" + Language + ".json";
        Directory.CreateDirectory(W + "Language");
        switch (kind)
        {
            case "valid":
                // After new, Language is the record type; in the paths it is the inherited string
                // property. The key appears twice, and the later value wins.
                WriteRecord("Language/" + Language + ".json", new Language
                {
                    strings = [new() { key = "Tips_res", value = "first" }, new() { key = "Tips_res", value = "资源" }],
                });
                break;
            case "broken": WriteText(file, "{\"strings\": [ {\"key\": "); break;
            case "unreadable": File.CreateSymbolicLink(file, W + "nowhere.json"); break;
        }
        var called = 0;
        Reader.InitLanguage(() => called++);
        StepUntil(() => called > 0, "the language callback");
        Assert.Equal(1, called);
        Assert.Equal(kind == "valid" ? "资源" : "", Reader.GetLocalString("Tips_res"));
    }

    [Fact]
    public void GetLocalString_UnknownIdIsEmptyAndNamed()
    {
        Assert.Equal("", Reader.GetLocalString("No_such_text"));
        Assert.True(Logged("GetLocalString Failed! id=No_such_text"));
    }

    /// <summary>
    /// The comparison is case-sensitive: Android, the name GetPlatform returns, gives false, yet
    /// ANDROID counts as another platform; PC is recognised and pc is not.
    /// </summary>
    [Theory]
    [InlineData("Android", false)]
    [InlineData("ANDROID", true)]
    [InlineData("IOS", true)]
    [InlineData("PC", true)]
    [InlineData("H5", true)]
    [InlineData("pc", false)]
    [InlineData("", false)]
    public void IsPlatform_OnlyTheOtherPlatformsFolderNames(string p, bool expected) => Assert.Equal(expected, AssetReader.IsPlatform(p));

    [Theory]
    [InlineData("IOS", true)]
    [InlineData("PC", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Android", false)]
    public void IllegalPlatform_NonEmptyAndNotOurs(string? p, bool expected) => Assert.Equal(expected, Reader.IllegalPlatform(p));

    [Fact]
    public void Platform_PathsAndNames()
    {
        Assert.Equal("Android", Reader.GetPlatform());
        Assert.Equal("Android/", Reader.GetPlatformPath());
        Assert.Equal(W, Reader.GetWritablePath());
        Assert.Equal("file:///" + W.TrimStart('/'), Reader.GetWritablePathWithFilePrefix());
    }

    /// <summary>
    /// Waits for each library before asking for the next, so they load in argument order; the
    /// product number search expects its results in that order.
    /// </summary>
    void LoadLibraries(params string[] accounts)
    {
        foreach (var a in accounts)
        {
            var done = false;
            Reader.LoadUser(a, () => done = true);
            StepUntil(() => done, "library " + a);
        }
    }

    [Fact]
    public void Lookups_EmptyOwnerFallsBackToTheSystemLibraryExceptForRooms()
    {
        WriteRecord("User/" + Sys + "/Texture/t1.json", Fabric("t1"));
        WriteRecord("User/" + Sys + "/Decoration/d1.json", new DecorationInfo { model = "sofa" });
        WriteRecord("User/" + Sys + "/Room/r1.json", new RoomInfo { name = "r1" });
        WriteRecord("User/" + Sys + "/Scene/s1.json", new SceneInfo { room = "r1" });
        LoadLibraries(Sys);

        Assert.Equal("t1", Reader.GetTextureInfo("t1", "")?.sn);
        Assert.Equal("t1", Reader.GetTextureInfo("t1", null)?.sn);
        Assert.Equal("sofa", Reader.GetDecorationInfo("d1", "")?.model);
        Assert.Equal("r1", Reader.GetSceneInfo("s1", "")?.room);
        Assert.Null(Reader.GetRoomInfo("r1", ""));
        Assert.Null(Reader.GetRoomInfo("r1", null));
        Assert.Equal("r1", Reader.GetRoomInfo("r1", Sys)?.name);
        // The whole-library lookups use the owner as given.
        Assert.Empty(Reader.GetTextureLib(""));
        Assert.Single(Reader.GetTextureLib(Sys));
        // An owner that is named but not loaded gets no fallback to the system library: a single
        // lookup gives null, a whole-library lookup an empty collection.
        Assert.Null(Reader.GetTextureInfo("t1", "not-loaded"));
        Assert.Empty(Reader.GetSceneLib("not-loaded"));
    }

    /// <summary>
    /// A mixed name is owner, ampersand, item, so u1&amp;t1 means t1 in the library of u1. Updating
    /// by mixed name and reading by separate arguments reach the same record.
    /// </summary>
    [Fact]
    public void Lookups_MixedNamesPickTheOwnersLibrary()
    {
        WriteRecord("User/u1/Scene/s1.json", new SceneInfo { room = "kitchen" });
        WriteRecord("User/u1/Texture/t1.json", Fabric("t1", "N-1"));
        LoadLibraries("u1");

        Assert.Equal("kitchen", Reader.GetSceneInfo("u1&s1")?.room);
        Reader.UpdateTextureInfo("u1&t1", Fabric("t1", "N-2"));
        Assert.Equal("N-2", Reader.GetTextureInfo("t1", "u1")?.number);
        Reader.RemoveTexureInfo("t1", "u1");
        Assert.Null(Reader.GetTextureInfo("t1", "u1"));
    }

    /// <summary>
    /// A number matches when it contains the search text in any case: ab is found in XAB-1 and
    /// ab-7, but not in zzz or the empty number.
    /// </summary>
    [Fact]
    public void FindByProductNumber_IgnoresCaseAndKeepsLibraryThenItemOrder()
    {
        WriteRecord("User/u1/Texture/a.json", Fabric("a", "XAB-1"));
        WriteRecord("User/u1/Texture/b.json", Fabric("b", "zzz"));
        WriteRecord("User/u1/Texture/c.json", Fabric("c", ""));
        WriteRecord("User/u2/Texture/d.json", Fabric("d", "ab-7"));
        LoadLibraries("u1", "u2");

        Assert.Equal(["u1&a", "u2&d"], Reader.FindTexturesByProductNumber("ab"));
        Assert.Equal(["u1&a"], Reader.FindTexturesByProductNumber("xAb"));
        var dict = Reader.FindTexturesDictByProductNumber("AB");
        Assert.Equal(["u1&a", "u2&d"], dict.Keys);
        // The dictionary hands out the library's own record, not a copy, so a change to it is a
        // change to the library.
        Assert.Same(Reader.GetTextureInfo("a", "u1"), dict["u1&a"]);
        Assert.Empty(Reader.FindTexturesByProductNumber("q"));
    }

    [Fact]
    public void GetAssetReader_IsOneInstanceOnAPersistentNode()
    {
        var a = Reader;
        Assert.Same(a, AssetReader.GetAssetReader());
        Assert.Equal("AssetReader", a.Node.Name);
        Assert.True(a.Node.IsPersistent);
    }
}
