using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.IO;
using Fabrilo.Engine.Net;
using Exb.Library;

namespace Exb.Launcher;

/// <summary>
/// Brings the writable data folder up to the shipped data by the two checksum lists (the shipped one and the
/// copy made after the last update), then creates the asset manager, loads the language table and opens the
/// main scene. Copies and hashing run on workers; the frame loop keeps drawing the progress bar meanwhile.
/// </summary>
public class ResUpdate : Component
{
    public const string CHECKSUM_FILE = "checksum.txt";
    public const string MAIN_SCENE = "main";
    public const string FOLDER_MARK = "-1";

    public string mAppMd5FileName = "";
    public string mLocalMd5FileName = "";
    public string mFilePrefix = "";
    public int mTotalNum = 1;
    public int mCurrentNumber;
    public ShellMainUI? mShellUI;
    public Dictionary<string, string> mAppChecksum = new();
    public Dictionary<string, string> mLocalChecksum = new();

    public delegate void TextFileCb(string text);
    public delegate void BinFileCb(byte[]? data);

    // Files copied side by side; each copy is a read, a write and possibly a thumbnail.
    static readonly int CopiesInFlight = Math.Clamp(Environment.ProcessorCount, 2, 8);

    static readonly string[] PictureExtensions = [".png", ".jpg", ".PNG", ".JPG", ".jpeg", ".JPEG"];

    bool mChecked;

    /// <summary>Why a copy could not be written (a full or read-only disk); the update stops at the first one.</summary>
    public string? mWriteError;

    protected override void Awake()
    {
        AssetReader.InitPath();
        mAppMd5FileName = GetRemotePath() + CHECKSUM_FILE;
        mLocalMd5FileName = AssetReader.mWritablePath + CHECKSUM_FILE;
        mFilePrefix = utility.FILE_PREFIX;
        // A phone asks for its network permissions here; the desktop has none to ask for.
    }

    protected override void Start() => checkResource();

    protected override void Update() => RefreshProgress();

    /// <summary>Shows the share of files handled; once the check is over the bar stays full.</summary>
    public void RefreshProgress() => mShellUI?.SetProgress(mChecked || mTotalNum == 0 ? 1 : (float)mCurrentNumber / mTotalNum);

    public static string GetRemotePath() => EnginePaths.ShippedDataDir.TrimEnd('/') + "/";

    public bool IsFinished() => mChecked;

    // ---- the update decision ----

    public void checkResource() => StartTask(_checkResource());

    IEnumerator _checkResource()
    {
        // An interrupted write leaves its temporary file; the data folder is tidied before anything reads it.
        var root = AssetReader.mWritablePath;
        var sweep = WorkerOperation<int>.Run(() => AtomicFile.RemoveLeftovers(root));
        yield return sweep;
        if (sweep.Error != null) Log.Warning("removing leftovers of interrupted writes failed: " + sweep.Error.Message);
        else if (sweep.Result > 0) Log.Info($"removed {sweep.Result} leftovers of interrupted writes");
        checkList();
    }

    void checkList()
    {
        if (File.Exists(mLocalMd5FileName))
        {
            Log.Debug("found mLocalVersionIdFileName.");
            diffUpdate(utility.getFileHash(mAppMd5FileName), utility.getFileHash(mLocalMd5FileName));
            return;
        }
        Log.Debug("full res update.");
        StartTask(DownLoadTextFile(mAppMd5FileName, text =>
        {
            mAppChecksum = ParseChecksumFile(text);
            if (!ShippedListUsable(text)) return;
            copyAll();
        }));
    }

    public void diffUpdate(string app_md5, string local_md5)
    {
        mShellUI?.ShowProgress();
        if (app_md5 == local_md5)
        {
            OnCheckFinish();
            return;
        }
        if (app_md5 == "")
        {
            // No shipped list to compare with: keep what the device has.
            Log.Warning("shipped " + CHECKSUM_FILE + " cannot be read; the data folder is left as it is");
            OnCheckFinish();
            return;
        }
        StartTask(DownLoadTextFile(mAppMd5FileName, app =>
        {
            mAppChecksum = ParseChecksumFile(app);
            if (!ShippedListUsable(app)) return;
            if (local_md5 == "")
            {
                Log.Warning("local " + CHECKSUM_FILE + " cannot be read; copying everything");
                copyAll();
                return;
            }
            StartTask(DownLoadTextFile(mLocalMd5FileName, local =>
            {
                mLocalChecksum = ParseChecksumFile(local);
                StartTask(_diffUpdate());
            }));
        }));
    }

