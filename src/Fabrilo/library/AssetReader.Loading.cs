using System.Collections;
using System.Globalization;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;
using Exb.Core;

namespace Exb.Library;

// File and picture reads as frame tasks, the fabric texture cache and the list-icon batch tasks.
public partial class AssetReader
{
    public delegate void FileReadCb(string data);
    public delegate void FileReadCb2(string data, string user);
    public delegate void BatchFileReadFinishCb();
    public delegate void ImageReadCb(Texture2D? tex);
    public delegate void ChangeTextureCb(Texture2D? tex);
    public delegate void AsyncTaskFinishCb(Texture2D? tex);

    // Reads of a file batch kept in flight ahead of the one being delivered; delivery stays in list order.
    const int BatchReadAhead = 8;

    readonly Dictionary<string, Texture2D> mTextureCache = new();
    readonly Dictionary<int, AsyncTask> mAsyncTaskMap = new();
    // Fabric pictures being read, with everyone waiting for each, so one fabric is read and decoded once.
    readonly Dictionary<string, List<ChangeTextureCb?>> mTextureReads = new();

    // ---- text files ----

    public void LoadTextFile(string name, FileReadCb? cb) =>
        StartTask(ReadText(mWritablePathWithFilePrefix + name, text => cb?.Invoke(text), null));

    public void LoadTextFile2(string name, string user, FileReadCb2? cb) =>
        StartTask(ReadText(mWritablePathWithFilePrefix + name, text => cb?.Invoke(text, user), null));

    /// <summary>Reads one address; a failure is logged as a warning and goes to <paramref name="failed"/> when given.</summary>
    static IEnumerator ReadText(string url, Action<string> done, Action<string>? failed)
    {
        var loader = UrlLoader.Get(url);
        yield return loader;
        var error = loader.Error;
        var text = error == null ? loader.Text : "";
        loader.Dispose();
        if (error != null)
        {
            Log.Warning(url + ": " + error);
            failed?.Invoke(error);
            yield break;
        }
        done(text);
    }

    /// <summary>
    /// Reads the files in order: <paramref name="single"/> with each text and its item name, then <paramref name="all"/>.
    /// A file that cannot be read is logged and skipped. Several reads run ahead; callbacks still come in list order.
    /// </summary>
    public void LoadFileBatch(IReadOnlyList<string> files, FileReadCb2? single, BatchFileReadFinishCb? all) =>
        StartTask(ReadBatch(files.ToArray(), single, all));

    IEnumerator ReadBatch(string[] files, FileReadCb2? single, BatchFileReadFinishCb? all)
    {
        var loaders = new UrlLoader?[files.Length];
        int started = 0;
        for (int i = 0; i < files.Length; i++)
        {
            while (started < files.Length && started < i + BatchReadAhead)
            {
                loaders[started] = UrlLoader.Get(mWritablePathWithFilePrefix + RelativeToWritable(files[started]));
                started++;
            }
            var loader = loaders[i]!;
            if (!loader.IsDone) yield return loader;
            loaders[i] = null;
            var error = loader.Error;
            var text = error == null ? loader.Text : "";
            loader.Dispose();
            if (error != null)
            {
                Log.Warning(loader.Url + ": " + error);
                continue;
            }
            single?.Invoke(text, utility.GetItemKey(files[i]));
        }
        all?.Invoke();
    }

    /// <summary>Absolute paths inside the data folder become relative; relative ones stay.</summary>
    static string RelativeToWritable(string path)
    {
        int i = path.IndexOf(mWritablePath, StringComparison.Ordinal);
        return i < 0 ? path : path[(i + mWritablePath.Length)..];
    }

    // ---- pictures without the cache: every call gives the caller a texture of its own ----

    /// <summary>Reads a picture of an account's folder; <paramref name="failed"/>, when given, hears of every way it cannot.</summary>
    public void LoadImage(string relative_path, string account, ImageReadCb? cb, Action? failed = null)
    {
        if (string.IsNullOrEmpty(relative_path) || string.IsNullOrEmpty(account))
        {
            failed?.Invoke();
            return;
        }
        var relative = utility.USER_DIR + account + "/" + relative_path;
        // Names come from library records, which arrive from the cloud: they must not reach outside the data folder.
        if (InsideWritable(relative) == null)
        {
            failed?.Invoke();
            return;
        }
        StartTask(ReadPicture(mWritablePathWithFilePrefix + relative, cb, failed));
    }

    public void LoadImageFullPath(string full_path, ImageReadCb? cb)
    {
        if (string.IsNullOrEmpty(full_path)) return;
        StartTask(ReadPicture(full_path, cb));
    }

    static IEnumerator ReadPicture(string url, ImageReadCb? cb, Action? failed = null)
    {
        var read = PictureRead.Start(url);
        yield return read;
        if (read.Textures == null)
        {
            ExbLogger.Log(url + ": " + read.Error);
            failed?.Invoke();
            yield break;
        }
        Log.Debug("DownLoadImage path " + url);
        var tex = read.Textures[0];
        tex.Name = Path.GetFileNameWithoutExtension(url);
        if (cb != null) cb(tex);
        else tex.Dispose();
    }

