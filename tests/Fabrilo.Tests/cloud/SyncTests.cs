/*
 * Runs library uploads, downloads and deletions and checks the files, the store's content, the
 * progress figures and the events they leave behind. Tests on the real store sign in first,
 * because utility.SyncRemoteRes has to fetch credentials before a run starts. The others replace
 * the static ObjectStore.Connect with an in-memory store and start the manager directly, so they
 * need no session. Three event handlers collect what each run reports, and the constructor removes
 * the library folder and its hash cache so that every test starts without remembered files.
 */
using System.Security.Cryptography;
using System.Text;
using Exb;
using Exb.Cloud;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;
using Fabrilo.Engine.Platform;

namespace Fabrilo.Tests.cloud;

/// <summary>The library runs against the real backend's object store, and against a stand-in store for the
/// listings and failures the real one never produces.</summary>
[Collection(CloudCollection.Name)]
public sealed class SyncTests : IDisposable
{
    const string Owner = "FbrFact01";
    readonly CloudScene mScene;
    /// <summary>
    /// Each of these three lists collects the parameter lists of one event in the order they
    /// arrive. A finished download, for example, adds ["Read", "FbrFact01"] to mFinished.
    /// </summary>
    readonly List<List<string>> mDownloaded = [];
    readonly List<List<string>> mFinished = [];
    readonly List<List<string>> mStopped = [];
    readonly Func<ObjectStoreCredentials, IObjectStoreClient> mRealConnect = ObjectStore.Connect;

    public SyncTests(CloudFixture server)
    {
        mScene = new CloudScene(server.ApiRoot);
        EventSystem.Instance.RegisterEventHandle(Event.OSSSYNC_FILE_DOWNLOADED, Downloaded);
        EventSystem.Instance.RegisterEventHandle(Event.OSSSYNC_FINISH, Finished);
        EventSystem.Instance.RegisterEventHandle(Event.OSSSYNC_RES_PACK, Stopped);
        // The flag is static and the test of the resource pack offer leaves it false, so it is set
        // again for each test.
        CloudSync.s_needDownloadResPack = true;
        DeleteDir(LibraryDir);
        // Hashes remembered from an earlier test would describe files that no longer exist, so the
        // cache goes together with the folder.
        var cache = utility.GetWritablePath() + "SyncHashes/" + Owner;
        if (File.Exists(cache)) File.Delete(cache);
    }

    void Downloaded(List<string> p) => mDownloaded.Add(p);
    void Finished(List<string> p) => mFinished.Add(p);
    void Stopped(List<string> p) => mStopped.Add(p);

    public void Dispose()
    {
        // The event system is a shared instance and would otherwise go on calling the handlers of
        // a finished test.
        EventSystem.Instance.UnRegisterEventHandle(Event.OSSSYNC_FILE_DOWNLOADED, Downloaded);
        EventSystem.Instance.UnRegisterEventHandle(Event.OSSSYNC_FINISH, Finished);
        EventSystem.Instance.UnRegisterEventHandle(Event.OSSSYNC_RES_PACK, Stopped);
        ObjectStore.Connect = mRealConnect;
        mScene.Dispose();
    }

    static string UserDir => utility.GetWritablePath() + utility.USER_DIR;
    /// <summary>
    /// Object keys begin with the owner, so key Owner + "/Texture/a.png" belongs to the file
    /// LibraryDir + "Texture/a.png".
    /// </summary>
    static string LibraryDir => UserDir + Owner + "/";

    static void DeleteDir(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The relative path starts with the owner, just like an object key, and missing folders are
    /// created on the way.
    /// </summary>
    static void WriteLocal(string relative, string content)
    {
        var path = UserDir + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>
    /// File.WriteAllText writes UTF-8 without a byte order mark, so this hash of the string's bytes
    /// equals the hash of the file that WriteLocal makes.
    /// </summary>
    static string Upper(string content) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(content)));

    OSSSyncMgr Mgr => OSSSyncMgr.GetOSSSyncMgr()!;
    OssLoadingPanel? Panel => mScene.UI.GetUI(PanelID.OssLoadingPanel) as OssLoadingPanel;

