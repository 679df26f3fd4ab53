#pragma warning disable CS8981
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Fabrilo.Engine;
using Exb.Core;
using Fabrilo.Engine.IO;

namespace Exb;

public delegate void ListFileCb(string[] files);

public static partial class utility
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    // ---- writing ----

    /// <summary>Replaces W + <paramref name="outFile"/> with the bytes. The folder must exist.</summary>
    public static void saveToFile(string outFile, byte[] data) => Save(outFile, data, data.Length);

    /// <summary>The text form: UTF-8 without byte-order mark; the logged size counts characters.</summary>
    public static void saveToFile(string outFile, string data) => Save(outFile, Utf8NoBom.GetBytes(data), data.Length);

    static void Save(string outFile, byte[] bytes, int loggedSize)
    {
        var path = Writable(outFile) ?? throw new IOException("path leaves the data folder: " + outFile);
        Log.Debug("saveToFile: " + path);
        AtomicFile.Write(path, bytes);
        Log.Debug("saveToFile size: " + loggedSize);
    }

    /// <summary>Writes the record as an indented library file at W + <paramref name="outFile"/>.</summary>
    public static void SaveJsonToFile(string outFile, object record) => saveToFile(outFile, Fabrilo.Engine.Json.PlainJson.Serialize(record));

    /// <summary>Absolute; replaces the file with the bytes.</summary>
    public static void SaveTextureToFile(string path, byte[] data) => AtomicFile.Write(path, data);

    // ---- reading ----

    /// <summary>Absolute. A missing file is reported to the user and gives null; other read errors reach the caller.</summary>
    public static byte[]? readFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            ExbLogger.Log(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Absolute; the record in a library file, or null when the file cannot be read or is not valid JSON for
    /// <typeparamref name="T"/> (written to the engine log). A missing file has already been shown to the user.
    /// </summary>
    public static T? LoadJsonFromFile<T>(string path) where T : class
    {
        byte[]? bytes;
        try
        {
            bytes = readFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadJsonFromFile: cannot read " + path + ": " + e.Message);
            return null;
        }
        if (bytes == null) return null;
        try
        {
            return Fabrilo.Engine.Json.PlainJson.Deserialize<T>(Utf8NoBom.GetString(bytes));
        }
        catch (Exception e)
        {
            Log.Warning("LoadJsonFromFile: not a valid " + typeof(T).Name + ": " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Absolute; all bytes, or null after logging the error.</summary>
    public static byte[]? GetStreamBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GetStreamBytes " + path + ": " + e.Message);
            return null;
        }
    }

    // ---- deleting ----

    /// <summary>Relative; deletes the file when it exists.</summary>
    public static void DeleteFile(string path)
    {
        var full = Writable(path);
        if (full != null) DeleteFileAbs(full);
    }

    public static void DeleteFileAbs(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Deletes every file directly in W + <paramref name="path"/> whose full path contains <paramref name="targetName"/>.</summary>
    public static void DeleteTarget(string path, string targetName)
    {
        var dir = Writable(path);
        if (dir == null || !Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir))
            if (file.Contains(targetName, StringComparison.Ordinal)) File.Delete(file);
    }

    /// <summary>Clears the gallery exports in W + "Temp/".</summary>
    public static void DeleteAllImg()
    {
        var dir = GetWritablePath() + TEMP_DIR;
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.jpg")) File.Delete(file);
    }

    // ---- existence and copies ----

    public static bool IsFileExist(string path) => File.Exists(path);

    public static bool IsDirectoryExist(string path) => Directory.Exists(path);

    static readonly string[] PictureExtensions = [".png", ".PNG", ".jpg", ".JPG", ".jpeg", ".JPEG"];

    /// <summary>Absolute; <paramref name="path"/> + the first picture extension whose file exists, or "".</summary>
    public static string guessProperFileExt(string path)
    {
        foreach (var ext in PictureExtensions)
            if (File.Exists(path + ext)) return path + ext;
        return "";
    }

    /// <summary>Absolute; false when the source is missing. The target is replaced only once the copy is complete.</summary>
    public static bool CopyFile(string old_path, string new_path)
    {
        if (!File.Exists(old_path)) return false;
        AtomicFile.Copy(old_path, new_path);
        return true;
    }

    // ---- folders ----

    public static string[] GetDirectoryList(string path, bool top_dir_only) =>
        Directory.GetDirectories(path, "*", top_dir_only ? SearchOption.TopDirectoryOnly : SearchOption.AllDirectories);

    public static string[] GetDirectoryNameList(string path, bool top_dir_only)
    {
        var dirs = GetDirectoryList(path, top_dir_only);
        for (int i = 0; i < dirs.Length; i++) dirs[i] = dirs[i][(dirs[i].LastIndexOf('/') + 1)..];
        return dirs;
    }

    /// <summary>Creates the folder (relative to W unless <paramref name="full_path"/>) when it is missing.</summary>
    public static void CreateNewDirectory(string path, bool full_path = false)
    {
        var dir = full_path ? path : Writable(path);
        if (dir == null) return;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        Log.Debug("CreateNewDirectory=" + path);
    }

    static readonly string[] UserFolders = [DECORATION_DIR, NORMAL_DIR, ROOM_DIR, SCENE_DIR, TEXTURE_DIR, PHOTO_DIR];
    static readonly string[] PlatformFolders = [DECORATION_DIR, NORMAL_DIR, ROOM_DIR];

    /// <summary>The folders of one account library, with the platform folders for asset packages.</summary>
    public static void CreatUserDirectory(string? account)
    {
        // An owner key comes from the server; it must name one folder below User/.
        if (!string.IsNullOrEmpty(account) && !IsSafeName(account))
        {
            Log.Error("CreatUserDirectory: refused owner key " + account);
            return;
        }
        foreach (var dir in UserFolders) CreateNewDirectory(GetResourcesPath(dir, account));
        foreach (var dir in PlatformFolders) CreateNewDirectory(GetResourcesPath(dir, account) + PLATFORM + "/");
    }

    /// <summary>Absolute; creates every missing folder on the way to the file named by <paramref name="path"/>.</summary>
    public static void validatePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var pieces = path.Split('/');
        var prefix = new StringBuilder();
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            prefix.Append(pieces[i]).Append('/');
            var dir = prefix.ToString();
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }
    }

    /// <summary>
    /// Hands the full paths of the files directly in W + <paramref name="path"/> (those ending "." + <paramref name="ext"/>
    /// unless it is empty) to <paramref name="cb"/>. A failed listing is logged and calls nothing. Leftovers of an
    /// interrupted write are not library files and are left out.
    /// </summary>
    public static void ListFiles(string path, string? ext, ListFileCb? cb)
    {
        if (cb == null) return;
        var dir = Writable(path);
        if (dir == null) return;
        string[] files;
        try
        {
            files = string.IsNullOrEmpty(ext) ? Directory.GetFiles(dir) : Directory.GetFiles(dir, "*." + ext);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ListFiles " + dir + ": " + e.Message);
            return;
        }
        cb(Array.FindAll(files, static f => !AtomicFile.IsTempName(Path.GetFileName(f))));
    }

    // ---- hashing ----

    /// <summary>MD5 as 32 lower-case hex digits.</summary>
    public static string getDataHash(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>MD5 of the file's bytes, read in large blocks; "" when the file does not exist.</summary>
    public static string getFileHash(string filePath)
    {
        if (!File.Exists(filePath)) return "";
        const int block = 1 << 20;
        var buffer = ArrayPool<byte>.Shared.Rent(block);
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int n;
            while ((n = stream.Read(buffer, 0, block)) > 0) md5.AppendData(buffer, 0, n);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
