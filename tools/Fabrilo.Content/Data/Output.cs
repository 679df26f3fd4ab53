using System.Security.Cryptography;
using System.Text;
using Fabrilo.Engine.Json;

namespace Fabrilo.Content.Data;

/// <summary>The data folder being built: every file goes through here, and the checksum list is made from what is on disk.</summary>
public sealed class Output
{
    public readonly string Root;

    public Output(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A library record, written by the engine's plain-record JSON as the product writes it.</summary>
    public void Record(string relative, object record) => Write(relative, PlainJson.SerializeToUtf8(record));

    public void Folder(string relative) => Directory.CreateDirectory(Path.Combine(Root, relative));

    /// <summary>
    /// "checksum.txt": one line per folder ("path/", "-1", "-1") and per file (path, byte size, lower-case MD5),
    /// tab-separated, sorted by path, "/" separators, line feeds. The list itself is not listed.
    /// </summary>
    public string WriteChecksums()
    {
        var lines = new List<(string path, string line)>();
        foreach (var dir in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories))
        {
            var rel = Rel(dir) + "/";
            lines.Add((rel, $"{rel}\t-1\t-1"));
        }
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var rel = Rel(file);
            if (rel == "checksum.txt") continue;
            var bytes = File.ReadAllBytes(file);
            lines.Add((rel, $"{rel}\t{bytes.Length}\t{Md5(bytes)}"));
        }
        var text = new StringBuilder();
        foreach (var (_, line) in lines.OrderBy(l => l.path, StringComparer.Ordinal)) text.Append(line).Append('\n');
        var s = text.ToString();
        File.WriteAllBytes(Path.Combine(Root, "checksum.txt"), new UTF8Encoding(false).GetBytes(s));
        return s;
    }

    string Rel(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
