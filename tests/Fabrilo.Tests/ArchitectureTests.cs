using System.Reflection;
using System.Text.RegularExpressions;
using Mono.Cecil;
using NetArchTest.Rules;

namespace Fabrilo.Tests;

/// <summary>
/// The allowed dependencies between the product's folders, and where the native libraries may be used. A new
/// edge is a design decision: it goes into <see cref="Allowed"/> with its reason, not in by accident.
/// </summary>
public class ArchitectureTests
{
    // Every folder may use core ("Exb" holds the shared records, enums, events and utility; "Exb.Core" the rest of
    // the folder). The program itself ("Fabrilo": Program, MainScene, CommandLine) composes everything.
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Exb.Core"] = [],
        ["Exb.Library"] = [],
        ["Exb.UI"] = ["Exb.Library"],
        ["Exb.Capture"] = ["Exb.Library", "Exb.UI"],
        ["Exb.Cloud"] = ["Exb.Library", "Exb.UI"],
        ["Exb.Scene"] = ["Exb.Library", "Exb.UI", "Exb.Capture", "Exb.Cloud"],
        ["Exb.Sharing"] = ["Exb.Library", "Exb.UI", "Exb.Capture", "Exb.Cloud", "Exb.Scene"],
        ["Exb.Launcher"] = ["Exb.Library", "Exb.UI"],
        ["Exb.Tools"] = ["Exb.Library", "Exb.UI"],
    };

    // The engine's folders that may call Raylib: the window and the GL renderer (the UI draws through the latter).
    static readonly string[] RaylibFolders = ["Hosting/", "Rendering/"];

    static readonly Assembly Product = typeof(Program).Assembly;
    static readonly Assembly EngineAssembly = typeof(Fabrilo.Engine.Node).Assembly;

    public static TheoryData<string> Folders() => new(Allowed.Keys);

    [Theory]
    [MemberData(nameof(Folders))]
    public void AFolderUsesOnlyTheFoldersItIsAllowed(string folder)
    {
        var forbidden = Allowed.Keys.Where(f => f != folder && f != "Exb.Core" && !Allowed[folder].Contains(f)).ToArray();
        var result = Types.InAssembly(Product)
            .That().ResideInNamespaceMatching("^" + Regex.Escape(folder) + "$")
            .ShouldNot().HaveDependencyOnAny(forbidden)
            .GetResult();
        Assert.True(result.IsSuccessful,
            $"{folder} may use only core{string.Concat(Allowed[folder].Select(a => ", " + a))}; these types use more: "
            + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Fact]
    public void CoreUsesNoOtherFolder()
    {
        var result = Types.InAssembly(Product)
            .That().ResideInNamespaceMatching("^Exb$")
            .ShouldNot().HaveDependencyOnAny(Allowed.Keys.Where(f => f != "Exb.Core").ToArray())
            .GetResult();
        Assert.True(result.IsSuccessful, "core uses: " + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Fact]
    public void EveryProductNamespaceIsInTheTable()
    {
        var namespaces = Product.GetTypes().Select(t => t.Namespace ?? "").Distinct();
        var unknown = namespaces
            .Where(n => n != "Exb" && n != "Fabrilo" && !Allowed.ContainsKey(n) && !n.StartsWith("<", StringComparison.Ordinal) && n != "")
            .ToList();
        Assert.True(unknown.Count == 0, "namespaces missing from the table: " + string.Join(", ", unknown));
    }

    [Fact]
    public void TheTableHasNoCycle()
    {
        var state = new Dictionary<string, int>();
        bool Visit(string n, Stack<string> path)
        {
            if (state.GetValueOrDefault(n) == 2) return true;
            if (state.GetValueOrDefault(n) == 1) return false;
            state[n] = 1;
            path.Push(n);
            foreach (var m in Allowed[n])
                if (!Visit(m, path)) return false;
            path.Pop();
            state[n] = 2;
            return true;
        }
        foreach (var n in Allowed.Keys)
        {
            var path = new Stack<string>();
            Assert.True(Visit(n, path), "cycle through " + string.Join(" <- ", path));
        }
    }

    [Theory]
    [InlineData("Raylib_cs")]
    [InlineData("SkiaSharp")]
    [InlineData("System.Net.Http.HttpClient")]
    public void TheProductNeverCallsANativeLibraryOrTheWebClientItself(string library)
    {
        var result = Types.InAssembly(Product).ShouldNot().HaveDependencyOn(library).GetResult();
        Assert.True(result.IsSuccessful, $"{library} used by: " + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Fact]
    public void RaylibAppearsOnlyInTheEnginesWindowAndRenderingFolders()
    {
        var users = Types.InAssembly(EngineAssembly).That().HaveDependencyOn("Raylib_cs").GetTypes()
            .Select(t => t.FullName!).ToHashSet();
        Assert.NotEmpty(users);
        // The engine's namespaces do not follow its folders, so the source file comes from the debug symbols.
        using var module = ModuleDefinition.ReadModule(EngineAssembly.Location, new ReaderParameters { ReadSymbols = true });
        var misplaced = new List<string>();
        foreach (var type in module.GetTypes().Where(t => users.Contains(t.FullName.Replace('/', '+'))))
        {
            var files = SourceFiles(type).ToList();
            if (files.Count == 0) misplaced.Add(type.FullName + " (no source file in the symbols)");
            foreach (var f in files.Where(f => !RaylibFolders.Any(f.StartsWith)))
                misplaced.Add($"{type.FullName} in {f}");
        }
        Assert.True(misplaced.Count == 0, "Raylib outside its folders: " + string.Join("; ", misplaced.Distinct()));
    }

    // The source files of a type's own code (and of its compiler-made nested types), relative to the engine's folder.
    static IEnumerable<string> SourceFiles(TypeDefinition type)
    {
        const string marker = "/src/Fabrilo.Engine/";
        var types = new[] { type }.Concat(type.NestedTypes);
        foreach (var m in types.SelectMany(t => t.Methods).Where(m => m.HasBody))
            foreach (var sp in m.DebugInformation.SequencePoints)
            {
                var url = sp.Document.Url.Replace('\\', '/');
                var i = url.LastIndexOf(marker, StringComparison.Ordinal);
                if (i >= 0) yield return url[(i + marker.Length)..];
            }
    }
}
