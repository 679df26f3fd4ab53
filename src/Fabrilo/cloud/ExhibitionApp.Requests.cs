using System.Collections;
using Fabrilo;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Fabrilo.Engine.Net;
using Fabrilo.Engine.Platform;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

// The signed-in user, the user's place in the organisation tree, and the three requests to the notification
// service. Every request of a signed-in user carries "account" and "token": the owner key (sno) alone is no
// proof of anything, since every dealer of a store knows it.
public partial class ExhibitionApp
{
    public delegate void OnRequestDoneCb();

    public class UserInfo
    {
        public string account = "";
        public string token = "";
        public Network.UserProfile profile = new();
    }

    public enum AccountRole
    {
        None = 0,
        Retailer = 1,
        Wholesaler = 2,
        Factory = 3,
    }

    public class ModifyInfoRep
    {
        public int status;
        public string name = "";
        public string tel = "";
        public string addr = "";
        public string contacts = "";
        public string desc = "";
    }

    public class PushNotificationResponse
    {
        public string status = "";
        public string desc = "";
    }

    public class GetNotificationResponse
    {
        public string status = "";
        public string desc = "";
        public string sno = "";
        public string notification_id = "";
        public string notification = "";
        public string name = "";
    }

    public const string PARENT_SON_PATH = "api/v2/account/parentSon";
    public const string MODIFY_INFO_PATH = "service/api/v1/modifyInfo";
    public const string PUSH_NOTIFICATION_PATH = "service/api/v1/pushNotification";
    public const string GET_NOTIFICATION_PATH = "service/api/v1/getNotification";

    UserInfo mUserInfo = new();
    List<Network.OrgProp> mParentOrgList = [];
    List<Network.OrgProp> mSonOrgList = [];
    List<Network.MemberEntry> mChildrenList = [];
    List<Network.MemberEntry> mExternalList = [];

    // Empty until the notification service's address is known: the embedded backend may still be starting.
    public string mModifyInfoURL = "";
    public string mPushNotificationUrl = "";
    public string mGetNotificationUrl = "";

    // One count per sign-in and sign-off. A reply belongs to the session that sent its request: one that arrives
    // after a sign-off must not fill the next account's state with the previous one's.
    int mSession;

    /// <summary>The current session; compare with <see cref="IsSession"/> when a reply arrives.</summary>
    public int Session => mSession;

    public bool IsSession(int session) => session == mSession;

    public UserInfo GetUserInfo() => mUserInfo;

    public void SetUserInfo(string account, string token, Network.UserProfile profile)
    {
        mSession++;
        mUserInfo.account = account ?? "";
        mUserInfo.token = token ?? "";
        mUserInfo.profile = profile ?? new Network.UserProfile();
    }

    /// <summary>Forgets the signed-in user and the organisation tree (signing off): nothing of it outlives the session.</summary>
    public void SignOff()
    {
        mSession++;
        mUserInfo = new UserInfo();
        mParentOrgList = [];
        mSonOrgList = [];
        mChildrenList = [];
        mExternalList = [];
    }

    public void UpdateUserInfo(Network.UserProfile profile) => mUserInfo.profile = profile ?? new Network.UserProfile();

    /// <summary>
    /// The libraries a signed-in account loads: the shared ones, its own, and those it downloaded here (the server
    /// gave it them by the organisation tree). Signed off, only the shared ones.
    /// </summary>
    public bool MayLoadLibrary(string owner)
    {
        if (owner is utility.SYSTEM_ACCOUNT_NO or utility.DEFAULT_ACCOUNT_NO) return true;
        var sno = mUserInfo.profile.sno;
        if (string.IsNullOrEmpty(sno) || mUserInfo.token.Length == 0) return false;
        return owner == sno || Option.GetDownloadedLibraries(sno).Contains(owner);
    }

    /// <summary>A download of another account's library: it belongs to this account's libraries from now on.</summary>
    public void RememberDownload(string owner)
    {
        var sno = mUserInfo.profile.sno;
        if (string.IsNullOrEmpty(sno) || owner == sno || owner is utility.SYSTEM_ACCOUNT_NO or utility.DEFAULT_ACCOUNT_NO) return;
        Option.AddDownloadedLibrary(sno, owner);
    }

    public List<Network.OrgProp> GetParentOrgList() => mParentOrgList;
    public List<Network.OrgProp> GetSonOrgList() => mSonOrgList;
    public List<Network.MemberEntry> GetChildrenList() => mChildrenList;
    public List<Network.MemberEntry> GetExternalList() => mExternalList;

    static string LocalString(string id) => AssetReader.GetAssetReader().GetLocalString(id);

    static string PlatformName() => AssetReader.GetAssetReader().GetPlatform();

