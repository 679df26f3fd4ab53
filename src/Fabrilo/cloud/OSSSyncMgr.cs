using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// Keeps an account library on the device and its copy in the cloud object store in step, one direction a run.
/// Every store call and the local scan run on a worker while the run's frame task waits, so frames go on.
/// </summary>
public class OSSSyncMgr : Component
{
    public enum Action
    {
        None = 0,
        Read = 1,
        Write = 2,
        Remove = 3,
    }

    public const int LIST_PAGE_SIZE = 300;

    /// <summary>Unchanged entries are examined within this much of a frame before the run yields.</summary>
    public static double FrameBudgetMs = 8;

    static OSSSyncMgr? sOSSSyncMgr;

    public static OSSSyncMgr? GetOSSSyncMgr() => sOSSSyncMgr is { IsDestroyed: false } m ? m : null;

    public float mFilePercent;
    public string mFileRemote = "";
    public FrameTask? mSyncResTask;
    public Action mAction = Action.None;
    public string mPath = "";
    public readonly StringBuilder mStringBuilder = new();

    /// <summary>The run under way, if any; a stop is asked of it and takes effect after its current file.</summary>
    RunState? mRun;

    sealed class RunState(Action action, string path)
    {
        public readonly Action Action = action;
        public readonly string Path = path;
        public bool StopRequested;
        public bool Silent;
        public bool Ended;
    }

    protected override void Awake() => sOSSSyncMgr ??= this;

    protected override void OnDestroy()
    {
        if (sOSSSyncMgr == this) sOSSSyncMgr = null;
    }

    /// <summary>Whether a run is under way.</summary>
    public bool IsRunning => mRun is { Ended: false };

    public void SyncRemoteRes(string endpoint, string id, string secret, string token, string bucket, string path, Action action)
    {
        // One run at a time: an earlier one stops after its current file, quietly, and the new one waits for it.
        var previous = mRun is { Ended: false } p ? p : null;
        if (previous != null)
        {
            previous.StopRequested = true;
            previous.Silent = true;
        }
        // Callers use Read and Write; anything else reads.
        if (action != Action.Write) action = Action.Read;
        var run = new RunState(action, path);
        mRun = run;
        // The run's direction and library are known from its start, so a stop always reports them.
        mAction = action;
        mPath = path;
        mFilePercent = 0;
        UIManager.GetUIManager()?.ShowOssLoadingPanel();
        mSyncResTask = StartTask(Run(new ObjectStoreCredentials(endpoint, id, secret, token), bucket, run, previous));
    }

    /// <summary>The panel's button: a run under way stops after its current file; the stop event follows its end.</summary>
    public void StopSyncRemoteRes()
    {
        if (mRun is { Ended: false } run)
        {
            run.StopRequested = true;
            return;
        }
        EventSystem.Instance.PushEvent(Event.OSSSYNC_RES_PACK, [mAction.ToString(), mPath]);
    }

    /// <summary>Signing off: a run under way stops after its current file, and nothing is reloaded for it.</summary>
    public void AbandonRun()
    {
        if (mRun is not { Ended: false } run) return;
        run.StopRequested = true;
        run.Silent = true;
    }

