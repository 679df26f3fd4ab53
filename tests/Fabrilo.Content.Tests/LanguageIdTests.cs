using System.Text.RegularExpressions;
using Fabrilo.Content.Data;

namespace Fabrilo.Content.Tests;

/// <summary>Every language id the product's code names must be in the shipped tables, or the user sees "" and a tip.</summary>
public sealed class LanguageIdTests
{
    static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Fabrilo.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new DirectoryNotFoundException("no Fabrilo.sln above the test folder");
    }

    /// <summary>Ids named in code: any literal passed to GetLocalString, and any literal of an id family the tables use.</summary>
    internal static SortedSet<string> IdsUsedInCode(string root, IEnumerable<string> knownIds)
    {
        var families = knownIds.Select(id => id[..Math.Max(0, id.IndexOf('_'))]).Where(p => p.Length > 1).Distinct().ToList();
        var familyLiteral = new Regex("\"((?:" + string.Join("|", families.Select(Regex.Escape)) + ")_[A-Za-z0-9_]+)\"", RegexOptions.CultureInvariant);
        var lookedUp = new Regex("GetLocalString\\(\\s*\"([^\"]+)\"", RegexOptions.CultureInvariant);
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Fabrilo"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var text = File.ReadAllText(file);
            foreach (Match m in familyLiteral.Matches(text)) used.Add(m.Groups[1].Value);
            foreach (Match m in lookedUp.Matches(text)) used.Add(m.Groups[1].Value);
        }
        return used;
    }

    [Fact]
    public void EveryIdTheCodeNamesIsInTheLanguageTables()
    {
        var known = Strings.Ids.ToHashSet(StringComparer.Ordinal);
        var missing = IdsUsedInCode(RepoRoot(), known).Where(id => !known.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "ids used in src/Fabrilo but missing from tools/Fabrilo.Content/Data/Strings.cs: " + string.Join(", ", missing));
    }

    [Fact]
    public void TheScanFindsIdsInLookupsAndConstants()
    {
        // A small fixture tree shaped like the product's, so the scan itself is known to see what it must.
        var root = Path.Combine(Path.GetTempPath(), "fabrilo-ids-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(root, "src", "Fabrilo", "ui");
        Directory.CreateDirectory(src);
        try
        {
            File.WriteAllText(Path.Combine(src, "A.cs"), """
                class A {
                    const string NO_CAMERA = "Tips_no_camera";
                    void F() { var s = AssetReader.GetAssetReader().GetLocalString("Custom_id"); var n = "btn_ok"; }
                }
                """);
            var used = IdsUsedInCode(root, ["Tips_loading", "MB_Ask_Ok"]);
            Assert.Equal(new[] { "Custom_id", "Tips_no_camera" }, used);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
