/*
 * Drives the store page from two pieces of state: the selected role, which decides the partner
 * list shown, and the item last pressed, which the detail window, its confirm button and the
 * rights switch act on. OnClick receives button names and sets the role before calling
 * OnRoleUpdate and InitListItem, since both read it. InitListItem creates items through NewItem,
 * whose click callback, OnPicClick, records the pressed item. Cloud runs start through SyncRemote
 * and report back by the OSSSYNC_FINISH event. Profile and partner data stay in ExhibitionApp, so
 * the page must redraw after they change.
 */
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// The store page: the store's details and its store code (as text and QR code), editing the details, the
/// store's cloud library, the factories above the store and the dealers and members below it with their rights,
/// the sales notification to all dealers, and signing off.
/// </summary>
public class StoreInfoUI : UIBase
{
    /// <summary>
    /// Serves as both the directory name and the library name when btn_downloadNorvikRes starts its
    /// run, in place of the account's own sno.
    /// </summary>
    public const string SYSTEM_OWNER = "vL94I3GVC";
    public const string SET_OK = "设置成功";
    public const string NO_DEALERS = "没有经销商，无法发送消息";
    public const string SALES_TITLE = "促销活动推送";
    public const string SALES_HINT = "以下消息将推送给所有经销商";
    public const string SALES_SEND = "发送";
    /// <summary>
    /// Used for the encoder's output and for the texture alike, so that the pixel array has one
    /// entry per texel; change both together.
    /// </summary>
    public const int QR_SIZE = 256;

    /// <summary>
    /// Any of these controls may be null, and the code checks before each use, so a template
    /// without one of them loses only that part of the page.
    /// </summary>
    public Text? mStoreName, mAddress, mLinkman, mTel, mStoreCode;
    public Node? mStoreDetailWindow;
    public InputField? mEditStoreName, mEditAddress, mEditLinkman, mEditTel;
    public Button? mBtnFactory, mBtnRetailer;
    public Text? mPartnerTitle;
    public Node? mScrollView;
    public Button? mBtnAddRetailer;
    public InputField? mEditSearch;
    public Node? mDetailWindow;
    public Text? mDetailWindowTitle, mDetailName, mDetailTel, mDetailBtnLable;
    public Button? mBtnDetailConfirm;
    public Toggle? mActivateToggle;
    public Text? mTxtActive, mTxtBlocked;
    // The store code as a picture, and its caption (the store name).
    public Image? mQrImg;
    public Text? mQrCaption;
    /// <summary>
    /// Owned by this page: SetQRIcon destroys the previous one before making another, and OnDestroy
    /// destroys the last.
    /// </summary>
    public Texture2D? mQrTexture;

    public ExhibitionApp.AccountRole mSelectedRole = ExhibitionApp.AccountRole.Factory;
    /// <summary>
    /// What this holds depends on the tab: the organisation's admin_sno for a factory, the
    /// organisation name or the member's user name for a retailer. The factory download uses it as
    /// a library name, and the rights request as a user name.
    /// </summary>
    public string mSelectedItemName = "";
    /// <summary>
    /// Above 0 means the rights are granted. This is the last value known to be the server's,
    /// against which the switch is compared and to which it returns on a failure.
    /// </summary>
    public int mSelectedItemAuthority;
    ItemStore.SType mSelectedItemType;

    /// <summary>Starts a cloud run of a library (tests watch the runs the page asks for here).</summary>
    public static Action<string, OSSSyncMgr.Action> SyncRemote = (owner, action) => utility.SyncRemoteRes(owner, action);

    static string L(string id) => AssetReader.GetAssetReader().GetLocalString(id);
    static ExhibitionApp? App => ExhibitionApp.GetExhibitionApp();
    /// <summary>
    /// Gives an empty string when there is no app object, so callers get text and never null from
    /// that case.
    /// </summary>
    static string OwnKey => App?.GetUserInfo().profile.sno ?? "";

    protected override void Awake()
    {
        EventSystem.Instance.RegisterEventHandle(Event.OSSSYNC_FINISH, OnEventOSSFinish);
        if (mActivateToggle != null) mActivateToggle.OnValueChanged += _ => OnCheckChange();
    }

