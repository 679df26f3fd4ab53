/*
 * Drives the store page and the members page through their click handlers and reads back what
 * their controls show, with an embedded server answering requests. The store tests post the login
 * request directly instead of going through the sign-in screen, run the organisation query to fill
 * the dealer and member lists, and then open the page. Replies come asynchronously, so the tests
 * wait with the scene's Until, or let the scene settle before checking that nothing was sent. The
 * static StoreInfoUI.SyncRemote is swapped for a recorder during each store test, while the
 * members tests put a list straight into the page.
 */
using Exb;
using Exb.Cloud;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.cloud;

/// <summary>The store page and the members page against the real embedded server and its seed organisation tree.</summary>
[Collection(CloudCollection.Name)]
public sealed class StoreInfoUITests : IDisposable
{
    readonly CloudScene mScene;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate as it was
    /// before the constructor replaces it. It is static, and Dispose needs this copy to put it
    /// back.
    /// </summary>
    readonly Action<string, OSSSyncMgr.Action> mSyncBefore = StoreInfoUI.SyncRemote;
    /// <summary>
    /// Filled by the recorder in place of a real library run, one entry per requested sync, such as
    /// ("FbrFact01", "Read").
    /// </summary>
    readonly List<(string owner, string action)> mSyncs = [];

    public StoreInfoUITests(CloudFixture server)
    {
        mScene = new CloudScene(server.ApiRoot);
        // The page's language texts read back as their ids.
        var table = Exb.Library.AssetReader.GetAssetReader().mLanguageTable;
        // The indexer adds or overwrites, so setting the same ids again for every test does no
        // harm. Assertions can then compare with an id such as StoreInfo_SearchTip and don't
        // depend on a translation.
        foreach (var id in new[] { "StoreInfo_SearchTip", "StoreInfo_DownloadFromCloud", "DistributorName", "DistributorInfo",
                     "BrandDealerInfo", "DealerDetail", "BrandDealerShow", "DistributorShow", "StoreInfo_Code", "Tips_oss_sync" })
            table[id] = id;
        StoreInfoUI.SyncRemote = (o, a) => mSyncs.Add((o, a.ToString()));
    }

    public void Dispose()
    {
        // Without this, a later user of the static delegate would add to this test's list and
        // start no run.
        StoreInfoUI.SyncRemote = mSyncBefore;
        mScene.Dispose();
    }

    ExhibitionApp App => mScene.App;

    /// <summary>
    /// Returns only once the session is stored and the organisation query has ended, because the
    /// pages opened next are built from those lists. Calling it again replaces the session without
    /// signing off, which the notification test uses to go from dealer to dealer.
    /// </summary>
    void SignIn(string account)
    {
        Network.LoginRep? rep = null;
        var form = new utility.FormHelper()
            .AddField("name", account).AddField("password", CloudFixture.SeedPassword(account))
            .AddField("deviceid", Device.UniqueIdentifier).AddField("platform", utility.PLATFORM);
        mScene.Net.SendPostRequest<Network.LoginRep>(LoginPanel.LOGIN_PATH, form.mForm, r => rep = (Network.LoginRep)r);
        mScene.Until(() => rep != null, "signing in as " + account);
        App.SetUserInfo(rep!.account, rep.token, rep.profile);
        // Both callbacks set the flag, so a failed query also ends the wait. A test then fails on
        // its own assertions about the lists and not on a timeout here.
        bool done = false;
        App.SendQueryParentSon(() => done = true, () => done = true);
        mScene.Until(() => done, "the organisation query");
    }

    /// <summary>
    /// Steps one frame between showing the page and looking it up, and throws if there is none, so
    /// callers can use the result without a null check.
    /// </summary>
    StoreInfoUI OpenStore()
    {
        mScene.UI.ShowStoreInfoUI();
        mScene.Host.Step();
        return mScene.UI.GetUI<StoreInfoUI>() ?? throw new InvalidOperationException("no store page");
    }