    IEnumerator Run(ObjectStoreCredentials credentials, string bucket, RunState run, RunState? previous)
    {
        if (previous != null) yield return new WaitUntil(() => previous.Ended);
        var path = run.Path;
        var panel = UIManager.GetUIManager()?.GetUI(PanelID.OssLoadingPanel) as OssLoadingPanel;
        panel?.SetTips("分析本地文件，请稍等");
        var counter = 0;
        var ok = false;
        try
        {
            var client = ObjectStore.Connect(credentials);
            yield return null;
            yield return null;

            // The local scan and the listing need nothing of each other: they run side by side.
            var scan = WorkerOperation<Dictionary<string, LocalFile>>.Run(() => ScanLocal(path));
            var remote = new Dictionary<string, string>(StringComparer.Ordinal);
            var listing = WorkerOperation<int>.Run(() =>
            {
                ListObjects(client, bucket, path + "/", remote, null);
                return remote.Count;
            });
            yield return scan;
            yield return listing;
            if (scan.Error != null)
            {
                Fail("a local file could not be read: " + scan.Error.Message);
                yield break;
            }
            var local = scan.Result!;
            Log.Info("ListObjects " + path + ": " + remote.Count + " keys");
            yield return null;

            var budget = Stopwatch.StartNew();
            if (run.Action == Action.Write)
            {
                var index = 0;
                foreach (var (key, file) in local)
                {
                    index++;
                    if (run.StopRequested) break;
                    var unchanged = remote.TryGetValue(key, out var etag) && file.Hex.ToUpperInvariant() == etag;
                    if (!unchanged && !IsThumbnail(file.FullPath))
                    {
                        counter++;
                        var put = WorkerOperation<string>.Run(() => UploadFileWithMD5(client, bucket, file.FullPath, file.ContentMd5));
                        yield return put;
                        if (put.Error != null)
                        {
                            Fail("upload of " + key + " failed: " + put.Error.Message);
                            yield break;
                        }
                        mFileRemote = key;
                        mFilePercent = (float)counter / local.Count;
                        UpdatePanel(panel, path);
                        yield return null;
                        budget.Restart();
                    }
                    else if (budget.Elapsed.TotalMilliseconds > FrameBudgetMs)
                    {
                        mFilePercent = (float)index / local.Count;
                        yield return null;
                        budget.Restart();
                    }
                }
            }
            else
            {
                foreach (var (key, etag) in remote)
                {
                    if (run.StopRequested) break;
                    if (local.TryGetValue(key, out var file) && etag == file.Hex.ToUpperInvariant()) continue;
                    if (!IsSafeKey(key, path))
                    {
                        Log.Error("refused a cloud key outside the library " + path + ": " + key);
                        continue;
                    }
                    counter++;
                    var get = WorkerOperation<bool>.Run(() =>
                    {
                        DownloadFile(client, bucket, key, etag);
                        return true;
                    });
                    yield return get;
                    if (get.Error != null)
                    {
                        Fail("download of " + key + " failed: " + get.Error.Message);
                        yield break;
                    }
                    EventSystem.Instance.PushEvent(Event.OSSSYNC_FILE_DOWNLOADED, [key]);
                    mFileRemote = key;
                    mFilePercent = (float)counter / remote.Count;
                    UpdatePanel(panel, path);
                    yield return WaitForEndOfFrame.Instance;
                    yield return null;
                }
            }

            if (run.StopRequested)
            {
                Log.Info("sync of " + path + " stopped after " + counter + " files");
                yield break;
            }
            EventSystem.Instance.PushEvent(Event.OSSSYNC_FINISH, [run.Action.ToString(), path]);
            mFileRemote = "count: " + counter;
            mFilePercent = 1;
            if (panel is { IsDestroyed: false })
            {
                UpdatePanel(panel, path);
                panel.SetFinished(true);
            }
            ok = true;
        }
        finally
        {
            run.Ended = true;
            if (!ok && run.StopRequested && !run.Silent)
                EventSystem.Instance.PushEvent(Event.OSSSYNC_RES_PACK, [run.Action.ToString(), path]);
        }

        void Fail(string why)
        {
            Log.Warning("sync of " + path + ": " + why);
            ExbLogger.Log("同步失败：" + Network.ShortMessage(why));
        }
    }

    void UpdatePanel(OssLoadingPanel? panel, string path)
    {
        if (panel is not { IsDestroyed: false }) return;
        panel.SetProgress(mFilePercent);
        panel.SetTips(path.Length > 0 && mFileRemote.Contains(path, StringComparison.Ordinal) ? mFileRemote[path.Length..] : mFileRemote);
    }

    static bool IsThumbnail(string fullPath) => fullPath.Contains("_tb.jpg", StringComparison.Ordinal) || fullPath.Contains("_tb.png", StringComparison.Ordinal);

    internal sealed record LocalFile(string FullPath, string ContentMd5, string Hex);