    /// <summary>
    /// The handler is removed here to match Awake; otherwise the event system would go on calling a
    /// destroyed page.
    /// </summary>
    protected override void OnDestroy()
    {
        EventSystem.Instance.UnRegisterEventHandle(Event.OSSSYNC_FINISH, OnEventOSSFinish);
        if (mQrTexture is { IsDestroyed: false } t) EngineObject.DestroyImmediate(t);
        mQrTexture = null;
        base.OnDestroy();
    }

    protected override void Start()
    {
        // The role is still Factory at this point, so the page opens on the parent organisations,
        // and OnRoleUpdate below then disables the factory button.
        InitListItem(null);
        DisplayStoreInfo();
        SetQRIcon(OwnKey, App?.GetUserInfo().profile.storename ?? "");
        OnRoleUpdate();
    }

    /// <summary>
    /// Closes one window per press, the detail window before the store details, and returns true
    /// when it has used the press. False means that neither window was open and the press is left
    /// to the caller.
    /// </summary>
    public override bool OnBack()
    {
        if (mDetailWindow is { ActiveSelf: true } d) { d.SetActive(false); return true; }
        if (mStoreDetailWindow is { ActiveSelf: true } s) { s.SetActive(false); return true; }
        return false;
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_close": Close(); break;
            case "btn_uploadSelfRes": SyncRemote(OwnKey, OSSSyncMgr.Action.Write); break;
            case "btn_downloadSelfRes": SyncRemote(OwnKey, OSSSyncMgr.Action.Read); break;
            case "btn_downloadNorvikRes":
                // Nothing is created or downloaded until the box is confirmed; the callback then
                // makes the directory before it starts the run.
                UIManager.GetUIManager()?.ShowMessageBox(L("Tips_oss_sync"), L("MB_Ask_Ok"), "", () =>
                {
                    utility.CreatUserDirectory(SYSTEM_OWNER);
                    SyncRemote(SYSTEM_OWNER, OSSSyncMgr.Action.Read);
                }, null);
                break;
            case "btn_factory":
                mSelectedRole = ExhibitionApp.AccountRole.Factory;
                OnRoleUpdate();
                InitListItem(null);
                break;
            case "btn_retailer":
                mSelectedRole = ExhibitionApp.AccountRole.Retailer;
                OnRoleUpdate();
                InitListItem(null);
                break;
            case "btn_detail_confirm":
                // For a retailer the members page opens by store name; for a factory the library
                // named by its admin_sno is downloaded. The length check stops a factory without
                // an admin_sno from starting a run with an empty library name.
                if (mSelectedRole == ExhibitionApp.AccountRole.Retailer)
                    UIManager.GetUIManager()?.ShowMembersUI(mSelectedStoreName);
                else if (mSelectedRole == ExhibitionApp.AccountRole.Factory && mSelectedItemName.Length > 0)
                {
                    utility.CreatUserDirectory(mSelectedItemName);
                    SyncRemote(mSelectedItemName, OSSSyncMgr.Action.Read);
                }
                break;
            case "btn_close_detail": mDetailWindow?.SetActive(false); break;
            case "btn_search": Search(); break;
            case "btn_reset_search":
                // Passing null goes back to the app's whole list, which undoes a search on either
                // tab.
                InitListItem(null);
                if (mEditSearch != null) mEditSearch.Text = "";
                break;
            case "btn_store_detail": ShowModifyAccountInfo(); break;
            case "btn_store_save": SaveStoreDetails(); break;
            case "btn_store_reset": ResetEditStoreInfo(); break;
            case "btn_store_detial_close": mStoreDetailWindow?.SetActive(false); break;
            case "btn_sales": DoSalesNotification(); break;
            case "btn_logoff": Logoff(); break;
            case "btn_copy_code": CopyStoreCode(); break;
        }
    }

    // The organisation name of the pressed item, for the members page (the detail label may carry a prefix).
    string mSelectedStoreName = "";

    /// <summary>
    /// The selected tab's button is the one that cannot be pressed: with Retailer selected,
    /// mBtnFactory is enabled and mBtnRetailer disabled. Any role other than these two leaves the
    /// page as it was.
    /// </summary>
    public void OnRoleUpdate()
    {
        bool retailer = mSelectedRole == ExhibitionApp.AccountRole.Retailer;
        if (!retailer && mSelectedRole != ExhibitionApp.AccountRole.Factory) return;
        if (mBtnFactory != null) mBtnFactory.Interactable = retailer;
        if (mBtnRetailer != null) mBtnRetailer.Interactable = !retailer;
        if (mPartnerTitle != null) mPartnerTitle.Value = L(retailer ? "BrandDealerShow" : "DistributorShow");
        mBtnAddRetailer?.Node.SetActive(false);
    }

    /// <summary>The items shown now, in order (for the tests and the automation driver).</summary>
    public List<ItemStore> Items() =>
        mScrollView == null ? [] : mScrollView.GetComponentsInChildren<ItemStore>().Where(i => !i.IsDestroyed && !i.Node.IsDestroyed).ToList();

    /// <summary>
    /// Rebuilds the list for the selected role. Null shows what the app holds; a list, as Search
    /// passes, replaces the organisations. An empty list is not the same as null: it shows no
    /// organisations.
    /// </summary>
    public void InitListItem(List<Network.OrgProp>? list)
    {
        if (mScrollView == null) return;
        // Walks a copy, because destroying a child can change the collection being enumerated. Old
        // items go before the app is checked, so without an app the list ends up empty.
        foreach (var child in mScrollView.Children.ToList()) EngineObject.DestroyImmediate(child);
        var app = App;
        if (app == null) return;
        if (mSelectedRole == ExhibitionApp.AccountRole.Retailer)
        {
            // A search on this tab shows what it found, not the whole list again.
            foreach (var org in list ?? app.GetSonOrgList())
            {
                var item = NewItem(UIItemID.item_store, org.name);
                if (item == null) continue;
                item.SetStoreName(org.name);
                item.SetSType(ItemStore.SType.Org);
                item.SetAuthority(org.authority);
                item.SetTel(org.admin?.user?.tel ?? "");
            }
            // Search results hold organisations only, so the members are added just for the whole
            // list.
            if (list != null) return;
            var own = app.GetUserInfo().account;
            foreach (var entry in app.GetChildrenList())
            {
                var user = entry.user;
                // Leaves out the signed-in account itself, so that users cannot switch their own
                // rights here, and entries without a name, which the rights request needs.
                if (user == null || string.IsNullOrEmpty(user.name) || user.name == own) continue;
                var item = NewItem(UIItemID.item_store, user.name);
                if (item == null) continue;
                item.SetUserName(user.name);
                item.SetStoreName(user.storename);
                item.SetAuthority(user.authority);
                item.SetTel(user.tel);
                item.SetSType(ItemStore.SType.Person);
            }
        }
        else if (mSelectedRole == ExhibitionApp.AccountRole.Factory)
        {
            foreach (var org in list ?? app.GetParentOrgList())
            {
                // Named by admin_sno and not by org.name as on the other tab, because the confirm
                // button passes this name on as the library to download.
                var item = NewItem(UIItemID.item_store, org.admin_sno);
                if (item == null) continue;
                item.SetSType(ItemStore.SType.Org);
                item.SetStoreName(org.name);
                item.SetAuthority(org.authority);
                item.SetTel(org.admin?.user?.tel ?? "");
            }
        }
    }

    /// <summary>
    /// Makes one list item under the scroll view and wires its click. Returns null when there is no
    /// UI manager, no node or no ItemStore on the node; callers then skip that entry.
    /// </summary>
    ItemStore? NewItem(UIItemID id, string name)
    {
        var node = UIManager.GetUIManager()?.GetUIItem(id, mScrollView?.GetComponent<RectTransform>() is { } rt ? rt.Node.Transform : null);
        var item = node?.GetComponent<ItemStore>();
        if (item == null)
        {
            // A node without the component would otherwise stay in the list as an item nobody
            // fills in.
            if (node != null) EngineObject.DestroyImmediate(node);
            return null;
        }
        node!.Name = name;
        item.SetName(name);
        item.SetClickCb(OnPicClick);
        return item;
    }

    /// <summary>
    /// Copies the pressed item's values into the page before showing them, since the confirm button
    /// and the switch later work from the copies, and a list rebuild destroys the item.
    /// </summary>
    public void OnPicClick(ListItemBase owner)
    {
        if (owner is not ItemStore item) return;
        mSelectedItemName = item.GetName();
        mSelectedItemAuthority = item.GetAuthority();
        mSelectedItemType = item.GetSType();
        mSelectedStoreName = item.GetStoreName();
        mDetailWindow?.SetActive(true);
        if (mSelectedRole == ExhibitionApp.AccountRole.Retailer)
        {
            SetText(mDetailWindowTitle, L("BrandDealerInfo"));
            SetText(mDetailBtnLable, L("DealerDetail"));
            SetText(mDetailName, item.GetStoreName());
            SetText(mDetailTel, item.GetTel());
            bool person = item.GetSType() == ItemStore.SType.Person;
            mActivateToggle?.Node.SetActive(person);
            // Pressing the item only shows its rights; a change is sent by the switch alone.
            mActivateToggle?.SetIsOnWithoutNotify(item.GetAuthority() > 0);
            // Must follow the line that sets the switch, because the labels are chosen from its
            // current position.
            ShowSwitchLabels(person);
            // The button opens an organisation's members page, so it is hidden for a person, who
            // gets the rights switch instead.
            mBtnDetailConfirm?.Node.SetActive(!person);
        }
        else
        {
            SetText(mDetailWindowTitle, L("DistributorInfo"));
            SetText(mDetailBtnLable, L("StoreInfo_DownloadFromCloud"));
            SetText(mDetailName, L("DistributorName") + item.GetStoreName());
            SetText(mDetailTel, item.GetTel());
            mActivateToggle?.Node.SetActive(false);
            ShowSwitchLabels(false);
            mBtnDetailConfirm?.Node.SetActive(true);
        }
    }

    /// <summary>
    /// When visible, exactly one of the two labels shows, according to the switch; a missing switch
    /// counts as off. When not visible, both are hidden.
    /// </summary>
    void ShowSwitchLabels(bool visible)
    {
        bool on = mActivateToggle?.IsOn == true;
        mTxtActive?.Node.SetActive(visible && on);
        mTxtBlocked?.Node.SetActive(visible && !on);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.Value = s ?? "";
    }

    public void OnCheckChange()
    {
        if (mActivateToggle == null) return;
        bool on = mActivateToggle.IsOn;
        ShowSwitchLabels(true);
        // The comparison with 0 binds first, so this asks whether the switch already matches the
        // known rights. With authority 0, switching on gives true against false and a request goes
        // out; switching back on an unchanged item sends nothing.
        if (on == mSelectedItemAuthority > 0) return;
        SendSetAuthority(mSelectedItemName, on, () =>
        {
            // Recorded only once the server has agreed, so that the next press of the switch is
            // compared with the new rights.
            mSelectedItemAuthority = on ? 1 : 0;
            UIManager.GetUIManager()?.ShowSysytemTips(SET_OK);
            EventSystem.Instance.PushEvent(Event.QUERY_PARENT_SON);
            // The list is rebuilt from the query's callback and not right away, because the app's
            // lists still hold the old authority until the query has been answered.
            App?.SendQueryParentSon(() => InitListItem(null), null);
        }, () =>
        {
            // The server kept the old rights: so does the switch.
            if (IsDestroyed || mActivateToggle == null) return;
            // Set without notifying, so that putting the switch back does not run OnCheckChange
            // again.
            mActivateToggle.SetIsOnWithoutNotify(mSelectedItemAuthority > 0);
            ShowSwitchLabels(true);
        });
    }

    /// <summary>
    /// Asks the server to grant or withdraw a member's rights. A failure the server explains is shown by the web API
    /// client; one it cannot explain (no reply) gets the request-error tip there too; both call <paramref name="failed"/>.
    /// </summary>
    public static void SendSetAuthority(string username, bool on, Action ok, Action failed)
    {
        // Without a network object or an app no request is sent, and failed runs at once, before
        // this method returns.
        var net = Network.GetNetwork();
        var info = App?.GetUserInfo();
        if (net == null || info == null)
        {
            failed();
            return;
        }
        var form = new utility.FormHelper()
            .AddField("account", info.account).AddField("token", info.token)
            .AddField("username", username).AddField("authority", on ? "1" : "0").mForm;
        var app = App!;
        // The session is captured when the request is sent. A reply that comes after signing off,
        // or in a later session, is dropped: neither ok nor failed is called, so callers must not
        // count on one of them always running.
        var session = app.Session;
        void InSession(Action a)
        {
            if (app.IsSession(session)) a();
        }
        net.SendPostRequest<Network.ListMembersRep>("api/v2/account/setAuthority", form, _ => InSession(ok), _ => InSession(failed), () => InSession(failed));
    }

    /// <summary>
    /// Looks only in the selected tab's organisations, not among members. The input is trimmed and
    /// must then equal the whole name, case included: " Abc " finds "Abc" but "abc" does not. Of
    /// several with the same name the first is returned, and null if there is none.
    /// </summary>
    public Network.OrgProp? GetSearchOrg(string dst)
    {
        var app = App;
        if (app == null) return null;
        var list = mSelectedRole == ExhibitionApp.AccountRole.Retailer ? app.GetSonOrgList() : app.GetParentOrgList();
        var wanted = (dst ?? "").Trim();
        return list.FirstOrDefault(o => string.Equals(o.name, wanted, StringComparison.Ordinal));
    }

    void Search()
    {
        var found = GetSearchOrg(mEditSearch?.Text ?? "");
        if (found == null)
        {
            // The list on screen is left as it was when nothing matches.
            UIManager.GetUIManager()?.ShowMessageTips(L("StoreInfo_SearchTip"));
            return;
        }
        InitListItem([found]);
    }

    public void DisplayStoreInfo()
    {
        // An empty profile stands in when there is no app, so the labels are still written and do
        // not keep earlier text.
        var p = App?.GetUserInfo().profile ?? new Network.UserProfile();
        SetText(mStoreName, p.storename);
        SetText(mAddress, p.addr);
        SetText(mLinkman, p.contacts);
        SetText(mTel, p.tel);
        SetText(mStoreCode, p.sno);
    }

    public void DisplayStoreDetails()
    {
        var p = App?.GetUserInfo().profile ?? new Network.UserProfile();
        if (mEditStoreName != null) mEditStoreName.Text = p.storename;
        if (mEditAddress != null) mEditAddress.Text = p.addr;
        if (mEditLinkman != null) mEditLinkman.Text = p.contacts;
        if (mEditTel != null) mEditTel.Text = p.tel;
    }

    public void ShowModifyAccountInfo()
    {
        DisplayStoreDetails();
        mStoreDetailWindow?.SetActive(true);
    }

    /// <summary>
    /// Empties the inputs only; the profile is untouched, and saving an empty input keeps the
    /// stored detail.
    /// </summary>
    public void ResetEditStoreInfo()
    {
        foreach (var f in new[] { mEditStoreName, mEditAddress, mEditLinkman, mEditTel })
            if (f != null) f.Text = "";
    }

    void SaveStoreDetails()
    {
        var app = App;
        if (app == null) return;
        // Read once, before the request, so that the callback stores the values that were sent
        // even if the inputs have been edited since.
        string name = mEditStoreName?.Text ?? "", tel = mEditTel?.Text ?? "", addr = mEditAddress?.Text ?? "", contacts = mEditLinkman?.Text ?? "";
        app.SendModifyInfoRequest(name, tel, addr, contacts,
            () =>
            {
                // The server took the details: the profile holds them from now on (an empty input was not sent and
                // left its detail as it was), so the page does not show the old ones again.
                var p = app.GetUserInfo().profile;
                if (name.Length > 0) p.storename = name;
                if (tel.Length > 0) p.tel = tel;
                if (addr.Length > 0) p.addr = addr;
                if (contacts.Length > 0) p.contacts = contacts;
                // Checked only after the profile is updated: the app needs the new details even if
                // the page was closed while waiting, but the controls must not be touched then.
                if (IsDestroyed) return;
                DisplayStoreInfo();
                // The code itself has not changed; the picture is rebuilt because its caption
                // carries the store name.
                SetQRIcon(OwnKey, app.GetUserInfo().profile.storename);
                mStoreDetailWindow?.SetActive(false);
            },
            () =>
            {
                // A refusal also closes the window, with the profile and the labels left as they
                // were.
                if (!IsDestroyed) mStoreDetailWindow?.SetActive(false);
            });
    }

    /// <summary>The store code as a 256 × 256 QR code, captioned with the store name.</summary>
    public void SetQRIcon(string sn, string storeName)
    {
        // This runs on opening and again after each save, so the earlier texture is released here
        // instead of piling up.
        if (mQrTexture is { IsDestroyed: false } old) EngineObject.DestroyImmediate(old);
        mQrTexture = null;
        var pixels = QrCode.Encode(sn, QR_SIZE, QR_SIZE);
        // Null from the encoder leaves mQrTexture null, and the image node is then hidden; the
        // caption is still set.
        if (pixels != null)
        {
            var tex = new Texture2D(QR_SIZE, QR_SIZE, TextureFormat.RGBA32, false);
            tex.SetPixels32(pixels);
            tex.Apply();
            mQrTexture = tex;
        }
        if (mQrImg != null)
        {
            mQrImg.Sprite = mQrTexture != null ? AssetReader.GetSpriteFromTexture2D(mQrTexture) : null;
            mQrImg.Node.SetActive(mQrTexture != null);
        }
        // Falls back to the code itself when the store has no name.
        SetText(mQrCaption, string.IsNullOrEmpty(storeName) ? sn : storeName);
    }

    void CopyStoreCode()
    {
        var code = OwnKey;
        // With no store code the clipboard keeps what it held and no tip is shown.
        if (code.Length == 0) return;
        Clipboard.SetText(code);
        UIManager.GetUIManager()?.ShowMessageTips(L("StoreInfo_Code") + code);
    }

    public void DoSalesNotification()
    {
        var ui = UIManager.GetUIManager();
        if (ui == null) return;
        // A missing app counts as no dealers. Only a notice appears then, and the edit box is
        // never opened.
        if ((App?.GetSonOrgList().Count ?? 0) == 0)
        {
            ui.ShowMessageBox(NO_DEALERS, L("MB_Ask_Ok"), L("MB_Ask_Cancel"), null, null);
            return;
        }
        // The page does not send the message itself: confirming pushes PUSH_NOTIFICATION with a
        // list of one string, the typed text, or an empty string for null.
        ui.ShowPopupEditBox(SALES_TITLE, "", SALES_HINT, SALES_SEND, "",
            text => EventSystem.Instance.PushEvent(Event.PUSH_NOTIFICATION, new List<string> { text ?? "" }), null);
    }

    /// <summary>Ends the session: nothing of this account stays in memory or on screen, and the sign-in screen opens.</summary>
    public void Logoff()
    {
        // Overwrites the remembered account and password, so that they are no longer in local
        // storage at the next sign-in.
        utility.SaveLocalStorage(Option.KEY_ACCOUNT, "");
        utility.SaveLocalStorage(Option.KEY_PASSWORD, "");
        // The session ends first, so that nothing answering it afterwards fills the next one.
        App?.SignOff();
        // A run still under way would write the old account's files after it; stopped here, it reloads nothing.
        OSSSyncMgr.GetOSSSyncMgr()?.AbandonRun();
        AssetReader.GetAssetReader().UnLoadAllUsers();
        var ui = UIManager.GetUIManager();
        if (ui == null) return;
        // Works on a copy because closing a panel changes the set of open ones. This page may be
        // among them, so only locals are used afterwards, and the sign-in panel opens last, or the
        // loop would close it too.
        foreach (var id in ui.OpenPanels.ToList()) ui.CloseUI(id);
        ui.ShowLoginPanel();
    }

    /// <summary>
    /// A finished cloud run. The controller reloads a downloaded library (its handler of the refreshed-library
    /// event); reloading it here as well loaded it twice, so the page only rebuilds its list.
    /// </summary>
    public void OnEventOSSFinish(List<string> vParam)
    {
        // The first entry is the action's name as the sync manager pushes it, so "Read" goes on
        // and "Write" is ignored: an upload changes nothing on the device. A null or empty list is
        // ignored as well.
        if (vParam is not { Count: > 0 } || vParam[0] != nameof(OSSSyncMgr.Action.Read) || IsDestroyed) return;
        // Null brings back the whole list, so a search result on screen is replaced when a
        // download finishes.
        InitListItem(null);
    }
}