    static string[] Shown(StoreInfoUI page) => page.Items().Select(i => i.GetStoreName()).ToArray();

    /// <summary>The rights the server holds for a member of the signed-in store, as the organisation query answers.</summary>
    int ServerAuthority(string member)
    {
        // Queries again so that the number comes from a fresh reply and not from what the page or
        // a test has set locally. Single throws when the member is missing or listed twice.
        bool done = false;
        App.SendQueryParentSon(() => done = true, () => done = true);
        mScene.Until(() => done, "the organisation query");
        return App.GetChildrenList().Single(m => m.user.name == member).user.authority;
    }

    [Fact]
    public void The_page_shows_the_store_and_its_code_as_text_and_as_a_QR_code_that_reads_back()
    {
        SignIn("demo");
        var page = OpenStore();
        Assert.Equal("Fabrilo Demo Store", page.mStoreName!.Value);
        Assert.Equal("18 Textile Road, Hangzhou", page.mAddress!.Value);
        Assert.Equal("Lin Mei", page.mLinkman!.Value);
        Assert.Equal("13800000001", page.mTel!.Value);
        Assert.Equal("DemoStr01", page.mStoreCode!.Value);
        Assert.Equal("Fabrilo Demo Store", page.mQrCaption!.Value);
        var qr = page.mQrTexture!;
        Assert.Equal((256, 256), (qr.Width, qr.Height));
        // Decoding the drawn pixels proves that the picture carries the code. If nothing can be
        // decoded, the null-conditional yields null and the comparison fails.
        Assert.Equal("DemoStr01", QrCode.Decode(qr.GetPixels32(), 256, 256)?.Text);
        // The factory tab first: the one supplier, named by its library's owner key.
        Assert.Equal(["Fabrilo Textile Factory"], Shown(page));
        Assert.Equal("FbrFact01", page.Items()[0].GetName());

        page.OnClick("btn_copy_code");
        Assert.Equal("DemoStr01", Clipboard.GetText());
    }

    [Theory]
    [InlineData("demo", false)]     // the signed-in account itself
    [InlineData("", false)]
    [InlineData("visitor9", true)]
    public void The_dealers_tab_lists_dealers_then_members_but_never_the_own_account(string name, bool listed)
    {
        SignIn("demo");
        // The entry exists only in the local list and has to be added before the page is opened
        // and the tab is filled from it.
        App.GetChildrenList().Add(new Network.MemberEntry { user = new Network.MemberInfo { name = name, storename = "extra " + name } });
        var page = OpenStore();
        page.OnClick("btn_retailer");
        var items = page.Items();
        // The dealers may come in any order among themselves, hence the sort, but they must fill
        // the first three places. What follows is treated as members: "visitor9" must be there,
        // while "demo" and the empty name are left out.
        Assert.Equal(["East Dealer", "North Dealer", "South Dealer"], items.Take(3).Select(i => i.GetStoreName()).Order());
        Assert.All(items.Take(3), i => Assert.Equal(ItemStore.SType.Org, i.GetSType()));
        var people = items.Skip(3).Select(i => i.GetName()).ToList();
        Assert.Contains("demo-staff1", people);
        Assert.DoesNotContain("demo", people);
        Assert.Equal(listed, people.Contains(name));
        Assert.False(page.mBtnRetailer!.Interactable);
        Assert.True(page.mBtnFactory!.Interactable);
    }

