using System.Diagnostics;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Fabrilo.Engine.Platform;
using Exb.Core;

namespace Exb.Library;

/// <summary>
/// The asset manager: data paths and platform, the system library (tag tables, material library, language
/// table), the registry of loaded account libraries with the lookups across them, the loading frame tasks
/// and the texture cache. One instance, on a node kept across scene changes.
/// </summary>
public partial class AssetReader : Component
{
    public const string SYSTEM_ACCOUNT_NO = utility.SYSTEM_ACCOUNT_NO;
    public const string DEFAULT_ACCOUNT_NO = utility.DEFAULT_ACCOUNT_NO;
    public const int SYSTEM_CONFIG_FILE_COUNT = 6; // five tag tables and the material library

    static AssetReader? mAssetReader;
    static Node? mABReader;

    public static string mWritablePath = utility.GetWritablePath();
    public static string mWritablePathWithFilePrefix = utility.GetWritablePathWithFilePrefix();
    public static string mFilePrefix = utility.FILE_PREFIX;

    /// <summary>The organisation query that <see cref="Init"/> starts; the application controller installs it.</summary>
    public static Action? mQueryParentSon;

    /// <summary>What <see cref="WakeUpManagers"/> starts once every library is loaded; the exhibition scene installs it.</summary>
    public static Action? mStartExhibition;

    string mPlatform = utility.PLATFORM;
    readonly Dictionary<ProductType, Dictionary<int, string>> mSystemTags = new();
    /// <summary>Language texts by string id, filled when the language table is loaded.</summary>
    public Dictionary<string, string> mLanguageTable = new();
    readonly Dictionary<string, UserAssets> mUserAssetLib = new();
    int mSystemConfigFileFinishedCount;

    public delegate void LanguageReadyCb();

    // ---- creation and start ----

    /// <summary>The instance, created with its own persistent node on first use.</summary>
    public static AssetReader GetAssetReader()
    {
        if (mAssetReader != null && !mAssetReader.IsDestroyed) return mAssetReader;
        if (mABReader == null || mABReader.IsDestroyed)
        {
            mABReader = new Node("AssetReader");
            Node.DontDestroyOnLoad(mABReader);
        }
        var reader = mABReader.GetComponent<AssetReader>() ?? mABReader.AddComponent<AssetReader>();
        mAssetReader = reader;
        reader.PreInit();
        return reader;
    }

    public static void InitPath()
    {
        mWritablePath = utility.GetWritablePath();
        mWritablePathWithFilePrefix = utility.GetWritablePathWithFilePrefix();
        mFilePrefix = utility.FILE_PREFIX;
    }

    public void PreInit()
    {
        InitPath();
        Log.Debug("AssetReader PreInit");
        Log.Debug("file path = " + mWritablePath);
        mAssetReader = this;
        mPlatform = utility.PLATFORM;
        utility.LocalStringLookup = GetLocalString;
        IIconLoader.Instance = this;
    }

    protected override void OnDestroy()
    {
        if (mAssetReader == this)
        {
            mAssetReader = null;
            mABReader = null;
            utility.LocalStringLookup = static id => id;
            if (IIconLoader.Instance == this) IIconLoader.Instance = new NoIconLoader();
        }
        foreach (var tex in mTextureCache.Values) tex.Dispose();
        mTextureCache.Clear();
    }

    /// <summary>
    /// Loads Language/{language}.json into the table, then calls <paramref name="cb"/>. A file that cannot be read
    /// or parsed still calls it, with whatever was read, so the start never stalls in the launcher.
    /// </summary>
    public void InitLanguage(LanguageReadyCb? cb)
    {
        Log.Debug("system language = " + Device.CultureName);
        mLanguageTable.Clear();
        var file = utility.LANGUAGE_DIR + utility.GetLocalLanguage() + ".json";
        StartTask(ReadText(mWritablePathWithFilePrefix + file,
            text =>
            {
                ParseLanguage(text);
                cb?.Invoke();
            },
            error =>
            {
                Log.Error("language table " + file + " cannot be read (" + error + "); going on without texts");
                cb?.Invoke();
            }));
    }

    void ParseLanguage(string text)
    {
        try
        {
            var language = PlainJson.Deserialize<Language>(text);
            if (language.strings == null) return;
            foreach (var kv in language.strings)
                if (kv?.key != null) mLanguageTable[kv.key] = kv.value ?? "";
        }
        catch (Exception e) when (e is PlainJsonException or FormatException)
        {
            Log.Error("Failed parse language file: " + e.Message);
        }
    }

