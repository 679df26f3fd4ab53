/*
 * Runs account libraries through load, lookup, change and unload against JSON records written
 * under User/<account>. Load starts a load through Reader and steps the host until its callback
 * has run, while Record must be called before a load so that the progress events land in mEvents.
 * Loading registers scenes, fabrics and decorations by name and reads their records later, whereas
 * rooms are read during the load itself. The tests therefore delete, break or add files at chosen
 * moments to show which step touched the disk.
 */
using System.Globalization;
using Exb;
using Exb.Library;

namespace Fabrilo.Tests.library;

public class UserAssetsTests : LibraryTestBase
{
    readonly List<string> mEvents = new();

    void Record()
    {
        // The progress value arrives as text in the current culture, so it is parsed with that
        // culture and rewritten invariantly with at most three decimals. One third then reads
        // "start 0.333" in any locale.
        On(Event.LOADING_SRART, p => mEvents.Add("start " + float.Parse(p[0], CultureInfo.CurrentCulture).ToString("0.###", CultureInfo.InvariantCulture)));
        On(Event.LOADING_FINISHED, p => mEvents.Add("finished"));
    }

    /// <summary>
    /// Returns the library registered for the account. The callback may run inside LoadUser or
    /// during a later step, and the flag serves both cases.
    /// </summary>
    UserAssets Load(string account)
    {
        var done = false;
        Reader.LoadUser(account, () => done = true);
        StepUntil(() => done, "library " + account);
        return Reader.GetUserAssets(account)!;
    }

    [Fact]
    public void OnlyATextureFolder_ProgressInThirdsThenFinished_CallbackFirst()
    {
        WriteRecord("User/u1/Texture/t.json", Fabric("t"));
        Record();
        Reader.LoadUser("u1", () => mEvents.Add("callback"));
        Assert.Equal(["start 0"], mEvents); // the folders are listed in the background
        StepUntil(() => mEvents.Contains("finished"), "the library");
        // The thirds are reported although only one folder exists, so progress does not depend on
        // how many folders the account has. The caller's callback runs before the finished event.
        Assert.Equal(["start 0", "start 0.333", "start 0.667", "start 1", "callback", "finished"], mEvents);
        Assert.Equal(["u1"], Reader.GetLoadedUserList());
    }

    [Fact]
    public void ListedAlready_ALibraryWithoutRoomsFinishesInsideTheCall()
    {
        WriteRecord("User/u1/Texture/t.json", Fabric("t"));
        Record();
        var lib = new UserAssets();
        // The order matters: the library gets its account and paths first, then the listing is
        // started and stepped to its end, so Init receives a listing it need not wait for.
        lib.SetPath("u1", AssetReader.mWritablePathWithFilePrefix, AssetReader.mWritablePath);
        var listing = lib.StartListing();
        mHost.StepUntil(() => listing.IsDone);
        var called = false;
        lib.Init("u1", () => called = true, listing);
        // The host is not stepped between Init and this check, so the callback can only have run
        // inside Init.
        Assert.True(called);
        Assert.Equal(["start 0", "start 0.333", "start 0.667", "start 1", "finished"], mEvents);
        Assert.Equal(["t"], lib.GetTextureLib(false).Keys);
    }

    [Fact]
    public void ListedAtLaunch_TheLoadUsesTheListingOnce()
    {
        WriteRecord("User/u1/Texture/t.json", Fabric("t"));
        Reader.PrefetchLibraries();
        // The background listing must be over before later.json is written. Otherwise it might
        // pick that file up and the first load would show two names.
        mHost.DrainWorkers();
        WriteRecord("User/u1/Texture/later.json", Fabric("later"));

        var called = false;
        Reader.LoadUser("u1", () => called = true);
        Assert.True(called); // ready, and no Room folder: done inside the call
        Assert.Equal(["t"], Reader.GetUserAssets("u1")!.GetTextureLib(false).Keys);

        // The listing made at launch serves one load only. After an unload the folder is listed
        // again, which is how "later" turns up.
        Reader.UnLoadUser("u1");
        var lib = Load("u1"); // listed afresh
        Assert.Equal(["later", "t"], lib.GetTextureLib(false).Keys.Order());
    }

