using Exb;
using Exb.Cloud;
using Exb.Library;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine.Json;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Tests.cloud;

/// <summary>
/// Several accounts signing in one after another on one machine, against the real embedded server: each sees its
/// own libraries, and nothing of an ended session comes back into the next.
/// </summary>
[Collection(CloudCollection.Name)]
public sealed class SessionTests : IDisposable
{
    const string Demo = "DemoStr01";
    const string Factory = "FbrFact01";
    const string OwnNumber = "ZQ-7701";
    const string OwnScene = "2020-01-02-03-04-05";

    readonly CloudScene mScene;
    readonly List<string> mMade = [];
    readonly (string plain, string prefixed) mPathsBefore = (AssetReader.mWritablePath, AssetReader.mWritablePathWithFilePrefix);

    public SessionTests(CloudFixture server)
    {
        // The asset manager outlives the tests before: it lists the libraries of this fixture's data folder.
        AssetReader.InitPath();
        mScene = new CloudScene(server.ApiRoot);
        SettingsStore.DeleteKey(Option.KEY_DOWNLOADED_PREFIX + Demo);
        SettingsStore.Save();
        Reader.UnLoadAllUsers();
    }

    public void Dispose()
    {
        Reader.UnLoadAllUsers();
        foreach (var dir in mMade)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        SettingsStore.DeleteKey(Option.KEY_DOWNLOADED_PREFIX + Demo);
        SettingsStore.Save();
        mScene.Dispose();
        (AssetReader.mWritablePath, AssetReader.mWritablePathWithFilePrefix) = mPathsBefore;
    }

    static AssetReader Reader => AssetReader.GetAssetReader();
    ExhibitionApp App => mScene.App;

    /// <summary>A library folder on the device with one fabric of that number and one saved scene.</summary>
    void MakeLibrary(string owner, string number)
    {
        var root = utility.GetWritablePath() + utility.USER_DIR + owner + "/";
        if (!Directory.Exists(root)) mMade.Add(root);
        Directory.CreateDirectory(root + "Texture");
        Directory.CreateDirectory(root + "Scene");
        var fabric = new TextureInfo { owner = owner, number = number, sn = "own-" + owner, picture = "own.png", tags = [0] };
        File.WriteAllText(root + "Texture/own-" + owner + ".json", PlainJson.Serialize(fabric));
        File.WriteAllText(root + "Scene/" + OwnScene + ".json", PlainJson.Serialize(new SceneInfo { owner = owner, title = OwnScene }));
    }

    /// <summary>Signs in through the sign-in screen and waits until the libraries are loaded.</summary>
    void SignIn(string account)
    {
        var panel = mScene.UI.GetUI<LoginPanel>() ?? mScene.OpenLoginPanel();
        panel.mToggleUserPrivacy!.IsOn = true;
        panel.mEditorName!.Text = account;
        panel.mEditorPassword!.Text = CloudFixture.SeedPassword(account);
        panel.OnClick("btn_login_now");
        mScene.Until(() => panel.IsDestroyed, "signing in as " + account);
        var own = App.GetUserInfo().profile.sno;
        mScene.Until(() => Reader.GetLoadedUserList().Contains(own) && Reader.GetSystemConfigFileFinishedCount() == 6, "the libraries of " + account);
        mScene.Settle();
        mScene.Host.Step();
    }

    void SignOff()
    {
        mScene.UI.ShowStoreInfoUI();
        mScene.Host.Step();
        mScene.UI.GetUI<StoreInfoUI>()!.OnClick("btn_logoff");
        mScene.Host.Step();
        Assert.Empty(Reader.GetLoadedUserList());
    }

    // What the design browser's search, the scene lists and the library screen are built from.
    static string[] FoundByNumber(string number) =>
        DesignUI.ShownFabrics(null, Reader.FindTexturesDictByProductNumber(number), true).Select(f => f.name).ToArray();

    static string[] OwnersOfScene(string name) =>
        Reader.GetLoadedUserList().Where(u => Reader.GetSceneLib(u).ContainsKey(name)).ToArray();

    [Fact]
    public void The_next_account_sees_none_of_the_first_accounts_own_fabrics_or_scenes_and_the_first_gets_them_back()
    {
        MakeLibrary(Demo, OwnNumber);
        MakeLibrary(Factory, "ZQ-7702");
        // The demo store downloaded the factory's library on this device; that library is demo's to see.
        Option.AddDownloadedLibrary(Demo, Factory);

        SignIn("demo");
        Assert.Contains(Demo, Reader.GetLoadedUserList());
        Assert.Contains(Factory, Reader.GetLoadedUserList());
        Assert.Equal([Demo + "&own-" + Demo], FoundByNumber(OwnNumber));
        Assert.Equal([Factory + "&own-" + Factory], FoundByNumber("ZQ-7702"));
        Assert.Equal([Demo, Factory], OwnersOfScene(OwnScene).Order());

        SignOff();
        SignIn("dealer1");
        var dealer = App.GetUserInfo().profile.sno;
        Assert.NotEqual(Demo, dealer);
        Assert.DoesNotContain(Demo, Reader.GetLoadedUserList());
        Assert.DoesNotContain(Factory, Reader.GetLoadedUserList());
        Assert.Empty(FoundByNumber(OwnNumber));
        Assert.Empty(FoundByNumber("ZQ-77"));
        Assert.Empty(OwnersOfScene(OwnScene));

        SignOff();
        SignIn("demo");
        Assert.Equal([Demo + "&own-" + Demo], FoundByNumber(OwnNumber));
        Assert.Equal([Demo, Factory], OwnersOfScene(OwnScene).Order());
    }

