using System.Collections;
using Fabrilo.Engine;

namespace Exb.Library;

/// <summary>
/// The icons of one list, loaded as one batch: pictures are delivered in the order they were added, each of
/// its callbacks getting a texture of its own. Reading and decoding run on workers a few pictures ahead, so a
/// long list neither stalls a frame nor waits a frame per picture.
/// </summary>
public class AsyncTask : Component
{
    public delegate void OnAllTaskFinishCb();

    static readonly int ReadAhead = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    int mTaskID;
    FrameTask? mTask;
    readonly Dictionary<string, List<AssetReader.AsyncTaskFinishCb?>> mTaskFinishCbs = new();
    OnAllTaskFinishCb? mAllTaskFinishCb;
    readonly List<PictureRead> mReads = new();
    int mRun; // changes whenever a run starts or stops, so a stopped run never goes on

    public void SetTaskID(int id) => mTaskID = id;
    public int GetTaskID() => mTaskID;
    public void SetAllTaskFinishCb(OnAllTaskFinishCb? cb) => mAllTaskFinishCb = cb;
    public bool IsTaskBegan() => mTask != null;
    public int GetPictureCount() => mTaskFinishCbs.Count;

    /// <summary>Adds a callback for the picture at the absolute path; refused while a run is going on.</summary>
    public void AddAsyncTask(string res_path, AssetReader.AsyncTaskFinishCb? cb)
    {
        if (IsTaskBegan())
        {
            Log.Debug("Async task  has began!!!!!" + res_path);
            return;
        }
        if (!mTaskFinishCbs.TryGetValue(res_path, out var list)) mTaskFinishCbs[res_path] = list = new();
        list.Add(cb);
    }

    public void StartAsyncTask()
    {
        if (mTask != null) return;
        mTask = StartTask(Run(++mRun));
        // A batch with nothing in it can finish inside StartTask; then there is no run left to record.
        if (mTask.IsDone) mTask = null;
    }

    public void StopAsyncTask()
    {
        var task = mTask;
        mTask = null;
        mRun++;
        StopTask(task);
        foreach (var read in mReads) read.Abandon();
        mReads.Clear();
    }

    public void ClearAllTaskCb() => mTaskFinishCbs.Clear();

    IEnumerator Run(int run)
    {
        var batch = mTaskFinishCbs.Select(kv => (url: kv.Key, cbs: kv.Value.ToArray())).ToArray();
        int started = 0;
        for (int i = 0; i < batch.Length; i++)
        {
            while (started < batch.Length && started < i + ReadAhead)
            {
                var (url, cbs) = batch[started++];
                mReads.Add(PictureRead.Start(AssetReader.mFilePrefix + url, cbs.Length));
            }
            var read = mReads[0];
            if (!read.IsDone) yield return read;
            mReads.RemoveAt(0);
            if (read.Textures == null)
            {
                Log.Error(read.Url + ": " + read.Error);
                continue;
            }
            var textures = read.Textures;
            var callbacks = batch[i].cbs;
            for (int k = 0; k < callbacks.Length; k++)
            {
                textures[k].Name = Path.GetFileNameWithoutExtension(batch[i].url);
                if (callbacks[k] == null || run != mRun)
                {
                    textures[k].Dispose();
                    continue;
                }
                // One broken list item must not keep the rest of the list from loading.
                try { callbacks[k]!(textures[k]); }
                catch (Exception e) { Log.Exception(e, "list icon callback for " + batch[i].url); }
            }
            if (run != mRun) yield break; // a callback stopped or restarted the batch
        }
        mTask = null;
        var finished = mAllTaskFinishCb;
        AssetReader.GetAssetReader().RemoveAsyncTask(mTaskID);
        finished?.Invoke();
    }
}