    /// <summary>Loads the system library, then every account library on the device.</summary>
    public void Init()
    {
        mSystemConfigFileFinishedCount = 0;
        mQueryParentSon?.Invoke();
        PrefetchLibraries();

        var language = utility.GetLocalLanguage();
        for (var pt = ProductType.Room; pt <= ProductType.Decoration; pt++)
        {
            mSystemTags[pt] = new Dictionary<int, string>();
            var file = utility.TAG_DIR + language + "/" + pt + ".json";
            if (!File.Exists(mWritablePath + file))
            {
                CheckAllSystemFilesReady();
                continue;
            }
            var type = pt;
            StartTask(ReadText(mWritablePathWithFilePrefix + file,
                text => OnSystemTagRead(text, type.ToString()),
                error =>
                {
                    // A tag table that exists but cannot be read must not hold up the sign-in.
                    Log.Error("tag table " + file + " cannot be read (" + error + "); " + type + " has no tags");
                    CheckAllSystemFilesReady();
                }));
        }

        LoadMaterialLibrary();
        CheckAllSystemFilesReady();
    }

    void OnSystemTagRead(string text, string user)
    {
        if (Enum.TryParse<ProductType>(user, out var pt))
        {
            try
            {
                var tags = PlainJson.Deserialize<SystemTag>(text);
                var table = mSystemTags[pt];
                if (tags.tags != null)
                    for (int i = 0; i < tags.tags.Length; i++) table[i] = tags.tags[i];
            }
            catch (Exception e) when (e is PlainJsonException or FormatException)
            {
                ExbLogger.Log("Failed parse inner tag file:" + user);
            }
        }
        CheckAllSystemFilesReady();
    }

    void CheckAllSystemFilesReady()
    {
        mSystemConfigFileFinishedCount++;
        if (mSystemConfigFileFinishedCount != SYSTEM_CONFIG_FILE_COUNT) return;
        Log.Debug("All System Loading Finished!");
        LoadAllUserAssets();
    }

    /// <summary>How many of the six system files are done since the last <see cref="Init"/>.</summary>
    public int GetSystemConfigFileFinishedCount() => mSystemConfigFileFinishedCount;

    public void WakeUpManagers()
    {
        Log.Debug("parse json files total time = " + Time.TimeSinceStart);
        if (mStartExhibition != null) mStartExhibition();
        else Log.Debug("WakeUpManagers: no exhibition scene yet; every library is loaded");
    }

    // ---- platform and paths ----

    public string GetPlatform() => mPlatform;

    public string GetPlatformPath() => mPlatform + "/";

    /// <summary>The names of other platforms' folders inside a library.</summary>
    public static bool IsPlatform(string? p) => p is "PC" or "IOS" or "ANDROID" or "H5";

    public bool IllegalPlatform(string? platform) => !string.IsNullOrEmpty(platform) && platform != mPlatform;

    public string GetWritablePath() => mWritablePath;

    public string GetWritablePathWithFilePrefix() => mWritablePathWithFilePrefix;

    // ---- system library ----

    public string GetLocalString(string id)
    {
        if (id != null && mLanguageTable.TryGetValue(id, out var text)) return text;
        ExbLogger.Log("GetLocalString Failed! id=" + id);
        return "";
    }

    /// <summary>Tags of <paramref name="pt"/> with exactly <paramref name="lvl"/> + 1 levels, containing <paramref name="parent"/> when it is given.</summary>
    public List<string>? GetSystemTagsByLvl(ProductType pt, int lvl, string? parent)
    {
        if (!mSystemTags.TryGetValue(pt, out var table))
        {
            ExbLogger.Log("get product tags by lvl failed! product=" + pt);
            return null;
        }
        var result = new List<string>();
        foreach (var (_, tag) in table.OrderBy(static kv => kv.Key))
        {
            if (LevelCount(tag) != lvl + 1) continue;
            if (!string.IsNullOrEmpty(parent) && !tag.Contains(parent, StringComparison.Ordinal)) continue;
            result.Add(tag);
        }
        return result;
    }

    static int LevelCount(string tag)
    {
        int n = 1;
        foreach (var c in tag)
            if (c == ':') n++;
        return n;
    }