    [Fact]
    public void ScenesAndRoomsAreEnteredNewestFirst_RoomsReadAtLoad_BrokenRoomLeftOut()
    {
        // The names are timestamps, so newest first means descending by name. The older file is
        // written first, so plain write order would give the wrong result.
        WriteRecord("User/u1/Scene/2019-01-01-10-00-00.json", new SceneInfo());
        WriteRecord("User/u1/Scene/2019-02-01-10-00-00.json", new SceneInfo());
        WriteRecord("User/u1/Room/2019-01-01-10-00-00.json", new RoomInfo { name = "old" });
        WriteRecord("User/u1/Room/2019-03-01-10-00-00.json", new RoomInfo { name = "new" });
        // An unclosed brace makes the parse fail during the load. The room is dropped, the log
        // names it without its extension, and the other rooms still load.
        WriteText(W + "User/u1/Room/broken.json", "{");
        var lib = Load("u1");

        // Passing false returns the map as registered, without reading records, so the keys are
        // there while the values are still null.
        Assert.Equal(["2019-02-01-10-00-00", "2019-01-01-10-00-00"], lib.GetSceneLib(false).Keys);
        Assert.All(lib.GetSceneLib(false).Values, Assert.Null); // registered, not read
        Assert.Equal(["2019-03-01-10-00-00", "2019-01-01-10-00-00"], lib.GetRoomLib().Keys);
        Assert.Equal("new", lib.GetRoomInfo("2019-03-01-10-00-00")?.name);
        Assert.True(Logged("Failed parse file:broken"));
    }

    [Fact]
    public void SceneLookupsGiveCopies_FabricAndDecorationLookupsShareTheRecord()
    {
        // The record nests a material inside a decoration, so that a copy which shared its inner
        // lists would be caught by the changes made below.
        WriteRecord("User/u1/Scene/s.json", new SceneInfo
        {
            room = "hall",
            decorations = [new DecorationInstance { name = "sofa", mat = [new MaterialInfo { texture = "t" }] }],
        });
        WriteRecord("User/u1/Texture/t.json", Fabric("t", "N1"));
        WriteRecord("User/u1/Decoration/d.json", new DecorationInfo { model = "m" });
        var lib = Load("u1");

        var a = Reader.GetSceneInfo("s", "u1")!;
        var b = Reader.GetSceneInfo("s", "u1")!;
        Assert.NotSame(a, b);
        // Two separate copies cannot be compared by reference, so their serialized text is
        // compared instead.
        Assert.Equal(Fabrilo.Engine.Json.PlainJson.Serialize(a), Fabrilo.Engine.Json.PlainJson.Serialize(b));
        a.room = "changed";
        a.decorations![0].mat![0].texture = "changed";
        var c = Reader.GetSceneInfo("s", "u1")!;
        Assert.Equal("hall", c.room);
        Assert.Equal("t", c.decorations![0].mat![0].texture);

        // Fabric and decoration lookups return the stored object itself, so a change made by one
        // caller is seen by the others.
        Assert.Same(Reader.GetTextureInfo("t", "u1"), Reader.GetTextureInfo("t", "u1"));
        Assert.Same(Reader.GetDecorationInfo("d", "u1"), lib.GetDecorationLib(false)["d"]);
    }

    [Fact]
    public void DeletedOrBrokenFabricFile_GivesNone_KeepsTheNameUntilTheWholeLibraryIsRead()
    {
        WriteRecord("User/u1/Texture/kept.json", Fabric("kept"));
        WriteRecord("User/u1/Texture/gone.json", Fabric("gone"));
        WriteText(W + "User/u1/Texture/broken.json", "{\"sn\": ");
        var lib = Load("u1");
        // The file goes after its name was registered but before its record was read, so the
        // lookup below is the first to find it missing.
        File.Delete(W + "User/u1/Texture/gone.json");

        Assert.Null(Reader.GetTextureInfo("gone", "u1"));
        Assert.Null(Reader.GetTextureInfo("broken", "u1"));
        // A failed single lookup returns null but leaves the key in the map. Reading the whole
        // library, as done next, is what drops "gone" and "broken".
        Assert.True(lib.GetTextureLib(false).ContainsKey("gone"));
        Assert.True(Logged("Failed fetchJsonInfo:broken"));

        var all = Reader.GetTextureLib("u1");
        Assert.Equal(["kept"], all.Keys);
        Assert.Equal("kept", all["kept"]!.sn);
    }

    [Fact]
    public void WholeLibraryRead_ManyFilesReadOnWorkers_DropsOnlyTheBadOnes()
    {
        for (int i = 0; i < 150; i++) WriteRecord($"User/u1/Texture/f{i:000}.json", Fabric($"f{i:000}", $"N{i}"));
        // Valid JSON of the wrong shape, an array where a record is expected. With f100 deleted
        // after the load, 150 files less these two leave 148.
        WriteText(W + "User/u1/Texture/f007.json", "[]");
        var lib = Load("u1");
        File.Delete(W + "User/u1/Texture/f100.json");

        var all = lib.GetTextureLib(true);
        Assert.Equal(148, all.Count);
        Assert.False(all.ContainsKey("f007"));
        Assert.False(all.ContainsKey("f100"));
        // Each record must sit under its own name, which shows that reading on several workers did
        // not mix them up.
        Assert.All(all, kv => Assert.Equal(kv.Key, kv.Value!.sn));
        Assert.Equal("N42", all["f042"]!.number);
    }