    void SignIn(string account)
    {
        Network.LoginRep? rep = null;
        var form = new utility.FormHelper().AddField("name", account).AddField("password", CloudFixture.SeedPassword(account))
            .AddField("deviceid", Device.UniqueIdentifier).AddField("platform", utility.PLATFORM);
        mScene.Net.SendPostRequest<Network.LoginRep>(LoginPanel.LOGIN_PATH, form.mForm, r => rep = (Network.LoginRep)r);
        mScene.Until(() => rep != null, "signing in as " + account);
        mScene.App.SetUserInfo(rep!.account, rep.token, rep.profile);
    }

    /// <summary>The store's copy of the library, through write credentials of the web API.</summary>
    IObjectStoreClient StoreClient(out string bucket)
    {
        Network.SyncRemoteResRep? rep = null;
        var user = mScene.App.GetUserInfo();
        var form = new utility.FormHelper().AddField("account", user.account).AddField("token", user.token).AddField("sno", Owner);
        mScene.Net.SendPostRequest<Network.SyncRemoteResRep>(CloudSync.WRITE_AUTHORITY_PATH, form.mForm, r => rep = (Network.SyncRemoteResRep)r);
        mScene.Until(() => rep != null, "write credentials");
        // A lambda can't capture an out parameter, so the reply is kept in a local and the bucket
        // is assigned after the wait.
        bucket = rep!.bucket;
        return mRealConnect(new ObjectStoreCredentials(rep.endpoint, rep.accessKeyId, rep.accessKeySecret, rep.stsToken));
    }

    /// <summary>
    /// Maps each key below the owner's prefix to its hash, which the upload test compares with
    /// upper-case MD5 text without quotes.
    /// </summary>
    Dictionary<string, string> StoreContent(IObjectStoreClient client, string bucket)
    {
        var all = new Dictionary<string, string>();
        OSSSyncMgr.ListObjects(client, bucket, Owner + "/", all, null);
        return all;
    }

    void ClearStore(IObjectStoreClient client, string bucket)
    {
        var keys = StoreContent(client, bucket).Keys.ToList();
        if (keys.Count > 0) client.Delete(bucket, keys);
    }

    /// <summary>
    /// Credentials are requested first, so just after the call IsRunning is still false and waiting
    /// for that alone would end too early. The task must first differ from the previous one, and
    /// then its run must be over.
    /// </summary>
    void RunToEnd(OSSSyncMgr.Action action)
    {
        var previous = Mgr.mSyncResTask;
        utility.SyncRemoteRes(Owner, action);
        mScene.Until(() => Mgr.mSyncResTask != previous && !Mgr.IsRunning, "the run");
    }

    [Fact]
    public void An_upload_sends_what_changed_and_a_second_one_moves_nothing()
    {
        SignIn("factory");
        var store = StoreClient(out var bucket);
        ClearStore(store, bucket);
        WriteLocal(Owner + "/Texture/a.png", "picture");
        WriteLocal(Owner + "/Texture/a_tb.png", "thumbnail");
        // Non-ASCII characters, a space and a plus sign check that the key survives its way
        // through the request address unchanged.
        WriteLocal(Owner + "/Scene/面料 1+2.json", "scene");
        WriteLocal(Owner + "/" + utility.REMOTE_DELETIONS_FILE, Owner + "/Scene/old.json\n");

        var percents = new List<float>();
        utility.SyncRemoteRes(Owner, OSSSyncMgr.Action.Write);
        // The condition doubles as a sampler: every time it is evaluated it records the progress,
        // which is used below to find the highest value before completion.
        mScene.Until(() =>
        {
            percents.Add(Mgr.mFilePercent);
            return Mgr.mSyncResTask != null && !Mgr.IsRunning;
        }, "the upload");

        Assert.Equal(new Dictionary<string, string>
        {
            [Owner + "/Scene/面料 1+2.json"] = Upper("scene"),
            [Owner + "/Texture/a.png"] = Upper("picture"),
        }, StoreContent(store, bucket));
        Assert.Equal("count: 2", Mgr.mFileRemote);
        // The thumbnail is counted in the denominator though it is never sent.
        Assert.Equal(2f / 3f, percents.Where(p => p < 1).Max(), 3);
        Assert.Equal([["Write", Owner]], mFinished);

        mScene.UI.CloseUI(PanelID.OssLoadingPanel);
        // Nothing has changed since the first run, so no file moves, and the progress must still
        // end at 1 and not stay at 0.
        RunToEnd(OSSSyncMgr.Action.Write);
        Assert.Equal("count: 0", Mgr.mFileRemote);
        Assert.Equal(1f, Mgr.mFilePercent);
        Assert.Equal("OK", Panel!.ButtonLabel);
        Assert.Equal("100%", Panel.mTxtPercent!.Value);
        Assert.Equal("count: 0", Panel.mTxtTips!.Value);
        Assert.DoesNotContain(mScene.App.GetUserInfo().token, mScene.AllLog);
    }