    // ---- organisation query ----

    public void SendQueryParentSon(OnRequestDoneCb? ok, OnRequestDoneCb? failed)
    {
        var network = Network.GetNetwork();
        if (network == null)
        {
            Log.Warning("SendQueryParentSon: no web API client in this scene");
            failed?.Invoke();
            return;
        }
        var form = new utility.FormHelper()
            .AddField("account", mUserInfo.account)
            .AddField("token", mUserInfo.token);
        var session = mSession;
        network.SendPostRequest<Network.ParentSonRep>(PARENT_SON_PATH, form.mForm,
            rep =>
            {
                if (!IsSession(session))
                {
                    Log.Debug("organisation reply of an ended session dropped");
                    return;
                }
                var r = (Network.ParentSonRep)rep;
                // An array the reply leaves out keeps what the list held.
                if (Network.ParentSonRep.Sent(r.parent)) mParentOrgList = [.. r.parent];
                if (Network.ParentSonRep.Sent(r.son)) mSonOrgList = [.. r.son];
                if (Network.ParentSonRep.Sent(r.serials)) mChildrenList = [.. r.serials];
                if (Network.ParentSonRep.Sent(r.externals)) mExternalList = [.. r.externals];
                ok?.Invoke();
            },
            _ =>
            {
                if (IsSession(session)) failed?.Invoke();
            });
    }

    // ---- notification service ----

    /// <summary>Fills the three addresses from the backend once it is known; tests set them directly.</summary>
    IEnumerator WaitForNotificationService()
    {
        if (mModifyInfoURL.Length > 0 && mPushNotificationUrl.Length > 0 && mGetNotificationUrl.Length > 0) yield break;
        yield return Backend.Startup;
        var root = Backend.NotificationRoot;
        if (root.Length == 0) yield break;
        if (mModifyInfoURL.Length == 0) mModifyInfoURL = root + MODIFY_INFO_PATH;
        if (mPushNotificationUrl.Length == 0) mPushNotificationUrl = root + PUSH_NOTIFICATION_PATH;
        if (mGetNotificationUrl.Length == 0) mGetNotificationUrl = root + GET_NOTIFICATION_PATH;
    }

    utility.FormHelper SignedInForm(utility.FormHelper form) =>
        form.AddField("account", mUserInfo.account).AddField("token", mUserInfo.token);

    /// <summary>True when a reply came (no connection, no backend, a limit passed: false).</summary>
    static bool Completed(UrlLoader request) => request.Bytes != null && request.StatusCode != 0;

    /// <summary>The user is waiting on the store details and on a notification: no reply gets the request-error tip.</summary>
    static void NoReply(UrlLoader request, string what)
    {
        Log.Warning(what + ": no reply (" + (request.Error ?? "empty") + ")");
        UIManager.GetUIManager()?.ShowSysytemTips(LocalString("Tips_send_request_error"));
    }

    /// <summary>The reply read as <typeparamref name="T"/>, or none when the body is not such a record.</summary>
    static T? Parse<T>(UrlLoader request, string what) where T : class
    {
        try
        {
            return PlainJson.Deserialize<T>(request.Text);
        }
        catch (PlainJsonException e)
        {
            // Neither the body nor the address goes to the log: both may carry the token.
            Log.Warning(what + ": unreadable reply (" + Network.ShortMessage(e.Message) + ")");
            return null;
        }
    }

    public void SendModifyInfoRequest(string name, string tel, string addr, string contacts, OnRequestDoneCb? resolve, OnRequestDoneCb? reject)
    {
        var form = new utility.FormHelper()
            .AddField("uuid", Device.UniqueIdentifier)
            .AddField("sno", mUserInfo.profile.sno)
            .AddField("name", name)
            .AddField("tel", tel)
            .AddField("addr", addr)
            .AddField("contacts", contacts);
        StartTask(_SendModifyInfoRequest(SignedInForm(form).mForm, resolve, reject));
    }

    /// <summary>True, with a log line, when the session that sent <paramref name="what"/> has ended.</summary>
    bool Ended(int session, string what)
    {
        if (IsSession(session)) return false;
        Log.Debug(what + ": reply of an ended session dropped");
        return true;
    }