    [Fact]
    public void A_download_granted_to_an_account_is_loaded_at_its_next_sign_in_and_not_at_anyone_elses()
    {
        MakeLibrary(Factory, "ZQ-7702");
        SignIn("demo");
        Assert.DoesNotContain(Factory, Reader.GetLoadedUserList());
        // The server grants demo its factory's library: from then on it is one of demo's.
        CloudSync.SyncRemoteRes(Factory, OSSSyncMgr.Action.Read);
        mScene.Until(() => Option.GetDownloadedLibraries(Demo).Contains(Factory), "the read credentials");
        mScene.Until(() => OSSSyncMgr.GetOSSSyncMgr()?.IsRunning == false, "the run");
        Assert.True(App.MayLoadLibrary(Factory));

        SignOff();
        SignIn("dealer2");
        Assert.False(App.MayLoadLibrary(Factory));
        Assert.Empty(FoundByNumber("ZQ-7702"));
        SignOff();
        SignIn("demo");
        Assert.Equal([Factory + "&own-" + Factory], FoundByNumber("ZQ-7702"));
    }

    [Fact]
    public void An_organisation_reply_that_arrives_after_signing_off_fills_nothing()
    {
        SignIn("demo");
        mScene.Until(() => App.GetSonOrgList().Count == 3, "the first organisation query");
        mScene.UI.ShowStoreInfoUI();
        mScene.Host.Step();
        bool called = false;
        // The request is on its way to the real server when the session ends, in the same frame: its reply can
        // only come in a later one.
        App.SendQueryParentSon(() => called = true, () => called = true);
        mScene.UI.GetUI<StoreInfoUI>()!.OnClick("btn_logoff");
        mScene.Host.Step();
        Assert.Empty(Reader.GetLoadedUserList());
        mScene.Settle();
        for (int i = 0; i < 30; i++) mScene.Host.Step();
        Assert.False(called);
        Assert.Empty(App.GetParentOrgList());
        Assert.Empty(App.GetSonOrgList());
        Assert.Empty(App.GetChildrenList());
        Assert.Empty(App.GetExternalList());
    }

    [Fact]
    public void Replies_and_loads_of_an_ended_session_leave_the_next_one_alone()
    {
        SignIn("demo");
        var page = mScene.UI.ShowStoreInfoUI() as StoreInfoUI ?? mScene.UI.GetUI<StoreInfoUI>()!;
        mScene.Host.Step();
        // Details saved, a rights change and read credentials are all on their way when demo signs off...
        page.OnClick("btn_store_detail");
        page.mEditStoreName!.Text = "Changed by a late reply";
        bool rightsAnswered = false;
        StoreInfoUI.SendSetAuthority("demo-staff2", true, () => rightsAnswered = true, () => rightsAnswered = true);
        CloudSync.SyncRemoteRes(Factory, OSSSyncMgr.Action.Read);
        page.OnClick("btn_store_save");
        page.OnClick("btn_logoff");
        // ... and a library load too.
        Reader.LoadUser(Factory, null);
        Reader.UnLoadAllUsers();
        // ... and dealer3 signs in before any of them answers.
        SignIn("dealer3");
        var profile = App.GetUserInfo().profile;
        mScene.Settle();
        for (int i = 0; i < 60; i++) mScene.Host.Step();
        mScene.Settle();
        for (int i = 0; i < 30; i++) mScene.Host.Step();

        Assert.Equal("East Dealer", profile.storename);
        Assert.Same(profile, App.GetUserInfo().profile);
        Assert.False(rightsAnswered);
        Assert.False(OSSSyncMgr.GetOSSSyncMgr()?.IsRunning ?? false);
        Assert.Null(mScene.UI.GetUI(PanelID.OssLoadingPanel));
        Assert.Empty(Option.GetDownloadedLibraries(Demo));
        Assert.DoesNotContain(Factory, Reader.GetLoadedUserList());
        Assert.DoesNotContain(Demo, Reader.GetLoadedUserList());
    }

    [Fact]
    public void A_refreshed_library_event_after_signing_off_reloads_nothing()
    {
        MakeLibrary(Demo, OwnNumber);
        SignIn("demo");
        SignOff();
        // What a download stopped by the sign-off reports when its current file is done.
        EventSystem.Instance.PushEvent(Event.OSSSYNC_RES_PACK, [nameof(OSSSyncMgr.Action.Read), Demo]);
        mScene.Settle();
        for (int i = 0; i < 30; i++) mScene.Host.Step();
        Assert.Empty(Reader.GetLoadedUserList());
    }
}