    [Fact]
    public void A_download_takes_the_platform_folder_skips_other_platforms_and_makes_folders()
    {
        SignIn("factory");
        var store = StoreClient(out var bucket);
        ClearStore(store, bucket);
        var source = Path.Combine(Path.GetTempPath(), "fabrilo-sync-src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(source);
        try
        {
            // The store's Put takes a file path and a Base64 MD5, so each content is first written
            // to a file of its own in the temporary folder.
            void Put(string key, string content)
            {
                var file = Path.Combine(source, Guid.NewGuid().ToString("N"));
                File.WriteAllText(file, content);
                store.Put(bucket, key, file, Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(content))));
            }
            // Of the two versions of x only the one in the Android folder is taken, and the IOS
            // file is skipped. The key ending in a slash becomes a folder, and same.png already
            // matches its local copy, which leaves 2 objects to move.
            Put(Owner + "/Decoration/x", "generic");
            Put(Owner + "/Decoration/Android/x", "android");
            Put(Owner + "/Room/IOS/r", "ios");
            Put(Owner + "/Photo/", "");
            Put(Owner + "/Texture/same.png", "same");
            WriteLocal(Owner + "/Texture/same.png", "same");

            RunToEnd(OSSSyncMgr.Action.Read);

            Assert.Equal("android", File.ReadAllText(LibraryDir + "Decoration/Android/x"));
            Assert.False(File.Exists(LibraryDir + "Decoration/x"));
            Assert.False(Directory.Exists(LibraryDir + "Room/IOS"));
            Assert.True(Directory.Exists(LibraryDir + "Photo"));
            Assert.Equal([Owner + "/Decoration/Android/x", Owner + "/Photo/"], mDownloaded.Select(p => p[0]).Order(StringComparer.Ordinal));
            Assert.Equal("count: 2", Mgr.mFileRemote);
            Assert.Equal([["Read", Owner]], mFinished);

            // Confirming the finished panel reports the run it showed.
            mScene.Host.Step();
            Assert.Equal("OK", Panel!.ButtonLabel);
            // Pressing the button after the run pushes the resource pack event and closes the
            // panel. Panel looks the window up on each access, so it reads null afterwards.
            Panel.OnClick("btn_ok");
            Assert.Equal([["Read", Owner]], mStopped);
            Assert.Null(Panel);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    [Fact]
    public void Deleting_sends_the_pending_keys_too_and_keeps_only_what_failed()
    {
        SignIn("factory");
        var store = StoreClient(out var bucket);
        ClearStore(store, bucket);
        WriteLocal(Owner + "/Scene/s1.json", "one");
        WriteLocal(Owner + "/Scene/s2.json", "two");
        RunToEnd(OSSSyncMgr.Action.Write);
        Assert.Equal(2, StoreContent(store, bucket).Count);
        // Puts one key of this library and one of another into the pending list. The call below
        // names only s1.json, so s2.json can disappear from the store only by way of this list.
        WriteLocal(Owner + "/" + utility.REMOTE_DELETIONS_FILE, Owner + "/Scene/s2.json\nDemoStr01/Scene/x.json\n");

        utility.DeleteRemoteFiles(Owner, [Owner + "/Scene/s1.json"]);
        // The pending file goes away once no key is left to retry. The refused foreign key is
        // dropped with it and not kept for the next attempt.
        mScene.Until(() => !File.Exists(CloudSync.PendingPath(Owner)), "the deletion");

        Assert.Empty(StoreContent(store, bucket));
        Assert.Contains("删除成功", mScene.AllLog);
        Assert.Contains("refused to delete a cloud key outside the library " + Owner + ": DemoStr01/Scene/x.json", mScene.AllLog);
    }

    /// <summary>A store that answers from memory, and can hold or break a download.</summary>
    sealed class StandInStore : IObjectStoreClient
    {
        public readonly List<ObjectSummary> Listing = [];
        public readonly Dictionary<string, byte[]> Content = new();
        public readonly List<string> Fetched = [];
        /// <summary>
        /// While set, each download takes one permit before it delivers anything; null means no
        /// waiting.
        /// </summary>
        public SemaphoreSlim? Hold;
        /// <summary>
        /// Number of bytes a download delivers before it fails; a negative value turns this off,
        /// and 0 would fail at the first read.
        /// </summary>
        public int BreakAfterBytes = -1;

        /// <summary>
        /// The prefix is ignored on purpose of the listing tests' keys: whatever was added is
        /// returned, even keys outside the library, so the manager has to filter them itself.
        /// </summary>
        public ObjectListingPage List(string bucket, string prefix, string marker, int maxKeys) =>
            new(Listing.Where(o => string.CompareOrdinal(o.Key, marker) > 0).Take(maxKeys).ToList(), false, "");

        public readonly List<string> Sent = [];

        public string Put(string bucket, string key, string file, string contentMd5)
        {
            var data = File.ReadAllBytes(file);
            // Checks that the hash sent along belongs to the file's bytes, so a wrong one makes
            // the upload fail.
            Assert.Equal(contentMd5, Convert.ToBase64String(MD5.HashData(data)));
            Sent.Add(key);
            // An upload replaces the earlier entry of the same key, and the sort below keeps the
            // listing in ordinal key order, the order the marker comparison uses.
            Listing.RemoveAll(o => o.Key == key);
            Add(key, data);
            Listing.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return Listing.First(o => o.Key == key).ETag;
        }

        public string Download(string bucket, string key, string target, string etag)
        {
            // Recorded before the wait, so a test can see that a download has begun while it is
            // still held back.
            lock (Fetched) Fetched.Add(key);
            Hold?.Wait();
            Stream content = new MemoryStream(Content[key]);
            if (BreakAfterBytes >= 0) content = new BreakingStream(Content[key], BreakAfterBytes);
            // Saving goes through the program's own method, so what happens to the target when the
            // stream breaks is the real behaviour.
            return ObjectStore.SaveAtomically(content, target, etag);
        }

        public IReadOnlyList<string> Delete(string bucket, IReadOnlyList<string> keys) => keys;

        /// <summary>
        /// Without an explicit etag the entry gets the quoted upper-case MD5 of its data, which
        /// counts as unchanged against an equal local file.
        /// </summary>
        public void Add(string key, byte[] data, string? etag = null)
        {
            Content[key] = data;
            Listing.Add(new ObjectSummary(key, etag ?? "\"" + Convert.ToHexString(MD5.HashData(data)) + "\"", data.Length));
        }
    }

    sealed class BreakingStream(byte[] data, int failAfter) : MemoryStream(data)
    {
        /// <summary>
        /// Shortens each read so that exactly failAfter bytes are delivered, then throws on the
        /// next one. With 1 &lt;&lt; 20 a file of 3 MiB breaks after 1,048,576 bytes, while one of
        /// 2 bytes never reaches the limit and ends normally.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (Position >= failAfter) throw new ObjectStoreException("", "connection reset");
            return base.Read(buffer, offset, (int)Math.Min(count, failAfter - Position));
        }
    }

