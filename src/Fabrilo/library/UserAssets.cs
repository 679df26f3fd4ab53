using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Exb.Core;
using Fabrilo.Engine.IO;

namespace Exb.Library;

/// <summary>
/// One account library in memory: rooms read at load; scenes, decorations and fabrics registered by name and
/// read from their files the first time they are asked for.
/// </summary>
public class UserAssets
{
    public delegate void UserLoadedCb();

    public const int CONFIG_FILE_COUNT = 4;

    // Whole-library reads of at least this many files are spread over the thread pool.
    internal const int DefaultParallelReadThreshold = 64;
    internal static int ParallelReadThreshold = DefaultParallelReadThreshold;

    string mAccount = "";
    string mUserPath = "";
    string mWritablePath = "";
    string mWritablePathWithFilePrefix = "";
    Dictionary<string, RoomInfo> mRoomLib = new();
    Dictionary<string, SceneInfo?> mSceneLib = new();
    Dictionary<string, DecorationInfo?> mDecorationLib = new();
    Dictionary<string, TextureInfo?> mTextureLib = new();
    int mConfigFileFinishedCount;
    UserLoadedCb? mUserLoadedCb;
    readonly Stopwatch mLoadTime = new();

    public string GetAccount() => mAccount;
    public string GetUserPath() => mUserPath;

    public void SetPath(string user, string prefix, string no_prefix)
    {
        mUserPath = utility.GetAccountRootPath(user);
        mWritablePathWithFilePrefix = prefix;
        mWritablePath = no_prefix;
    }

    // ---- loading ----

    /// <summary>Registers the four libraries and calls <paramref name="cb"/> when all are done.</summary>
    public void Init(string account, UserLoadedCb? cb) => Init(account, cb, null);

    /// <summary>
    /// The same with the library's folders listed already (or being listed) on a worker. The folders are listed
    /// off the main thread, since a library of thousands of fabrics holds tens of thousands of files; a listing
    /// that is ready registers everything inside this call.
    /// </summary>
    internal void Init(string account, UserLoadedCb? cb, WorkerOperation<Listing>? listing)
    {
        mUserLoadedCb = cb;
        mAccount = account;
        mConfigFileFinishedCount = 0;
        Log.Debug("start loading user " + account);
        mLoadTime.Restart();
        var reader = AssetReader.GetAssetReader();
        EventSystem.Instance.PushEvent(Event.LOADING_SRART,
            new List<string> { "0", reader.GetLocalString("Tips_loading") + account + reader.GetLocalString("Tips_res") });
        reader.StartTask(Register(listing ?? StartListing(), reader));
    }

    internal WorkerOperation<Listing> StartListing()
    {
        var root = mWritablePath + mUserPath;
        return WorkerOperation<Listing>.Run(() => Listing.Of(root));
    }

    IEnumerator Register(WorkerOperation<Listing> listing, AssetReader reader)
    {
        if (!listing.IsDone) yield return listing;
        var found = listing.Result ?? new Listing();
        if (listing.Error != null) Log.Error("cannot list the library " + mUserPath + ": " + listing.Error.Message);

        mSceneLib = Adopt(mSceneLib, found.Scenes);
        CheckAllConfigFilesReady();

        if (found.Rooms == null) CheckAllConfigFilesReady();
        else reader.LoadFileBatch(found.Rooms, OnRoomRead, CheckAllConfigFilesReady);

        mDecorationLib = Adopt(mDecorationLib, found.Decorations);
        CheckAllConfigFilesReady();

        mTextureLib = Adopt(mTextureLib, found.Textures);
        CheckAllConfigFilesReady();
    }

    // The listing's map, built on the worker, becomes the library's when it has nothing of its own yet.
    static Dictionary<string, T?> Adopt<T>(Dictionary<string, T?> own, Dictionary<string, T?>? listed) where T : class
    {
        if (listed == null) return own;
        if (own.Count == 0) return listed;
        foreach (var key in listed.Keys) own[key] = null;
        return own;
    }