    [Fact]
    public void Pressing_a_member_sends_nothing_and_only_the_switch_grants_or_withdraws_rights_on_the_server()
    {
        SignIn("demo");
        var page = OpenStore();
        page.OnClick("btn_retailer");
        // A member with rights 2 shows the switch on, and pressing it (twice) sends nothing.
        var staff = page.Items().Single(i => i.GetName() == "demo-staff1");
        // Changes only the item on the page. The server still holds 1 for this member, as the
        // check after the presses shows.
        staff.SetAuthority(2);
        mScene.ForgetTips();
        staff.OnClick("btn_click");
        staff.OnClick("btn_click");
        // Gives a wrongly sent request time to be answered, as otherwise the missing SET_OK tip
        // would prove nothing.
        mScene.Settle();
        mScene.Host.Step();
        Assert.True(page.mDetailWindow!.ActiveSelf);
        Assert.True(page.mActivateToggle!.IsOn);
        Assert.True(page.mActivateToggle.Node.ActiveSelf);
        Assert.False(page.mBtnDetailConfirm!.Node.ActiveSelf);
        Assert.DoesNotContain(StoreInfoUI.SET_OK, mScene.Tips);
        // A withdrawal would have left 0 here, but a grant would have left 1 as well, so this
        // check needs the one for the missing SET_OK tip beside it.
        Assert.Equal(1, ServerAuthority("demo-staff1"));

        page.mActivateToggle.IsOn = false;
        mScene.Until(() => mScene.Tips.Contains(StoreInfoUI.SET_OK), "the withdrawal");
        Assert.Equal(0, ServerAuthority("demo-staff1"));
        Assert.True(page.mTxtBlocked!.Node.ActiveSelf);

        page.mActivateToggle.IsOn = true;
        // The SET_OK tip of the withdrawal is still in the list, so waiting for the tip again
        // would end at once. The selected item's authority changes only with the new answer.
        mScene.Until(() => page.mSelectedItemAuthority == 1, "the grant");
        Assert.Equal(1, ServerAuthority("demo-staff1"));
    }