    StandInStore UseStandIn()
    {
        var fake = new StandInStore();
        ObjectStore.Connect = _ => fake;
        return fake;
    }

    void StartStandInRun(OSSSyncMgr.Action action = OSSSyncMgr.Action.Read) =>
        Mgr.SyncRemoteRes("http://127.0.0.1:9", "id", "secret", "token", "fabrilo", Owner, action);

    void WaitForRunEnd() => mScene.Until(() => !Mgr.IsRunning, "the run's end");

    [Theory]
    [InlineData("upper", 0)]
    [InlineData("lower", 1)]
    [InlineData("quoted upper", 0)]
    [InlineData("multipart", 1)]
    public void Only_an_upper_case_etag_equal_to_the_local_md5_counts_as_unchanged(string form, int moved)
    {
        var fake = UseStandIn();
        var data = Encoding.UTF8.GetBytes("fabric");
        var hex = Convert.ToHexString(MD5.HashData(data));
        // The quotes are stripped before comparing, so both upper-case forms match and move 0
        // files. The lower-case form and the one ending in -2 differ from the local hash and cause
        // 1 download, which brings the same content.
        var etag = form switch
        {
            "upper" => hex,
            "lower" => hex.ToLowerInvariant(),
            "quoted upper" => "\"" + hex + "\"",
            _ => "\"" + hex + "-2\"",
        };
        fake.Add(Owner + "/Texture/f.png", data, etag);
        WriteLocal(Owner + "/Texture/f.png", "fabric");

        StartStandInRun();
        WaitForRunEnd();

        Assert.Equal("count: " + moved, Mgr.mFileRemote);
        Assert.Equal("fabric", File.ReadAllText(LibraryDir + "Texture/f.png"));
    }

