/*
 * Lists an organisation's member accounts and lets the user page through them and switch their
 * rights. Show(org) stores the name and Init requests the whole member list once; UpdateUI then
 * builds the rows of the current page from that list, so turning a page sends nothing. A switch
 * goes to the server through StoreInfoUI, and its result is written back into the same member
 * record that later redraws read.
 */
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>The member accounts of one dealer organisation, twelve to a page, each with its rights switch.</summary>
public class MembersUI : UIBase, IShowWithName
{
    public Node? mScrollContent;
    public Text? mTxtPercent;
    public List<Network.MemberInfo> mMemberList = [];
    public string mOrgName = "";
    /// <summary>
    /// Number of members in mMemberList, set with it when the reply arrives; the paging counts with
    /// it.
    /// </summary>
    public int mTotalPic;
    public int mOnePageCount = 12;
    /// <summary>
    /// Zero-based, and shown to the user plus one.
    /// </summary>
    public int mPageNow;

    public void Show(string org)
    {
        mOrgName = org ?? "";
        Show();
        Init();
    }

    // Only hides: the page is kept for the next dealer.
    public override void Hide() => base.Hide();

    /// <summary>
    /// Rounds up, with at least one page: 25 members give 36 / 12 = 3, 24 give 35 / 12 = 2, and
    /// none gives 0, raised to 1. mOnePageCount must not be zero.
    /// </summary>
    public int PageCount => Math.Max((mTotalPic + mOnePageCount - 1) / mOnePageCount, 1);

    public void Init()
    {
        var net = Network.GetNetwork();
        var info = ExhibitionApp.GetExhibitionApp()?.GetUserInfo();
        if (net == null || info == null) return;
        var form = new utility.FormHelper()
            .AddField("account", info.account).AddField("token", info.token).AddField("orgname", mOrgName).mForm;
        net.SendPostRequest<Network.ListMembersRep>("api/v2/orgnization/listMembers", form, rep =>
        {
            if (IsDestroyed) return;
            // A reply without a member array gives an empty list.
            mMemberList = [.. ((Network.ListMembersRep)rep).members ?? []];
            mTotalPic = mMemberList.Count;
            // A shorter list may no longer have the current page: at index 3 with 13 members there
            // are 2 pages, so the index becomes 1.
            mPageNow = Math.Min(mPageNow, PageCount - 1);
            UpdateUI();
        });
    }

    public void RemoveAllListItems()
    {
        if (mScrollContent == null) return;
        // Works on a copy of the children, since destroying a node changes the list being walked.
        foreach (var child in mScrollContent.Children.ToList()) EngineObject.DestroyImmediate(child);
    }

    public List<ItemStore> Items() =>
        mScrollContent == null ? [] : mScrollContent.GetComponentsInChildren<ItemStore>().ToList();

    public void UpdateUI()
    {
        RemoveAllListItems();
        // The content node's identity hash serves as the task id, used to remove earlier tasks
        // before the rows are built and to start the new ones after.
        var taskId = mScrollContent == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mScrollContent);
        AssetReader.GetAssetReader().RemoveAsyncTask(taskId);
        var ui = UIManager.GetUIManager();
        // The last page may be short: at index 2 with 25 members the end is 25, not 36, so one row
        // is built.
        var end = Math.Min((mPageNow + 1) * mOnePageCount, mTotalPic);
        for (int i = mPageNow * mOnePageCount; i < end; i++)
        {
            var m = mMemberList[i];
            var node = ui?.GetUIItem(UIItemID.member_item, mScrollContent?.Transform);
            if (node?.GetComponent<ItemStore>() is not { } item)
            {
                // A node without an ItemStore cannot serve as a row, so it is removed and the
                // member skipped.
                if (node != null) EngineObject.DestroyImmediate(node);
                continue;
            }
            node.Name = m.name;
            item.SetName(m.name);
            item.SetUserName(m.tel);
            item.SetStoreName(m.storename);
            item.SetSType(ItemStore.SType.Person);
            item.SetAuthority(m.authority);
            item.SetToggleOn(m.authority > 0);
            // MemberInfo is a class, so this is the very record in mMemberList, and a changed
            // right survives a page turn.
            var member = m;
            item.SetToggleCB(on => OnMemberSwitch(item, member, on));
        }
        AssetReader.GetAssetReader().StartAsyncTask(taskId, null);
        if (mTxtPercent != null) mTxtPercent.Value = $"{mPageNow + 1}/{PageCount}";
    }

    void OnMemberSwitch(ItemStore item, Network.MemberInfo member, bool on)
    {
        // The record changes only once the server has accepted. On failure the switch is set back
        // without notification, so that does not send another request.
        StoreInfoUI.SendSetAuthority(member.name, on, () =>
        {
            member.authority = on ? 1 : 0;
            item.SetAuthority(member.authority);
            UIManager.GetUIManager()?.ShowSysytemTips(StoreInfoUI.SET_OK);
        }, () =>
        {
            // The server kept the old rights: so does the switch.
            if (!item.IsDestroyed) item.SetToggleOn(member.authority > 0);
        });
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_close":
                Close();
                break;
            case "btn_previous":
                // Stays on the first page when already there, as the next button stays on the
                // last.
                mPageNow = Math.Max(mPageNow - 1, 0);
                UpdateUI();
                break;
            case "btn_next":
                mPageNow = Math.Min(PageCount - 1, mPageNow + 1);
                UpdateUI();
                break;
        }
    }
}
