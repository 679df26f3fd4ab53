using System.Text;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;
using Exb.Core;
using Fabrilo.Engine.IO;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// What stands behind utility.SyncRemoteRes, DeleteRemoteFiles and CheckDownloadResPack: credentials from the
/// web API first, then the store work of <see cref="OSSSyncMgr"/>.
/// </summary>
public static class CloudSync
{
    public const string AUTHORITY_PATH = "api/v2/oss/get";
    public const string WRITE_AUTHORITY_PATH = "api/v2/oss/getWriteAuthority";

    /// <summary>Set at every launch; "下次" clears it until the next one.</summary>
    public static bool s_needDownloadResPack = true;

    public static void Install()
    {
        utility.SyncRemoteResHook = (owner, action) =>
            SyncRemoteRes(owner, Enum.TryParse<OSSSyncMgr.Action>(action, out var a) ? a : OSSSyncMgr.Action.Read);
        utility.DeleteRemoteFilesHook = DeleteRemoteFiles;
        utility.CheckDownloadResPackHook = CheckDownloadResPack;
        OssLoadingPanel.StopRun = () => OSSSyncMgr.GetOSSSyncMgr()?.StopSyncRemoteRes();
    }

    static WebForm? SignedInForm(string sno)
    {
        var user = ExhibitionApp.GetExhibitionApp()?.GetUserInfo();
        if (user == null) return null;
        return new utility.FormHelper().AddField("account", user.account).AddField("token", user.token).AddField("sno", sno).mForm;
    }

    public static void SyncRemoteRes(string ownerKey, OSSSyncMgr.Action action)
    {
        if (string.IsNullOrEmpty(ownerKey))
        {
            ExbLogger.Log("无效账号");
            return;
        }
        // Only the two directions have credentials; a removal asks for writing ones.
        if (action != OSSSyncMgr.Action.Write) action = OSSSyncMgr.Action.Read;
        var network = Network.GetNetwork();
        var form = SignedInForm(ownerKey);
        if (network == null || form == null)
        {
            Log.Warning("SyncRemoteRes: no web API client or controller in this scene");
            return;
        }
        var app = ExhibitionApp.GetExhibitionApp();
        var session = app?.Session ?? 0;
        network.SendPostRequest<Network.SyncRemoteResRep>(AUTHORITY_PATH + action + "Authority", form, rep =>
        {
            // Credentials that arrive after a sign-off would move files for an account no longer here.
            if (app == null || !app.IsSession(session))
            {
                Log.Debug("SyncRemoteRes: credentials of an ended session dropped");
                return;
            }
            if (action == OSSSyncMgr.Action.Read) app.RememberDownload(ownerKey);
            var r = (Network.SyncRemoteResRep)rep;
            OSSSyncMgr.GetOSSSyncMgr()?.SyncRemoteRes(r.endpoint, r.accessKeyId, r.accessKeySecret, r.stsToken, r.bucket, ownerKey, action);
        });
    }

    /// <summary>The pending-deletions list of a library, which the scene and fabric screens fill.</summary>
    public static string PendingPath(string sno) => utility.RemoteDeletionsPath(sno);

    static List<string> ReadPending(string sno) => utility.ReadRemoteDeletions(sno);

    /// <summary>Replaces the list with exactly these keys; none removes it.</summary>
    public static void WritePending(string sno, IEnumerable<string> keys)
    {
        var path = PendingPath(sno);
        var list = keys.Distinct(StringComparer.Ordinal).ToList();
        if (list.Count == 0)
        {
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        utility.validatePath(path);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(string.Join('\n', list) + "\n"));
    }

    /// <summary>Deletes the keys and whatever the screens left pending for this library; keeps the keys that failed.</summary>
    public static void DeleteRemoteFiles(string sno, List<string> allfiles)
    {
        if (string.IsNullOrEmpty(sno) || !utility.IsSafeName(sno))
        {
            ExbLogger.Log("无效账号");
            return;
        }
        var keys = new List<string>();
        foreach (var key in ReadPending(sno).Concat(allfiles).Distinct(StringComparer.Ordinal))
        {
            // Never sent for another library, nor a key that names no file of this one.
            if (OSSSyncMgr.IsSafeKey(key, sno) && !key.EndsWith('/')) keys.Add(key);
            else Log.Error("refused to delete a cloud key outside the library " + sno + ": " + key);
        }
        if (keys.Count == 0) return;
        // Pending until the store confirms: a failure or a quit on the way loses nothing.
        WritePending(sno, keys);
        var network = Network.GetNetwork();
        var form = SignedInForm(sno);
        if (network == null || form == null) return;
        network.SendPostRequest<Network.SyncRemoteResRep>(WRITE_AUTHORITY_PATH, form, rep =>
        {
            var r = (Network.SyncRemoteResRep)rep;
            var mgr = OSSSyncMgr.GetOSSSyncMgr();
            if (mgr == null) return;
            mgr.RemoveFiles(r.endpoint, r.accessKeyId, r.accessKeySecret, r.stsToken, r.bucket, keys, failed =>
            {
                // Keys the screens queued meanwhile stay too.
                var queued = ReadPending(sno).Where(k => !keys.Contains(k));
                WritePending(sno, failed.Concat(queued));
            });
        });
    }

    public static void CheckDownloadResPack()
    {
        if (!s_needDownloadResPack) return;
        if (AssetReader.GetAssetReader().GetDecorationLib(utility.SYSTEM_ACCOUNT_NO).Count > 0) return;
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return;
        mgr.ShowMessageBox("是否下载共享资源包？", utility.LocalStringLookup("MB_Ask_Ok"), "下次", () =>
        {
            mgr.CloseUI(PanelID.ProductUI);
            mgr.CloseUI(PanelID.SceneUI);
            utility.CreatUserDirectory(utility.SYSTEM_ACCOUNT_NO);
            SyncRemoteRes(utility.SYSTEM_ACCOUNT_NO, OSSSyncMgr.Action.Read);
        }, () => s_needDownloadResPack = false);
    }
}