    /// <summary>
    /// The item files of a library's four folders: scenes (newest first), decorations and fabrics (as the file system
    /// lists them) registered by key, and the room files (newest first). Null for a missing folder; a folder that
    /// cannot be listed reads as empty.
    /// </summary>
    internal sealed class Listing
    {
        public string[]? Rooms;
        public Dictionary<string, SceneInfo?>? Scenes;
        public Dictionary<string, DecorationInfo?>? Decorations;
        public Dictionary<string, TextureInfo?>? Textures;

        public static Listing Of(string root)
        {
            var scenes = Files(root + utility.SCENE_DIR);
            var rooms = Files(root + utility.ROOM_DIR);
            if (scenes != null) AssetReader.SortAsFileName(scenes);
            if (rooms != null) AssetReader.SortAsFileName(rooms);
            return new Listing
            {
                Scenes = Registry<SceneInfo>(scenes),
                Rooms = rooms,
                Decorations = Registry<DecorationInfo>(Files(root + utility.DECORATION_DIR)),
                Textures = Registry<TextureInfo>(Files(root + utility.TEXTURE_DIR)),
            };
        }

        static string[]? Files(string dir)
        {
            if (!Directory.Exists(dir)) return null;
            try
            {
                return Array.FindAll(Directory.GetFiles(dir, "*.json"), static f => !AtomicFile.IsTempName(Path.GetFileName(f)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("ListFiles " + dir + ": " + e.Message);
                return [];
            }
        }

        // Every item by its key, none read yet, in listing order.
        static Dictionary<string, T?>? Registry<T>(string[]? files) where T : class
        {
            if (files == null) return null;
            var map = new Dictionary<string, T?>(files.Length);
            foreach (var f in files) map[utility.GetItemKey(f)] = null;
            return map;
        }
    }

    void OnRoomRead(string text, string name)
    {
        try
        {
            mRoomLib[name] = PlainJson.Deserialize<RoomInfo>(text);
        }
        catch (Exception e) when (e is PlainJsonException or FormatException)
        {
            ExbLogger.Log("Failed parse file:" + name);
        }
    }

    void CheckAllConfigFilesReady()
    {
        mConfigFileFinishedCount++;
        if (mConfigFileFinishedCount == CONFIG_FILE_COUNT)
        {
            mUserLoadedCb?.Invoke();
            Log.Debug("user asset total time = " + mLoadTime.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) + "|user=" + mAccount);
            EventSystem.Instance.PushEvent(Event.LOADING_FINISHED);
            return;
        }
        var reader = AssetReader.GetAssetReader();
        EventSystem.Instance.PushEvent(Event.LOADING_SRART, new List<string>
        {
            EventSystem.FloatToText(mConfigFileFinishedCount / 3f),
            reader.GetLocalString("Tips_loading") + utility.GetOwnerName(mAccount) + reader.GetLocalString("Tips_res"),
        });
    }

    // ---- rooms ----

    public Dictionary<string, RoomInfo> GetRoomLib() => mRoomLib;

    public RoomInfo? GetRoomInfo(string name) => name != null ? mRoomLib.GetValueOrDefault(name) : null;

    // ---- scenes: lookups give copies ----

    public SceneInfo? GetSceneInfo(string name)
    {
        var info = Ensure(mSceneLib, utility.SCENE_DIR, name);
        if (info == null) return null;
        var copy = new SceneInfo();
        copy.Clone(info);
        return copy;
    }

    public Dictionary<string, SceneInfo?> GetSceneLib(bool ensure)
    {
        if (ensure) EnsureAll(mSceneLib, utility.SCENE_DIR);
        return mSceneLib;
    }

    public void AddScene(string name, SceneInfo info) => mSceneLib[name] = info;

    public void UpdateSceneInfo(string name, SceneInfo info)
    {
        if (!mSceneLib.ContainsKey(name)) return;
        var copy = new SceneInfo();
        copy.Clone(info);
        mSceneLib[name] = copy;
    }

    public void RemoveSceneInfo(string name)
    {
        if (name != null) mSceneLib.Remove(name);
    }

    // ---- decorations and fabrics: lookups give the library's own records ----

    public DecorationInfo? GetDecorationInfo(string name) => Ensure(mDecorationLib, utility.DECORATION_DIR, name);

    public Dictionary<string, DecorationInfo?> GetDecorationLib(bool ensure)
    {
        if (ensure) EnsureAll(mDecorationLib, utility.DECORATION_DIR);
        return mDecorationLib;
    }

