using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Fabrilo.Engine.Net;
using Fabrilo.Engine.Settings;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// The one client of the web API: posts a form below the base address, reads the JSON reply into the record the
/// caller names and reports success or failure. No queue, retry or cancellation: every request ends in exactly one
/// of the two paths, and its callbacks run even when the panel that sent it has closed.
/// </summary>
public class Network : Component
{
    public delegate void Resolve(ResponseBase rep);
    public delegate void Reject(ResponseBase rep);

    static Network? mNetwork;

    /// <summary>Base address, ending in "/"; endpoint paths are appended without a separator.</summary>
    public string mRootUrl = "";

    public static Network? GetNetwork() => mNetwork;

    /// <summary>Settings-store key: seconds an interactive request (sign-in, a query) may take in all (an int).</summary>
    public const string KEY_REQUEST_TIMEOUT = "request_timeout";

    /// <summary>Settings-store key: seconds an upload may go without a byte moving (an int).</summary>
    public const string KEY_TRANSFER_IDLE_TIMEOUT = "transfer_idle_timeout";

    public const int DEFAULT_REQUEST_TIMEOUT = 15;
    public const int DEFAULT_TRANSFER_IDLE_TIMEOUT = 30;

    /// <summary>Web API replies are small JSON records; anything bigger is not one of ours.</summary>
    public const long MAX_REPLY_BYTES = 4L << 20;

    static TimeSpan Seconds(string key, int fallback)
    {
        var n = SettingsStore.GetInt(key, fallback);
        if (n <= 0 && int.TryParse(SettingsStore.GetString(key), out var parsed)) n = parsed;
        return TimeSpan.FromSeconds(n > 0 ? n : fallback);
    }

    /// <summary>
    /// The limits of a request to the backend. The user waits on a form of text fields, so it gives up after a
    /// short total time; a form with files is an upload whose length depends on the line, so only silence ends it.
    /// </summary>
    public static UrlRequestLimits LimitsFor(WebForm? form) => form is { Files.Count: > 0 }
        ? new UrlRequestLimits(MAX_REPLY_BYTES, null, Seconds(KEY_TRANSFER_IDLE_TIMEOUT, DEFAULT_TRANSFER_IDLE_TIMEOUT))
        : new UrlRequestLimits(MAX_REPLY_BYTES, Seconds(KEY_REQUEST_TIMEOUT, DEFAULT_REQUEST_TIMEOUT), null);

    /// <summary>A message from a reply made fit for a tip or the log: one line, at most 200 characters.</summary>
    public static string ShortMessage(string? message) => UrlRequestLimits.ShortText(message);

    // ---- reply records ----

    public class ResponseBase
    {
        public bool success;
        public string message = "";
        public string error = "";
    }

    public class UserProfile : ResponseBase
    {
        public string name = "";
        public int authority;
        public string storename = "";
        public string tel = "";
        public string addr = "";
        public string contacts = "";
        public string sno = "";
    }

    public class LoginRep : ResponseBase
    {
        public string account = "";
        public string org = "";
        public bool org_admin;
        public string token = "";
        public UserProfile profile = new();
    }

    public class SendSmsRep : ResponseBase
    {
        public string code = "";
        public string token = "";
    }

    public class SyncRemoteResRep : ResponseBase
    {
        public string accessKeyId = "";
        public string accessKeySecret = "";
        public string stsToken = "";
        public string endpoint = "";
        public string bucket = "";
    }

    public class AdminInfo
    {
        public string name = "";
        public string storename = "";
        public string tel = "";
    }

    public class Admin
    {
        public AdminInfo user = new();
    }

    public class OrgProp
    {
        public int authority;
        public string name = "";
        public string admin_sno = "";
        public Admin admin = new();
    }

    public class MemberInfo
    {
        public int authority;
        public string name = "";
        public string tel = "";
        public string storename = "";
    }

    /// <summary>One member account of a store, as the organisation query lists it.</summary>
    public class MemberEntry
    {
        public MemberInfo user = new();
    }

    public class ParentSonRep : ResponseBase
    {
        // An array the reply leaves out keeps one of these very instances, so that "not sent" is told from "empty"
        // (the JSON reader fills only missing nulls).
        public static readonly OrgProp[] NoOrgs = new OrgProp[0];
        public static readonly MemberEntry[] NoMembers = new MemberEntry[0];

        public int authority;
        public OrgProp[] parent = NoOrgs;
        public OrgProp[] son = NoOrgs;
        public MemberEntry[] serials = NoMembers;
        public MemberEntry[] externals = NoMembers;

        public static bool Sent<T>(T[] array) => !ReferenceEquals(array, NoOrgs) && !ReferenceEquals(array, NoMembers);
    }

    public class ListMembersRep : ResponseBase
    {
        public MemberInfo[] members = [];
    }

    public class CubeMapRep : ResponseBase
    {
        public string url = "";
    }

    public class ScreenShotRep : ResponseBase
    {
        public string url = "";
    }