    [Fact]
    public void A_refused_rights_change_puts_the_switch_back_and_tells_the_user()
    {
        SignIn("demo");
        var page = OpenStore();
        page.OnClick("btn_retailer");
        page.Items().Single(i => i.GetName() == "demo-staff2").OnClick("btn_click");
        Assert.False(page.mActivateToggle!.IsOn);
        // Spoiled after the page has been opened, so the sign-in and the query succeed and only
        // the rights change is refused.
        App.GetUserInfo().token = "expired";
        mScene.ForgetTips();
        page.mActivateToggle.IsOn = true;
        // The switch was just set on, so finding it off again means the page itself has put it
        // back. The tip is awaited too, because the user must be told.
        mScene.Until(() => mScene.Tips.Count > 0 && !page.mActivateToggle.IsOn, "the switch going back");
        Assert.DoesNotContain(StoreInfoUI.SET_OK, mScene.Tips);
        Assert.True(page.mTxtBlocked!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("btn_factory", "  Fabrilo Textile Factory ", "Fabrilo Textile Factory")]
    [InlineData("btn_factory", "fabrilo textile factory", null)]
    [InlineData("btn_retailer", " North Dealer ", "North Dealer")]
    [InlineData("btn_retailer", "north dealer", null)]
    public void Search_is_trimmed_and_case_sensitive_and_shows_what_it_found(string tab, string typed, string? found)
    {
        SignIn("demo");
        var page = OpenStore();
        page.OnClick(tab);
        // Taken after the tab is chosen, so it is the full list of that tab. A search without a
        // match and a reset must both come back to exactly this.
        var before = Shown(page);
        page.mEditSearch!.Text = typed;
        page.OnClick("btn_search");
        mScene.Host.Step();
        if (found != null)
            Assert.Equal([found], Shown(page));
        else
        {
            Assert.Equal(before, Shown(page));
            Assert.Equal("StoreInfo_SearchTip", (mScene.UI.GetUI(PanelID.MessageTips) as MessageTips)?.mText?.Value);
        }
        page.OnClick("btn_reset_search");
        Assert.Equal(before, Shown(page));
        Assert.Equal("", page.mEditSearch.Text);
    }

    [Fact]
    public void The_sales_button_with_no_dealers_shows_only_a_box()
    {
        SignIn("dealer1");
        var page = OpenStore();
        page.OnClick("btn_sales");
        mScene.Host.Step();
        var box = mScene.UI.GetUI<MessageBox>();
        Assert.NotNull(box);
        Assert.Equal(StoreInfoUI.NO_DEALERS, box!.mTxtMsg!.Value);
        Assert.Null(mScene.UI.GetUI(PanelID.PopupEditBox));
    }

    [Fact]
    public void A_sales_notification_reaches_every_dealer()
    {
        SignIn("demo");
        var dealers = App.GetSonOrgList().Select(o => o.admin_sno).ToList();
        Assert.Equal(3, dealers.Count);
        var page = OpenStore();
        page.OnClick("btn_sales");
        mScene.Host.Step();
        var edit = mScene.UI.GetUI<PopupEditBox>()!;
        Assert.Equal(StoreInfoUI.SALES_TITLE, edit.mTxtTitle!.Value);
        // Six random hex digits make the text unique to this run, so a notification stored by an
        // earlier run can't satisfy the check.
        var text = "Spring sale " + Guid.NewGuid().ToString("N")[..6];
        mScene.ForgetTips();
        edit.mOkClickCb!(text);
        mScene.Until(() => mScene.Tips.Count > 0, "the push's answer");
        // A received notification is shown in the same kind of box. Left open, the box used for
        // writing would be found in place of the one a dealer receives.
        mScene.UI.CloseUI(PanelID.PopupEditBox);

        foreach (var dealer in new[] { "dealer1", "dealer2", "dealer3" })
        {
            SignIn(dealer);
            bool done = false;
            App.SendGetNotificationRequest(App.GetUserInfo().profile.sno, () => done = true);
            mScene.Until(() => done, "the latest notification of " + dealer);
            var shown = mScene.UI.GetUI<PopupEditBox>();
            Assert.True(shown != null, dealer + " got no notification");
            // Contains on an array compares whole elements, so one of the three controls must hold
            // exactly the sent text, whichever of them the box uses.
            Assert.Contains(text, new[] { shown!.mTxtMsg!.Value, shown.mTxtEditor?.Text ?? "", shown.mTxtTitle?.Value ?? "" });
            mScene.UI.CloseUI(PanelID.PopupEditBox);
        }
    }

    [Fact]
    public void The_factory_confirm_downloads_the_selected_library()
    {
        SignIn("demo");
        var page = OpenStore();
        page.Items().Single().OnClick("btn_click");
        Assert.Equal("StoreInfo_DownloadFromCloud", page.mDetailBtnLable!.Value);
        // A library's detail hides the rights switch and offers the confirm button, the reverse of
        // what a member's detail shows.
        Assert.False(page.mActivateToggle!.Node.ActiveSelf);
        page.OnClick("btn_detail_confirm");
        Assert.Equal([("FbrFact01", "Read")], mSyncs);
        Assert.True(Directory.Exists(utility.GetWritablePath() + "User/FbrFact01"));
    }

    [Fact]
    public void Escape_closes_the_detail_window_first_then_the_page()
    {
        SignIn("demo");
        var page = OpenStore();
        page.Items().Single().OnClick("btn_click");
        // Back returns a word for what it closed: "page" for the inner window, then "panel" for
        // the store page itself.
        Assert.Equal("page", BackKey.Back());
        Assert.False(page.mDetailWindow!.ActiveSelf);
        Assert.Equal("panel", BackKey.Back());
        mScene.Host.Step();
        Assert.Null(mScene.UI.GetUI(PanelID.StoreInfoUI));
    }

    [Fact]
    public void Editing_the_details_saves_them_on_the_server_and_shows_them()
    {
        SignIn("dealer2");
        var page = OpenStore();
        page.OnClick("btn_store_detail");
        Assert.True(page.mStoreDetailWindow!.ActiveSelf);
        Assert.Equal("South Dealer", page.mEditStoreName!.Text);
        page.mEditLinkman!.Text = "Chen Jie II";
        page.OnClick("btn_store_save");
        mScene.Until(() => !page.mStoreDetailWindow.ActiveSelf, "the save");
        Assert.Equal("Chen Jie II", App.GetUserInfo().profile.contacts);
        Assert.Equal("Chen Jie II", page.mLinkman!.Value);
    }

    [Fact]
    public void Signing_off_drops_the_session_and_opens_the_sign_in_screen()
    {
        SignIn("demo");
        // Stored first so that the empty account and password checked below are the work of
        // signing off.
        Option.SetSignIn("demo", "secret");
        var page = OpenStore();
        page.OnClick("btn_logoff");
        mScene.Host.Step();
        Assert.Equal("", App.GetUserInfo().token);
        Assert.Equal("", App.GetUserInfo().profile.sno);
        Assert.Empty(App.GetSonOrgList());
        Assert.Empty(App.GetChildrenList());
        Assert.Empty(Exb.Library.AssetReader.GetAssetReader().GetLoadedUserList());
        Assert.Equal("", Option.GetAccount());
        Assert.Equal("", Option.GetPassword());
        Assert.Equal([PanelID.LoginPanel], mScene.UI.OpenPanels.Where(id => id != PanelID.SystemTips && id != PanelID.MessageTips));
    }
}

/// <summary>The members page's paging, without a server: the list is set as the reply would set it.</summary>
[Collection(CloudCollection.Name)]
public sealed class MembersUITests(CloudFixture server) : IDisposable
{
    readonly CloudScene mScene = new(server.ApiRoot);