    public TextureInfo? GetTextureInfo(string name) => Ensure(mTextureLib, utility.TEXTURE_DIR, name);

    public Dictionary<string, TextureInfo?> GetTextureLib(bool ensure)
    {
        if (ensure) EnsureAll(mTextureLib, utility.TEXTURE_DIR);
        return mTextureLib;
    }

    /// <summary>
    /// Stores a new fabric and returns it; a fabric of that name already there is kept and returned instead.
    /// The map is replaced, so maps handed out earlier keep showing what they showed.
    /// </summary>
    public TextureInfo AddTexture(string name, TextureInfo info)
    {
        if (mTextureLib.ContainsKey(name))
        {
            // An entry whose file could not be read yet has no record to keep: the new one takes its place.
            var stored = GetTextureInfo(name);
            if (stored != null) return stored;
        }
        var map = new Dictionary<string, TextureInfo?>(mTextureLib.Count + 1);
        foreach (var (key, value) in mTextureLib) map[key] = value;
        map[name] = info;
        mTextureLib = map;
        return info;
    }

    public void UpdateTextureInfo(string name, TextureInfo info)
    {
        if (!mTextureLib.ContainsKey(name)) return;
        var copy = new TextureInfo();
        copy.Clone(info);
        mTextureLib[name] = copy;
    }

    public void RemoveTextureInfo(string name)
    {
        if (name != null) mTextureLib.Remove(name);
    }

    // ---- reading items on demand ----

    T? Ensure<T>(Dictionary<string, T?> lib, string folder, string name) where T : class
    {
        if (name == null || !lib.TryGetValue(name, out var info)) return null;
        if (info != null) return info;
        info = fetchJsonInfo<T>(folder, name);
        lib[name] = info;
        return info;
    }

    string ItemPath(string folder, string name) => mWritablePath + mUserPath + folder + "/" + name + ".json";

    /// <summary>Reads one item's file; null (logged) when it is missing or not a valid record.</summary>
    public T? fetchJsonInfo<T>(string folder, string name) where T : class => Report<T>(name, ReadItem<T>(ItemPath(folder, name)));

    /// <summary>Reads every unread item, then drops those whose files cannot be read.</summary>
    void EnsureAll<T>(Dictionary<string, T?> lib, string folder) where T : class
    {
        var unread = new List<string>();
        foreach (var (name, info) in lib)
            if (info == null) unread.Add(name);
        if (unread.Count == 0) return;

        var results = new ItemRead<T>[unread.Count];
        if (unread.Count >= ParallelReadThreshold)
            Parallel.For(0, unread.Count, i => results[i] = ReadItem<T>(ItemPath(folder, unread[i])));
        else
            for (int i = 0; i < unread.Count; i++) results[i] = ReadItem<T>(ItemPath(folder, unread[i]));

        List<string>? failed = null;
        for (int i = 0; i < unread.Count; i++)
        {
            var info = Report<T>(unread[i], results[i]);
            if (info == null) (failed ??= new()).Add(unread[i]);
            else lib[unread[i]] = info;
        }
        if (failed != null)
            foreach (var name in failed) lib.Remove(name);
    }

    readonly record struct ItemRead<T>(T? Record, string? Missing, string? Broken) where T : class;

    // Thread-safe: reports nothing itself, so that whole-library reads can run it on workers.
    static ItemRead<T> ReadItem<T>(string path) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, null, e.Message);
        }
        try
        {
            ReadOnlySpan<byte> utf8 = bytes;
            if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
            return new(PlainJson.Deserialize<T>(utf8), null, null);
        }
        catch (Exception e) when (e is PlainJsonException or FormatException)
        {
            return new(null, null, e.Message);
        }
    }

    static T? Report<T>(string name, ItemRead<T> read) where T : class
    {
        if (read.Missing != null) ExbLogger.Log(read.Missing);
        else if (read.Broken != null)
        {
            ExbLogger.Log("Failed fetchJsonInfo:" + name);
            Log.Error("Failed fetchJsonInfo:" + name + " (" + read.Broken + ")");
        }
        return read.Record;
    }
}