    // ---- fabric pictures through the cache ----

    /// <summary>
    /// The fabric's picture (its tiled picture when it has a repeat size), shared through the cache. No fabric
    /// record or no file answers null at once; a read in progress for the same picture is joined.
    /// </summary>
    public void LoadTexture(string texture, string? owner, ChangeTextureCb? cb)
    {
        var info = GetTextureInfo(texture, owner);
        if (info == null)
        {
            cb?.Invoke(null);
            return;
        }
        var file = (double)info.tiling_size > 0.01 ? info.picture_proc : info.picture;
        var key = utility.GetResourcesPath(utility.TEXTURE_DIR, owner) + file;
        if (string.IsNullOrEmpty(file) || !utility.IsInsideFolder(mWritablePath, mWritablePath + key) || !File.Exists(mWritablePath + key))
        {
            cb?.Invoke(null);
            return;
        }
        if (mTextureCache.TryGetValue(key, out var cached))
        {
            cb?.Invoke(cached);
            return;
        }
        if (mTextureReads.TryGetValue(key, out var waiting))
        {
            waiting.Add(cb);
            return;
        }
        mTextureReads[key] = [cb];
        StartTask(ReadCachedTexture(key));
    }

    IEnumerator ReadCachedTexture(string key)
    {
        var read = PictureRead.Start(mWritablePathWithFilePrefix + key);
        yield return read;
        var waiting = mTextureReads.GetValueOrDefault(key) ?? [];
        mTextureReads.Remove(key);
        if (read.Textures == null)
        {
            Log.Error(key + ": " + read.Error);
            yield break;
        }
        var tex = read.Textures[0];
        if (mTextureCache.TryGetValue(key, out var cached))
        {
            tex.Dispose();
            tex = cached;
        }
        else
        {
            tex.Name = Path.GetFileNameWithoutExtension(key);
            mTextureCache[key] = tex;
        }
        foreach (var cb in waiting) cb?.Invoke(tex);
    }

    /// <summary>The cached texture of a relative path, or null.</summary>
    public Texture2D? GetCachedTexture(string key) => mTextureCache.GetValueOrDefault(key);

    public int GetTextureCacheCount() => mTextureCache.Count;

    /// <summary>Drops every cached texture whose key is not in <paramref name="already_used"/>.</summary>
    public void RecycleUnusedTex(IReadOnlyCollection<string>? already_used)
    {
        var keep = already_used == null ? new HashSet<string>() : new HashSet<string>(already_used);
        var unused = mTextureCache.Keys.Where(k => !keep.Contains(k)).ToList();
        foreach (var key in unused)
        {
            mTextureCache[key].Dispose();
            mTextureCache.Remove(key);
        }
    }

    /// <summary>Greatest first by the device's culture-aware text order: newest first for time-stamp names.</summary>
    public static void SortAsFileName(string[] arrFi)
    {
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        Array.Sort(arrFi, (a, b) => compare.Compare(b, a));
    }

    // ---- batch tasks (list icons) ----

    /// <summary>
    /// Adds the picture at the absolute path <paramref name="res_path"/> to task <paramref name="taskID"/>. A task that
    /// is running is stopped and emptied first, so a rebuilt list starts over.
    /// </summary>
    public void AddAsyncTask(string res_path, int taskID, AsyncTaskFinishCb? cb)
    {
        if (mAsyncTaskMap.TryGetValue(taskID, out var task) && !task.IsDestroyed)
        {
            if (task.IsTaskBegan())
            {
                task.StopAsyncTask();
                task.ClearAllTaskCb();
            }
        }
        else
        {
            var node = new Node("AsyncTask_" + taskID);
            node.SetParent(Node, false);
            task = node.AddComponent<AsyncTask>();
            task.SetTaskID(taskID);
            mAsyncTaskMap[taskID] = task;
        }
        task.AddAsyncTask(res_path, cb);
    }

    /// <summary>Starts the task's run; an unknown id finishes at once.</summary>
    public void StartAsyncTask(int taskID, AsyncTask.OnAllTaskFinishCb? cb)
    {
        if (!mAsyncTaskMap.TryGetValue(taskID, out var task) || task.IsDestroyed)
        {
            cb?.Invoke();
            return;
        }
        task.SetAllTaskFinishCb(cb);
        task.StartAsyncTask();
    }

    public void RemoveAsyncTask(int taskID)
    {
        if (!mAsyncTaskMap.Remove(taskID, out var task)) return;
        task.StopAsyncTask();
        task.ClearAllTaskCb();
        Destroy(task.Node);
    }

    public bool HasAsyncTask(int taskID) => mAsyncTaskMap.ContainsKey(taskID);

    public AsyncTask? GetAsyncTask(int taskID) => mAsyncTaskMap.GetValueOrDefault(taskID);
}