    public void Dispose() => mScene.Dispose();

    /// <summary>
    /// Puts the list and its total in place of a reply and redraws. The total must equal the list's
    /// length for the page count to be right, and authority alternates 0, 1, 0 from the first
    /// member on.
    /// </summary>
    MembersUI Page(int members)
    {
        mScene.UI.ShowMembersUI("");
        var page = mScene.UI.GetUI<MembersUI>()!;
        page.mMemberList = Enumerable.Range(0, members)
            .Select(i => new Network.MemberInfo { name = "m" + i, tel = "tel" + i, storename = "s", authority = i % 2 }).ToList();
        page.mTotalPic = members;
        page.UpdateUI();
        return page;
    }

    /// <summary>
    /// A page holds 12 members, so 25 give pages of 12, 12 and 1, while 0 and 12 both give a single
    /// page. The first expected entry is read before any press, and the repeated last one shows
    /// that pressing next at the end changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "1/1:0", "1/1:0", "1/1:0" })]
    [InlineData(12, new[] { "1/1:12", "1/1:12", "1/1:12" })]
    [InlineData(25, new[] { "1/3:12", "2/3:12", "3/3:1", "3/3:1" })]
    public void Paging_reaches_every_page_and_stops_at_the_ends(int members, string[] afterNext)
    {
        var page = Page(members);
        var seen = new List<string> { $"{page.mTxtPercent!.Value}:{page.Items().Count}" };
        for (int i = 1; i < afterNext.Length; i++)
        {
            page.OnClick("btn_next");
            seen.Add($"{page.mTxtPercent.Value}:{page.Items().Count}");
        }
        Assert.Equal(afterNext, seen);
        // Two presses are enough to return from page 3, and the third checks that the first page
        // is a stop.
        page.OnClick("btn_previous");
        page.OnClick("btn_previous");
        page.OnClick("btn_previous");
        Assert.StartsWith("1/", page.mTxtPercent.Value);
    }

    [Fact]
    public void Filling_the_list_sets_the_switches_and_sends_nothing()
    {
        var page = Page(3);
        mScene.Settle();
        mScene.Host.Step();
        // Follows from the authorities 0, 1 and 0 that Page hands out. Setting a switch from code
        // must not count as the user changing rights, hence the check for the missing tip.
        Assert.Equal([false, true, false], page.Items().Select(i => i.mToggle!.IsOn));
        Assert.DoesNotContain(StoreInfoUI.SET_OK, mScene.Tips);
    }
}
