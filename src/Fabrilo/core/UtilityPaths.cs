#pragma warning disable CS8981 // the product has always called it "utility"
using System.Globalization;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;

namespace Exb;

public static partial class utility
{
    public const string SYSTEM_ACCOUNT_NO = "vL94I3GVC";
    public const string DEFAULT_ACCOUNT_NO = "-1";
    public const string FILE_PREFIX = "file:///";
    public const string PLATFORM = "Android";

    // Folders and files directly below the writable data folder.
    public const string USER_DIR = "User/";
    public const string TAG_DIR = "Tag/";
    public const string LANGUAGE_DIR = "Language/";
    public const string MATERIAL_DIR = "Material/";
    public const string TEMP_DIR = "Temp/";
    public const string PANORAMA_DIR = "Panorama/";
    public const string UNIT_DIR = "Unit/";
    public const string CHECKSUM_FILE = "checksum.txt";

    // Folders of one account library.
    public const string SCENE_DIR = "Scene";
    public const string TEXTURE_DIR = "Texture";
    public const string ROOM_DIR = "Room";
    public const string DECORATION_DIR = "Decoration";
    public const string NORMAL_DIR = "Normal";
    public const string PHOTO_DIR = "Photo";

    public const string THUMBNAIL_SUFFIX = "_tb";
    public const string PROC_SUFFIX = "_proc";
    public const string SUMMARY_SUFFIX = "_summary";

    /// <summary>The writable data folder followed by "/", read fresh so a changed data folder takes effect at once.</summary>
    public static string GetWritablePath() => EnginePaths.DataDir.TrimEnd('/') + "/";

    /// <summary>The read-only data shipped with the program, followed by "/"; the resource updater copies from here.</summary>
    public static string GetShippedDataPath() => EnginePaths.ShippedDataDir.TrimEnd('/') + "/";

    public static string GetWritablePathWithFilePrefix() => FILE_PREFIX + GetWritablePath().TrimStart('/');

    public static string GetAccountRootPath(string? account)
    {
        if (string.IsNullOrEmpty(account)) account = SYSTEM_ACCOUNT_NO;
        return USER_DIR + account + "/";
    }

    public static string GetResourcesPath(string directory, string? account)
    {
        if (string.IsNullOrEmpty(account)) account = DEFAULT_ACCOUNT_NO;
        return USER_DIR + account + "/" + directory + "/";
    }

    public static string GetResourcesPath(ProductType pt, string? account) => GetResourcesPath(pt.ToString(), account);

    /// <summary>The picture's name with "_tb" before its extension: a/b.png gives a/b_tb.png.</summary>
    public static string GetThumbnailName(string picture)
    {
        int slash = picture.LastIndexOf('/');
        int dot = picture.LastIndexOf('.');
        if (dot <= slash) return picture + THUMBNAIL_SUFFIX;
        return picture[..dot] + THUMBNAIL_SUFFIX + picture[dot..];
    }

    /// <summary>Looks up language texts; the asset manager installs its table lookup here once it has one.</summary>
    public static Func<string, string> LocalStringLookup = static id => id;

    public static string GetOwnerName(string? owner)
    {
        if (string.IsNullOrEmpty(owner) || owner == SYSTEM_ACCOUNT_NO) return LocalStringLookup("Tips_account_sys");
        if (owner == DEFAULT_ACCOUNT_NO) return LocalStringLookup("Tips_account_default");
        return owner;
    }

    /// <summary>Simplified and traditional Chinese share the "Chinese" tables; every other language reads "English".</summary>
    public static string GetLocalLanguage() => Device.IsChinese ? "Chinese" : "English";

    // ---- mixed names: owner & item ----

    public static string? mixAB(string? a, string? b)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return null;
        return a + "&" + b;
    }

    public static string splitA(string? str) => Before(str, '&');

    public static string splitB(string? str) => After(str, '&');

    // ---- tag paths: A, A:B, A:B:C ----

    public static bool isTopStyle(string? tag) => tag != null && tag.Contains(':');

    public static string splitTopLvlTag(string? tag) => Before(tag, ':');

    public static string splitSecondLvlTag(string? tag) => After(tag, ':');

    static string Before(string? s, char separator)
    {
        if (string.IsNullOrEmpty(s)) return "";
        int i = s.IndexOf(separator);
        return i < 0 ? "" : s[..i];
    }

    static string After(string? s, char separator)
    {
        if (string.IsNullOrEmpty(s)) return "";
        int i = s.IndexOf(separator);
        return i < 0 ? "" : s[(i + 1)..];
    }

    /// <summary>
    /// The key a library registers an item file under: its file name up to the first full stop, so "a.b.json"
    /// registers as "a" (and is then not found under that key).
    /// </summary>
    public static string GetItemKey(string filePath)
    {
        var name = filePath[(filePath.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    public static bool EqualArray(int[]? bt1, int[]? bt2)
    {
        if (bt1 == null || bt2 == null) return bt1 == bt2;
        return bt1.AsSpan().SequenceEqual(bt2);
    }

    /// <summary>A library file's object key: the path below W + "User/", with forward slashes.</summary>
    public static string getSplitPath(string path)
    {
        path = path.Replace('\\', '/');
        var w = GetWritablePath();
        int i = path.IndexOf(w, StringComparison.Ordinal);
        if (i < 0) return path;
        int start = i + w.Length + USER_DIR.Length;
        return start >= path.Length ? "" : path[start..];
    }

    public static bool containExcludeDir(string path) => path.Contains(GetWritablePath() + UNIT_DIR, StringComparison.Ordinal);

    public static bool IsDirectory(string? path) => !string.IsNullOrEmpty(path) && path.EndsWith('/');

    /// <summary>New items are named after the local time of creation.</summary>
    public static string SaveTexture() => DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);

    // ---- keeping outside input inside its folder ----

    /// <summary>
    /// True when <paramref name="name"/> can be one segment of a path: an owner key, an item or file name
    /// typed by a user. Refuses separators, "." and "..", control characters and empty names.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        foreach (var c in name)
            if (c == '/' || c == '\\' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>True when <paramref name="path"/>, with any ".." resolved, is <paramref name="folder"/> or lies below it.</summary>
    public static bool IsInsideFolder(string folder, string path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path) || path.Contains('\0')) return false;
        var root = Path.GetFullPath(folder).TrimEnd('/');
        var full = Path.GetFullPath(path).TrimEnd('/');
        if (root.Length == 0) return true; // the file-system root holds everything
        return full == root || full.StartsWith(root + "/", StringComparison.Ordinal);
    }

    /// <summary>
    /// <paramref name="folder"/> + <paramref name="relative"/>, or null (logged) when the result would leave the folder.
    /// A rooted <paramref name="relative"/> is taken as text below the folder, never as a path of its own.
    /// </summary>
    public static string? GetPathInside(string folder, string relative)
    {
        var path = folder.EndsWith('/') || relative.StartsWith('/') ? folder + relative : folder + "/" + relative;
        if (IsInsideFolder(folder, path)) return path;
        Log.Error("refused a path that leaves " + folder + ": " + relative);
        return null;
    }

    /// <summary>W + a relative path, or null (logged) when the path climbs out of the data folder.</summary>
    static string? Writable(string relative) => GetPathInside(GetWritablePath(), relative);
}