    IEnumerator _SendModifyInfoRequest(WebForm form, OnRequestDoneCb? resolve, OnRequestDoneCb? reject)
    {
        var session = mSession;
        yield return WaitForNotificationService();
        if (mModifyInfoURL.Length == 0 || Ended(session, "modifyInfo")) yield break;
        using var request = UrlLoader.Post(mModifyInfoURL, form, Network.LimitsFor(form));
        yield return request;
        if (Ended(session, "modifyInfo")) yield break;
        if (!Completed(request))
        {
            NoReply(request, "modifyInfo");
            yield break;
        }
        var rep = Parse<ModifyInfoRep>(request, "modifyInfo");
        if (rep == null) yield break;
        var ui = UIManager.GetUIManager();
        if (request.StatusCode == 200 && rep.status == 200)
        {
            if (!string.IsNullOrEmpty(rep.desc)) ui?.ShowMessageTips(Network.ShortMessage(rep.desc));
            resolve?.Invoke();
        }
        else
        {
            if (!string.IsNullOrEmpty(rep.desc)) ui?.ShowMessageBottomTips(Network.ShortMessage(rep.desc));
            reject?.Invoke();
        }
    }

    void OnPushNotification(List<string> vParam)
    {
        if (vParam == null || vParam.Count != 1) return;
        var msg = vParam[0] ?? "";
        if (msg.Length == 0)
        {
            ExbLogger.Log(LocalString("StoreInfo_SalesNotification_Empty"));
            return;
        }
        var form = new utility.FormHelper()
            .AddField("sno", mUserInfo.profile.sno)
            .AddField("uuid", Device.UniqueIdentifier)
            .AddField("msg", msg)
            .AddField("platform", PlatformName());
        StartTask(_SendPushNotification(SignedInForm(form).mForm));
    }

    IEnumerator _SendPushNotification(WebForm form)
    {
        var session = mSession;
        yield return WaitForNotificationService();
        if (mPushNotificationUrl.Length == 0 || Ended(session, "pushNotification")) yield break;
        using var request = UrlLoader.Post(mPushNotificationUrl, form, Network.LimitsFor(form));
        yield return request;
        if (Ended(session, "pushNotification")) yield break;
        if (!Completed(request))
        {
            NoReply(request, "pushNotification");
            yield break;
        }
        var rep = Parse<PushNotificationResponse>(request, "pushNotification");
        if (rep != null && request.StatusCode == 200 && rep.status == "100")
        {
            ExbLogger.Log(Network.ShortMessage(rep.desc));
            yield break;
        }
        UIManager.GetUIManager()?.ShowMessageBox(Network.ShortMessage(rep?.desc), LocalString("MB_Ask_Ok"), LocalString("MB_Ask_Cancel"), null, null);
    }

    public void SendGetNotificationRequest(string store, OnRequestDoneCb? cb)
    {
        // Every value is escaped: a store key or token with "&" or "#" must not change the query.
        var query = "?uuid=" + UrlLoader.EscapeQueryValue(Device.UniqueIdentifier)
            + "&sno=" + UrlLoader.EscapeQueryValue(store)
            + "&platform=" + UrlLoader.EscapeQueryValue(PlatformName())
            + "&account=" + UrlLoader.EscapeQueryValue(mUserInfo.account)
            + "&token=" + UrlLoader.EscapeQueryValue(mUserInfo.token);
        StartTask(_SendGetNotificationRequest(query, cb));
    }

    IEnumerator _SendGetNotificationRequest(string query, OnRequestDoneCb? cb)
    {
        var session = mSession;
        yield return WaitForNotificationService();
        if (mGetNotificationUrl.Length == 0 || Ended(session, "getNotification")) yield break;
        using var request = UrlLoader.Get(mGetNotificationUrl + query, Network.LimitsFor(null));
        yield return request;
        if (Ended(session, "getNotification") || !Completed(request)) yield break;
        var rep = Parse<GetNotificationResponse>(request, "getNotification");
        if (rep == null) ExbLogger.Log("get notification failed");
        if (rep != null && request.StatusCode == 200 && rep.status == "200")
        {
            ShowNotificationOnce(rep);
            cb?.Invoke();
            yield break;
        }
        cb?.Invoke();
        if (!string.IsNullOrEmpty(rep?.desc)) ExbLogger.Log(Network.ShortMessage(rep.desc));
    }

    /// <summary>A notification the user has confirmed is kept under its id and not shown again.</summary>
    static void ShowNotificationOnce(GetNotificationResponse rep)
    {
        if (string.IsNullOrEmpty(rep.notification) || string.IsNullOrEmpty(rep.notification_id)) return;
        if (Option.GetNotificationText(rep.notification_id).Length > 0) return;
        var id = rep.notification_id;
        var text = rep.notification;
        UIManager.GetUIManager()?.ShowPopupEditBox(
            LocalString("StoreInfo_SalesNotification_Receive") + Network.ShortMessage(rep.name) + LocalString("StoreInfo_SalesNotification_Msg"),
            text, "", LocalString("MB_Ask_Ok"), "",
            _ => Option.SetNotificationText(id, text), null);
    }
}