    [Fact]
    public void A_file_changed_since_the_last_run_is_sent_again_though_its_size_is_the_same()
    {
        var fake = UseStandIn();
        WriteLocal(Owner + "/Texture/a.png", "aaaa");
        WriteLocal(Owner + "/Texture/b.png", "bbbb");
        StartStandInRun(OSSSyncMgr.Action.Write);
        WaitForRunEnd();
        Assert.Equal([Owner + "/Texture/a.png", Owner + "/Texture/b.png"], fake.Sent);
        Assert.True(File.Exists(utility.GetWritablePath() + "SyncHashes/" + Owner));

        File.WriteAllText(LibraryDir + "Texture/b.png", "cccc");
        // The new text has the same four bytes in length, so the size gives nothing away. The time
        // is moved ahead a minute so that it surely differs from the one of the first write, even
        // on a coarse file clock.
        File.SetLastWriteTimeUtc(LibraryDir + "Texture/b.png", DateTime.UtcNow.AddMinutes(1));
        fake.Sent.Clear();
        StartStandInRun(OSSSyncMgr.Action.Write);
        WaitForRunEnd();
        Assert.Equal([Owner + "/Texture/b.png"], fake.Sent);
        Assert.Equal("count: 1", Mgr.mFileRemote);
    }

    [Fact]
    public void A_hostile_listing_writes_nothing_outside_the_library()
    {
        var fake = UseStandIn();
        var outside = utility.GetWritablePath();
        // Everything outside the library is listed before and after the run and sorted for
        // comparison. The slash is trimmed so that the library folder itself, which doesn't exist
        // yet, is left out as well.
        var before = Directory.EnumerateFileSystemEntries(outside, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(LibraryDir.TrimEnd('/'), StringComparison.Ordinal)).Order().ToList();
        // These keys climb out with parent steps, name another owner, or contain an empty segment,
        // backslashes or a dot segment. Only the last is a plain key below the owner and may be
        // fetched.
        foreach (var key in new[]
                 {
                     Owner + "/../evil.txt", Owner + "/Texture/../../../evil.txt", "DemoStr01/Texture/x.png",
                     Owner + "//evil", Owner + "/a\\..\\..\\evil", Owner + "/./evil", Owner + "/ok.txt",
                 })
            fake.Add(key, Encoding.UTF8.GetBytes("x"));

        StartStandInRun();
        WaitForRunEnd();

        Assert.Equal([Owner + "/ok.txt"], fake.Fetched);
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(outside, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(LibraryDir.TrimEnd('/'), StringComparison.Ordinal)).Order().ToList());
        Assert.Contains("refused a cloud key outside the library", mScene.AllLog);
    }

    /// <summary>A download run of two files, caught while the store holds back the first.</summary>
    StandInStore RunHeldInItsFirstDownload()
    {
        var fake = UseStandIn();
        // With no permits the first download blocks, so the run can't reach the second file until
        // the caller releases the semaphore.
        fake.Hold = new SemaphoreSlim(0);
        fake.Add(Owner + "/Texture/1.png", [1]);
        fake.Add(Owner + "/Texture/2.png", [2]);
        StartStandInRun();
        mScene.Until(() => fake.Fetched.Count == 1, "the first download");
        return fake;
    }

    [Fact]
    public void A_stop_during_a_download_takes_effect_after_the_current_file()
    {
        var fake = RunHeldInItsFirstDownload();
        Panel!.OnClick("btn_ok");
        Assert.Empty(mStopped);
        // Releases more permits than there are files, so a second download started by mistake
        // would go through and show up in Fetched, not hang the test.
        fake.Hold.Release(10);
        WaitForRunEnd();

        Assert.Equal([Owner + "/Texture/1.png"], fake.Fetched);
        Assert.True(File.Exists(LibraryDir + "Texture/1.png"));
        Assert.Equal([["Read", Owner]], mStopped);
        Assert.Empty(mFinished);
    }

    [Fact]
    public void An_interrupted_download_keeps_the_old_file_and_the_next_run_completes_the_library()
    {
        var fake = UseStandIn();
        var big = RandomNumberGenerator.GetBytes(3 << 20);
        fake.Add(Owner + "/Texture/big.png", big);
        fake.Add(Owner + "/Texture/small.png", [7, 7]);
        WriteLocal(Owner + "/Texture/big.png", "old");
        fake.BreakAfterBytes = 1 << 20;

        StartStandInRun();
        WaitForRunEnd();

        Assert.Equal("old", File.ReadAllText(LibraryDir + "Texture/big.png"));
        Assert.Empty(mFinished);
        Assert.Equal("Cancel", Panel!.ButtonLabel);
        // One file means that the broken download left no partial file behind and that the run
        // ended before small.png was fetched.
        Assert.Single(Directory.GetFiles(LibraryDir + "Texture"));

        mScene.UI.CloseUI(PanelID.OssLoadingPanel);
        fake.BreakAfterBytes = -1;
        StartStandInRun();
        WaitForRunEnd();
        Assert.Equal(big, File.ReadAllBytes(LibraryDir + "Texture/big.png"));
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(LibraryDir + "Texture/small.png"));
        Assert.Equal(2, Directory.GetFiles(LibraryDir + "Texture").Length);
        Assert.Single(mFinished);
    }

    [Fact]
    public void A_second_run_stops_the_first_after_its_current_file_and_then_runs()
    {
        var fake = RunHeldInItsFirstDownload();
        // Started while the first run is still held in 1.png.
        StartStandInRun();
        fake.Hold.Release(10);
        WaitForRunEnd();

        // Each file is fetched once: the first run completes 1.png, and the second finds it
        // unchanged and takes only 2.png. The replaced run reports neither a finish nor a stop, so
        // there is a single finish event.
        Assert.Equal([Owner + "/Texture/1.png", Owner + "/Texture/2.png"], fake.Fetched);
        Assert.Equal([["Read", Owner]], mFinished);
        Assert.Empty(mStopped);
    }

    [Fact]
    public void Next_time_suppresses_the_resource_pack_offer_until_restart()
    {
        utility.CheckDownloadResPack();
        var box = mScene.UI.GetUI(PanelID.MessageBox) as MessageBox;
        Assert.NotNull(box);
        Assert.Equal("是否下载共享资源包？", box!.mTxtMsg!.Value);
        box.OnClick("btn_cancel");
        Assert.False(CloudSync.s_needDownloadResPack);

        // The answered box is closed first, so a box found after the second call could only be a
        // new offer.
        mScene.UI.CloseUI(PanelID.MessageBox);
        utility.CheckDownloadResPack();
        Assert.Null(mScene.UI.GetUI(PanelID.MessageBox));
    }

    [Fact]
    public void Without_an_owner_key_nothing_is_sent()
    {
        utility.SyncRemoteRes("", OSSSyncMgr.Action.Read);
        mScene.Host.Step(3);
        // A run would have set the task and opened the panel, so both being null after three
        // frames shows that the empty owner was turned away.
        Assert.Null(Mgr.mSyncResTask);
        Assert.Null(Panel);
    }
}