    /// <summary>
    /// A shipped list that is empty, cut short (its last line has no line feed) or holds no entry says nothing about
    /// what the device should hold: acting on it would delete every shipped file. Such a list changes nothing.
    /// </summary>
    bool ShippedListUsable(string text)
    {
        if (mAppChecksum.Count > 0 && text.EndsWith('\n')) return true;
        Log.Error("shipped " + CHECKSUM_FILE + " is " + (text.Length == 0 ? "empty or unreadable" : mAppChecksum.Count == 0 ? "without entries" : "cut short")
            + "; the data folder is left as it is");
        mAppChecksum = new();
        mShellUI?.ShowProgress();
        OnCheckFinish();
        return false;
    }

    /// <summary>
    /// Entries are "path\tfield2\tfield3" lines (a CR before the line feed is dropped); anything else is ignored. A path that would leave the data folder
    /// (absolute, "..", a backslash) is refused and logged.
    /// </summary>
    public static Dictionary<string, string> ParseChecksumFile(string? strData)
    {
        var map = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(strData))
        {
            Log.Error("Read version file error!");
            return map;
        }
        foreach (var raw in strData.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            var fields = line.Split('\t');
            if (fields.Length != 3) continue;
            if (!IsSafeEntryPath(fields[0]))
            {
                Log.Error("checksum entry refused, its path leaves the data folder: " + fields[0]);
                continue;
            }
            map[fields[0]] = utility.mixAB(fields[1], fields[2]) ?? "";
        }
        return map;
    }

    /// <summary>A relative path that stays inside the folder it is joined to.</summary>
    public static bool IsSafeEntryPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var segment in path.Split('/'))
            if (segment == "..") return false;
        return true;
    }

    static bool IsFolderEntry(string path, string value) => path.EndsWith('/') && utility.splitA(value) == FOLDER_MARK;

    // ---- differential update ----

    IEnumerator _diffUpdate()
    {
        var app = mAppChecksum.ToArray();
        var local = mLocalChecksum;
        var w = AssetReader.mWritablePath;
        // Every listed file on the device is hashed, so this runs on workers.
        var plan = WorkerOperation<(List<string> missing, List<string> folders, List<string> changed)>.Run(() =>
        {
            var missing = local.Keys.Where(p => !mAppChecksum.ContainsKey(p)).ToList();
            var folders = new List<string>();
            var stale = new bool[app.Length];
            Parallel.For(0, app.Length, i =>
            {
                var (path, value) = app[i];
                if (IsFolderEntry(path, value)) return;
                stale[i] = !local.ContainsKey(path) || utility.splitB(value) != utility.getFileHash(w + path);
            });
            var changed = new List<string>();
            for (int i = 0; i < app.Length; i++)
            {
                var (path, value) = app[i];
                // A listed folder is made when it is new or gone from the device; it is never "copied".
                if (IsFolderEntry(path, value))
                {
                    if (!local.ContainsKey(path) || !Directory.Exists(w + path)) folders.Add(path);
                }
                else if (stale[i]) changed.Add(path);
            }
            return (missing, folders, changed);
        });
        yield return plan;
        if (plan.Error != null)
        {
            Log.Exception(plan.Error, "_diffUpdate: comparing the data folder failed");
            OnCheckFinish();
            yield break;
        }
        var (missingFiles, newFolders, changedFiles) = plan.Result;
        mTotalNum = changedFiles.Count;
        yield return null;

        foreach (var path in missingFiles) utility.DeleteFile(path);
        yield return null;

        foreach (var path in newFolders) utility.CreateNewDirectory(path);
        yield return null;

        yield return CopyEntries(changedFiles, "_diffUpdate");
        FinishCopy();
    }

    // ---- full update ----

    public void copyAll()
    {
        mShellUI?.ShowProgress();
        mTotalNum = mAppChecksum.Count;
        StartTask(_copyAll());
    }

    IEnumerator _copyAll()
    {
        yield return CopyEntries(mAppChecksum.Keys.ToList(), "_copyAll");
        FinishCopy();
    }

    // The local list is written only after every copy is in place: after a failure the next start copies again.
    void FinishCopy()
    {
        if (mWriteError == null)
        {
            CopyVersionFiles();
            OnCheckFinish();
            return;
        }
        Log.Error("the data folder could not be brought up to date: " + mWriteError);
        var msg = $"Fabrilo could not write its data to {AssetReader.mWritablePath}: {mWriteError}\nFree some space or choose another folder with --data-dir.";
        if (mShellUI?.mMessageBox != null) mShellUI.ShowMessageBox(msg, "OK", "", () => Engine.Quit(2), null);
        else Engine.Quit(2);
    }

    /// <summary>Copies the listed paths a few at a time, in list order of starting; each counts once it is done.</summary>
    IEnumerator CopyEntries(List<string> paths, string tag)
    {
        var running = new List<FrameTask>();
        foreach (var path in paths)
        {
            while (running.Count >= CopiesInFlight)
            {
                yield return new WaitUntil(() => running.Exists(static t => t.IsDone));
                running.RemoveAll(static t => t.IsDone);
            }
            if (mWriteError != null) break;
            running.Add(StartTask(CopyEntry(path, tag)));
        }
        while (running.Count > 0)
        {
            yield return new WaitUntil(() => running.TrueForAll(static t => t.IsDone));
            running.Clear();
        }
    }

    IEnumerator CopyEntry(string path, string tag)
    {
        var target = AssetReader.mWritablePath + path;
        Log.Debug(tag + " 0=" + target);
        if (path.EndsWith('/'))
        {
            try { utility.CreateNewDirectory(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("creating " + target + " failed: " + e.Message);
                mWriteError ??= e.Message;
            }
        }
        else yield return DecompressMemory(GetRemotePath() + path, target);
        Log.Debug(tag + " 1=" + target);
        mCurrentNumber++;
    }

    /// <summary>
    /// Copies one shipped file, read through the engine's file loader, to <paramref name="outFile"/>; a copied picture
    /// gets its thumbnail beside it (none below Unit/). A file that cannot be read is logged and skipped.
    /// </summary>
    public IEnumerator DecompressMemory(string inFile, string outFile)
    {
        var loader = UrlLoader.Get(mFilePrefix + inFile);
        yield return loader;
        var bytes = loader.Bytes;
        var error = loader.Error;
        loader.Dispose();
        if (error != null || bytes == null)
        {
            Log.Warning(inFile + ": " + error);
            yield break;
        }
        var thumbnail = ThumbnailPath(outFile);
        // A shipped thumbnail is copied as it is, never remade from its picture (nor given one of its own).
        if (thumbnail != null && thumbnail.StartsWith(AssetReader.mWritablePath, StringComparison.Ordinal)
            && mAppChecksum.ContainsKey(thumbnail[AssetReader.mWritablePath.Length..])) thumbnail = null;
        var bigger = outFile.Contains(AssetReader.mWritablePath + "Scene/", StringComparison.Ordinal);
        var write = WorkerOperation<bool>.Run(() =>
        {
            utility.validatePath(outFile);
            utility.SaveTextureToFile(outFile, bytes);
            if (thumbnail != null) utility.createThumbnail(bytes, thumbnail, bigger);
            return true;
        });
        yield return write;
        if (write.Error != null)
        {
            Log.Error("copying " + inFile + " to " + outFile + " failed: " + write.Error.Message);
            mWriteError ??= write.Error.Message;
        }
    }

    /// <summary>Where a copied picture's thumbnail goes, or null when the file gets none (below Unit/, not a picture, a thumbnail itself).</summary>
    public static string? ThumbnailPath(string outFile)
    {
        if (utility.containExcludeDir(outFile)) return null;
        var name = Path.GetFileName(outFile);
        int dot = name.LastIndexOf('.');
        if (dot <= 0) return null;
        var ext = name[dot..];
        if (Array.IndexOf(PictureExtensions, ext) < 0) return null;
        if (name[..dot].EndsWith(utility.THUMBNAIL_SUFFIX, StringComparison.Ordinal)) return null;
        return outFile[..^ext.Length] + utility.THUMBNAIL_SUFFIX + ext;
    }

    public void CopyVersionFiles() => utility.CopyFile(mAppMd5FileName, mLocalMd5FileName);

    public bool containExcludeDir(string path) => utility.containExcludeDir(path);

    // ---- hand-over ----

    public void OnCheckFinish()
    {
        mChecked = true;
        mShellUI?.SetProgress(1);
        GC.Collect();
        var reader = AssetReader.GetAssetReader();
        reader.PrefetchLibraries();
        reader.InitLanguage(LoadMainScene);
    }

    public void LoadMainScene() => Engine.Scenes.LoadSceneAsync(MAIN_SCENE);

    // ---- reads through the engine's file loader ----

    /// <summary>The text of an absolute path, or "" after a logged warning.</summary>
    public IEnumerator DownLoadTextFile(string path, TextFileCb cb)
    {
        var loader = UrlLoader.Get(mFilePrefix + path);
        yield return loader;
        var text = loader.Error == null ? loader.Text : "";
        if (loader.Error != null) Log.Warning(path + ": " + loader.Error);
        loader.Dispose();
        cb(text);
    }

    /// <summary>The bytes of an absolute path, or null after a logged warning.</summary>
    public IEnumerator DownLoadBinFile(string path, BinFileCb cb)
    {
        var loader = UrlLoader.Get(mFilePrefix + path);
        yield return loader;
        var bytes = loader.Error == null ? loader.Bytes : null;
        if (loader.Error != null) Log.Warning(path + ": " + loader.Error);
        loader.Dispose();
        cb(bytes);
    }
}