    // ---- life ----

    protected override void Start()
    {
        mNetwork = this;
        UrlLoader.ClearCookieCache();
        Log.Debug("network start");
    }

    protected override void OnDestroy()
    {
        if (mNetwork == this) mNetwork = null;
    }

    // ---- requests ----

    /// <param name="noReply">called after the request-error tip when there is no reply record (no connection, not JSON):
    /// a caller that changed its screen ahead of the answer puts it back there</param>
    public void SendPostRequest<T>(string url, WebForm form, Resolve? resolve = null, Reject? reject = null, Action? noReply = null) where T : ResponseBase, new()
        => StartTask(_SendPostRequest<T>(url, form, resolve, reject, noReply));

    public void SendGetRequest<T>(string url, Resolve? resolve = null, Reject? reject = null) where T : ResponseBase, new()
        => StartTask(_SendGetRequest<T>(url, resolve, reject));

    /// <summary>
    /// Waits for the backend's address when none was given at construction: the embedded server may still be
    /// starting when the first request is sent. False when no backend is available.
    /// </summary>
    /// <summary>The server writes its messages in the user's language: Chinese first for a Chinese system, else English.</summary>
    public static string AcceptLanguage => utility.GetLocalLanguage() == "Chinese" ? "zh-CN, zh;q=0.9, en;q=0.5" : "en";

    IEnumerator WaitForRoot()
    {
        if (mRootUrl.Length > 0) yield break;
        yield return Backend.Startup;
        if (mRootUrl.Length == 0) mRootUrl = Backend.WebApiRoot;
    }

    IEnumerator _SendPostRequest<T>(string url, WebForm form, Resolve? resolve, Reject? reject, Action? noReply) where T : ResponseBase, new()
    {
        yield return WaitForRoot();
        var fullUrl = mRootUrl + url;
        if (mRootUrl.Length == 0)
        {
            Log.Warning("no backend available:post_url=" + url);
            OnPostRequestFailed(null, reject);
            noReply?.Invoke();
            yield break;
        }
        using var request = UrlLoader.Post(fullUrl, form, LimitsFor(form), AcceptLanguage);
        yield return request;
        T rep;
        try
        {
            rep = PlainJson.Deserialize<T>(request.Text);
        }
        catch (PlainJsonException e)
        {
            // The body stays out of the log: a reply may carry a token. A transport error says more than the parse.
            Log.Warning(ShortMessage(request.Bytes == null ? request.Error ?? e.Message : e.Message) + ":post_url=" + fullUrl);
            OnPostRequestFailed(null, reject);
            noReply?.Invoke();
            yield break;
        }
        if (request.StatusCode != 200)
        {
            Log.Warning("_SendPostRequest 1=" + request.StatusCode + " " + url);
            OnPostRequestFailed(rep, reject);
        }
        else if (rep.success)
        {
            OnPostRequestSuccess(rep, resolve);
        }
        else
        {
            Log.Warning("_SendPostRequest 0=" + url);
            OnPostRequestFailed(rep, reject);
        }
    }

    IEnumerator _SendGetRequest<T>(string url, Resolve? resolve, Reject? reject) where T : ResponseBase, new()
    {
        yield return WaitForRoot();
        if (mRootUrl.Length == 0)
        {
            OnGetRequestFailed(null, reject);
            yield break;
        }
        using var request = UrlLoader.Get(mRootUrl + url, LimitsFor(null), AcceptLanguage);
        yield return request;
        T? rep;
        try { rep = PlainJson.Deserialize<T>(request.Text); }
        catch (PlainJsonException) { rep = null; }
        if (rep == null) OnGetRequestFailed(null, reject);
        else if (request.StatusCode == 200 && rep.success) OnGetRequestSuccess(rep, resolve);
        else OnGetRequestFailed(rep, reject);
    }

    void OnPostRequestSuccess(ResponseBase rep, Resolve? resolve) => resolve?.Invoke(rep);

    void OnPostRequestFailed(ResponseBase? rep, Reject? reject) => OnRequestFailed(rep, reject);

    void OnGetRequestSuccess(ResponseBase rep, Resolve? resolve)
    {
        if (!string.IsNullOrEmpty(rep.message)) UIManager.GetUIManager()?.ShowSysytemTips(ShortMessage(rep.message));
        resolve?.Invoke(rep);
    }

    void OnGetRequestFailed(ResponseBase? rep, Reject? reject) => OnRequestFailed(rep, reject);

    static void OnRequestFailed(ResponseBase? rep, Reject? reject)
    {
        var ui = UIManager.GetUIManager();
        if (rep == null)
        {
            ui?.ShowSysytemTips(AssetReader.GetAssetReader().GetLocalString("Tips_send_request_error"));
            return;
        }
        rep.message = ShortMessage(rep.message);
        if (rep.message.Length > 0) ui?.ShowSysytemTips(rep.message);
        reject?.Invoke(rep);
    }
}