    /// <summary>Tag text by position for one product type, or null when that type has no table.</summary>
    public IReadOnlyDictionary<int, string>? GetSystemTags(ProductType pt) => mSystemTags.GetValueOrDefault(pt);

    // ---- account libraries ----

    static string Owner(string? account) => string.IsNullOrEmpty(account) ? SYSTEM_ACCOUNT_NO : account;

    UserAssets? Library(string? account) => account != null && mUserAssetLib.TryGetValue(account, out var lib) ? lib : null;

    /// <summary>A copy of the scene named by its mixed name (owner &amp; item).</summary>
    public SceneInfo? GetSceneInfo(string mixed_name) => GetSceneInfo(utility.splitB(mixed_name), utility.splitA(mixed_name));

    public SceneInfo? GetSceneInfo(string item, string? account) => Library(Owner(account))?.GetSceneInfo(item);

    public Dictionary<string, SceneInfo?> GetSceneLib(string? account) => Library(account)?.GetSceneLib(true) ?? new();

    public void AddScene(string name, SceneInfo info, string? account) => Library(account)?.AddScene(name, info);

    public void UpdateScene(string name, SceneInfo info, string? account) => Library(account)?.UpdateSceneInfo(name, info);

    public void RemoveSceneInfo(string item, string? account) => Library(Owner(account))?.RemoveSceneInfo(item);

    /// <summary>Rooms are looked up only in the library named; an empty owner finds none.</summary>
    public RoomInfo? GetRoomInfo(string name, string? account) => string.IsNullOrEmpty(account) ? null : Library(account)?.GetRoomInfo(name);

    public TextureInfo? GetTextureInfo(string name, string? account) => Library(Owner(account))?.GetTextureInfo(name);

    public Dictionary<string, TextureInfo?> GetTextureLib(string? account) => Library(account)?.GetTextureLib(true) ?? new();

    public TextureInfo? AddTexture(string name, TextureInfo info, string? account) => Library(account)?.AddTexture(name, info);

    /// <summary><paramref name="name"/> is a mixed name; the owner part picks the library.</summary>
    public void UpdateTextureInfo(string name, TextureInfo info) => Library(Owner(utility.splitA(name)))?.UpdateTextureInfo(utility.splitB(name), info);

    public void RemoveTexureInfo(string item, string? account) => Library(Owner(account))?.RemoveTextureInfo(item);

    public DecorationInfo? GetDecorationInfo(string name, string? account) => Library(Owner(account))?.GetDecorationInfo(name);

    public Dictionary<string, DecorationInfo?> GetDecorationLib(string? account) => Library(account)?.GetDecorationLib(true) ?? new();

    public string[] GetLoadedUserList() => mUserAssetLib.Keys.ToArray();

    /// <summary>The loaded library of that owner key, or null.</summary>
    public UserAssets? GetUserAssets(string? account) => Library(account);

    // ---- fabric search ----

    /// <summary>Mixed names of every fabric whose article number contains <paramref name="number"/>, ignoring case.</summary>
    public List<string> FindTexturesByProductNumber(string number)
    {
        var result = new List<string>();
        SearchByNumber(number, (owner, key, _) => result.Add(owner + "&" + key));
        return result;
    }

    public Dictionary<string, TextureInfo> FindTexturesDictByProductNumber(string number)
    {
        var result = new Dictionary<string, TextureInfo>();
        SearchByNumber(number, (owner, key, info) => result[owner + "&" + key] = info);
        return result;
    }

    void SearchByNumber(string number, Action<string, string, TextureInfo> found)
    {
        var needle = (number ?? "").ToLowerInvariant();
        var asciiNeedle = IsAscii(needle);
        foreach (var (owner, lib) in mUserAssetLib)
            foreach (var (key, info) in lib.GetTextureLib(true))
            {
                if (info == null || string.IsNullOrEmpty(info.number)) continue;
                if (ContainsLowered(info.number, needle, asciiNeedle)) found(owner, key, info);
            }
    }

    // Article numbers are short and nearly always ASCII: then compare without allocating a lowered copy.
    static bool ContainsLowered(string haystack, string loweredNeedle, bool asciiNeedle)
    {
        if (asciiNeedle && IsAscii(haystack)) return haystack.Contains(loweredNeedle, StringComparison.OrdinalIgnoreCase);
        return haystack.ToLowerInvariant().Contains(loweredNeedle, StringComparison.Ordinal);
    }

    static bool IsAscii(string s) => System.Text.Ascii.IsValid(s);
}