    [Fact]
    public void AddTexture_KeepsTheOldRecordAndReplacesTheMapForNewOnes()
    {
        WriteRecord("User/u1/Texture/t.json", Fabric("t", "old"));
        Load("u1");
        var before = Reader.GetTextureLib("u1");

        // The name is already present, so the stored record is returned and the new one is
        // ignored.
        var kept = Reader.AddTexture("t", Fabric("t", "new"), "u1");
        Assert.Equal("old", kept!.number);
        Assert.Equal("old", Reader.GetTextureInfo("t", "u1")!.number);

        var added = Fabric("n", "added");
        Assert.Same(added, Reader.AddTexture("n", added, "u1"));
        Assert.False(before.ContainsKey("n")); // a map handed out earlier is not changed
        Assert.Equal(["t", "n"], Reader.GetTextureLib("u1").Keys);
        // Adding to an account that is not loaded returns null instead of creating a library.
        Assert.Null(Reader.AddTexture("x", Fabric("x"), "not-loaded"));
    }

    [Fact]
    public void UpdateAndRemove_ChangeOnlyPresentEntries()
    {
        WriteRecord("User/u1/Scene/s.json", new SceneInfo { room = "a" });
        Load("u1");
        var update = new SceneInfo { room = "b" };
        Reader.UpdateScene("s", update, "u1");
        Reader.UpdateScene("absent", update, "u1");
        // UpdateScene stored a copy, so this later change must not reach the library. The update
        // of "absent" above created no entry either.
        update.room = "changed later";
        Assert.Equal("b", Reader.GetSceneInfo("s", "u1")!.room);
        Assert.Null(Reader.GetSceneInfo("absent", "u1"));

        var added = new SceneInfo { room = "c" };
        Reader.AddScene("new", added, "u1");
        // Unlike UpdateScene, AddScene keeps the very object it is given, so later changes to that
        // object would show in the library.
        Assert.Same(added, Reader.GetUserAssets("u1")!.GetSceneLib(false)["new"]);
        Reader.RemoveSceneInfo("new", "u1");
        Assert.Null(Reader.GetSceneInfo("new", "u1"));
    }

    [Fact]
    public void LoadUser_OfARegisteredAccountCallsBackAtOnce_UnLoadForgetsIt()
    {
        Directory.CreateDirectory(W + "User/u1/Room");
        WriteRecord("User/u1/Room/r.json", new RoomInfo());
        Load("u1");
        var called = false;
        // The account is still registered, so the callback runs inside the call and a log line is
        // written instead of a second load.
        Reader.LoadUser("u1", () => called = true);
        Assert.True(called);
        Assert.True(Logged("user u1is exist"));

        Reader.UnLoadUser("u1");
        Assert.Empty(Reader.GetLoadedUserList());
        Assert.Null(Reader.GetRoomInfo("r", "u1"));
    }

    [Fact]
    public void LoadingAllLibraries_CallbackComesBeforeFinished_NextStartsBeforeThePreviousFinishes()
    {
        foreach (var user in new[] { "u1", "u2" })
        {
            WriteRecord($"User/{user}/Room/r.json", new RoomInfo());
            WriteRecord($"User/{user}/Texture/t.json", Fabric("t"));
        }
        Record();
        var woken = false;
        // The hook is static and would outlive this test, so the finally block clears it even when
        // the wait fails.
        AssetReader.mStartExhibition = () =>
        {
            woken = true;
            mEvents.Add("woken");
        };
        try
        {
            Reader.LoadAllUserAssets();
            // Eleven events are due: four progress steps of the first library, four of the second
            // plus the first one's "finished", then "woken" and the last "finished".
            StepUntil(() => mEvents.Count >= 11, "every library");
        }
        finally
        {
            AssetReader.mStartExhibition = null;
        }

        // Each library: 0, thirds while registering, the room batch last; its callback starts the next library (or
        // the exhibition), so that comes before the library's own "finished".
        Assert.True(woken);
        Assert.Equal(
            ["start 0", "start 0.333", "start 0.667", "start 1",
             "start 0", "start 0.333", "start 0.667", "start 1", "finished",
             "woken", "finished"],
            mEvents);
        Assert.Equal(2, Reader.GetLoadedUserList().Length);
    }
}