    /// <summary>Every file of the library but hidden ones (pending lists, leftovers of interrupted writes), by object key.</summary>
    static Dictionary<string, LocalFile> ScanLocal(string path)
    {
        var files = new Dictionary<string, LocalFile>(StringComparer.Ordinal);
        var root = utility.GetWritablePath() + utility.USER_DIR + path;
        if (!Directory.Exists(root)) return files;
        var cache = HashCache.Load(path);
        var fresh = new HashCache();
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var info in new DirectoryInfo(root).EnumerateFiles("*", options).OrderBy(f => f.FullName, StringComparer.Ordinal))
        {
            var file = info.FullName.Replace('\\', '/');
            if (file[(root.Length + 1)..].Split('/').Any(part => part.StartsWith('.'))) continue;
            var key = utility.getSplitPath(file);
            var md5 = cache.Find(key, info.Length, info.LastWriteTimeUtc.Ticks) ?? FileMd5(file);
            fresh.Add(key, info.Length, info.LastWriteTimeUtc.Ticks, md5);
            files[key] = new LocalFile(file, Convert.ToBase64String(md5), Convert.ToHexStringLower(md5));
        }
        if (!fresh.SameAs(cache)) fresh.Save(path);
        return files;
    }

    static byte[] FileMd5(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return MD5.HashData(stream);
    }

    /// <summary>Base64 text of the MD5 digest of the file's content (the Content-MD5 form).</summary>
    public static string getContentHash(string fileToUpload) => Convert.ToBase64String(FileMd5(fileToUpload));

    /// <summary>
    /// A cloud key this library may write on the device: below "{owner}/", no "." or ".." part, no empty part
    /// but a final one (a folder), no backslash or control character. Anything else is refused, never written.
    /// </summary>
    public static bool IsSafeKey(string key, string owner)
    {
        if (!key.StartsWith(owner + "/", StringComparison.Ordinal) || key.Contains('\\')) return false;
        if (key.Any(c => c < 0x20 || c == 0x7f)) return false;
        var parts = key.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] is "." or "..") return false;
            if (parts[i].Length == 0 && i != parts.Length - 1) return false;
        }
        return true;
    }

    /// <summary>Fills <paramref name="allfiles"/> with key → ETag (quotes removed) of every object below <paramref name="folder"/>.</summary>
    public static void ListObjects(IObjectStoreClient client, string bucket, string folder, Dictionary<string, string> allfiles,
        Dictionary<string, (string md5, long size)>? fileRemote)
    {
        Log.Warning("ListObjects =" + folder + bucket);
        var marker = "";
        try
        {
            while (true)
            {
                var page = client.List(bucket, folder, marker, LIST_PAGE_SIZE);
                foreach (var o in page.Objects)
                {
                    var etag = o.ETag.Trim('"');
                    allfiles[o.Key] = etag;
                    if (fileRemote != null) fileRemote[o.Key] = (etag, o.Size);
                }
                if (!page.IsTruncated || page.NextMarker.Length == 0 || page.NextMarker == marker) break;
                marker = page.NextMarker;
            }
        }
        catch (ObjectStoreException e)
        {
            Log.Warning("List object failed. " + e.Message);
        }
        // Once over the whole listing rather than after every page: the same keys go, without going over the
        // keys of earlier pages again and again.
        RemoveInvalidPath(allfiles);
        if (fileRemote != null) RemoveInvalidPath(fileRemote);
    }

    /// <summary>Drops keys of other platforms, and keys that the running platform's own sub-folder also holds.</summary>
    public static void RemoveInvalidPath<T>(Dictionary<string, T> allfiles)
    {
        var platform = AssetReader.GetAssetReader().GetPlatformPath();
        var drop = new List<string>();
        foreach (var key in allfiles.Keys)
        {
            var slash = key.LastIndexOf('/');
            if (slash >= 0)
            {
                var name = key[(slash + 1)..];
                if (name.Length > 0 && allfiles.ContainsKey(key[..(slash + 1)] + platform + name))
                {
                    drop.Add(key);
                    continue;
                }
            }
            foreach (var part in key.Split('/'))
            {
                if (AssetReader.IsPlatform(part) && AssetReader.GetAssetReader().IllegalPlatform(part))
                {
                    Log.Warning("remove-------IllegalPlatform" + key);
                    drop.Add(key);
                    break;
                }
            }
        }
        foreach (var key in drop) allfiles.Remove(key);
    }

    public static string UploadFileWithMD5(IObjectStoreClient client, string bucketName, string fileToUpload, string md5)
    {
        var key = utility.getSplitPath(fileToUpload.Replace('\\', '/'));
        var etag = client.Put(bucketName, key, fileToUpload, md5);
        Log.Warning("UploadFileWithMD5..." + fileToUpload + "->" + key + "=" + etag);
        return etag;
    }

    /// <summary>Fetches one object into its place; a folder key only makes its folder.</summary>
    public static void DownloadFile(IObjectStoreClient client, string bucketName, string fileToDownload, string etag)
    {
        var clock = Stopwatch.StartNew();
        var target = utility.GetWritablePath() + utility.USER_DIR + fileToDownload;
        utility.validatePath(target);
        if (target.EndsWith('/'))
        {
            Directory.CreateDirectory(target);
            return;
        }
        client.Download(bucketName, fileToDownload, target, etag);
        Log.Info(fileToDownload + $" GetObject and Save: {clock.ElapsedMilliseconds} ms");
    }

    /// <summary>Deletes the keys in one request; calls back with the keys that were not deleted (all of them on an error).</summary>
    public void RemoveFiles(string endpoint, string id, string secret, string token, string bucket, List<string> allfiles,
        System.Action<List<string>>? done = null)
    {
        var keys = allfiles.ToList();
        var delete = WorkerOperation<IReadOnlyList<string>>.Run(() =>
            ObjectStore.Connect(new ObjectStoreCredentials(endpoint, id, secret, token)).Delete(bucket, keys));
        StartTask(AwaitDelete(delete, keys, done));
    }

    static IEnumerator AwaitDelete(WorkerOperation<IReadOnlyList<string>> delete, List<string> keys, System.Action<List<string>>? done)
    {
        yield return delete;
        List<string> failed;
        if (delete.Error != null)
        {
            Log.Warning("Remove object failed. " + delete.Error.Message);
            failed = keys;
        }
        else
        {
            var gone = delete.Result!.ToHashSet(StringComparer.Ordinal);
            failed = keys.Where(k => !gone.Contains(k)).ToList();
            if (failed.Count == 0) ExbLogger.Log("删除成功");
            else Log.Warning("Remove object: " + failed.Count + " keys not deleted");
        }
        done?.Invoke(failed);
    }
}
