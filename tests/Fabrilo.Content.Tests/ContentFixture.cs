/*
 * Builds the content twice, into sibling folders a and b under one uniquely named temporary root,
 * and hands the results to the tests of the "content" collection. xUnit makes the fixture once for
 * that collection and disposes it after its last test, so the tests share both folders and must
 * only read them. The path and read helpers work on the first build; the second is there for
 * comparison.
 */
using Fabrilo.Content;

namespace Fabrilo.Content.Tests;

/// <summary>Two complete content builds into fresh temporary folders, made once for all content tests.</summary>
public sealed class ContentFixture : IDisposable
{
    public readonly string First, Second;

    public ContentFixture()
    {
        var root = Path.Combine(Path.GetTempPath(), "fabrilo-content-tests-" + Guid.NewGuid().ToString("N"));
        First = Path.Combine(root, "a");
        Second = Path.Combine(root, "b");
        new ContentBuilder(First).Build();
        new ContentBuilder(Second).Build();
    }

    public string Path_(params string[] parts) => Path.Combine(new[] { First }.Concat(parts).ToArray());

    /// <summary>
    /// Paths come back relative, with forward slashes and in ordinal order, so prefix checks such
    /// as "Material/" hold on Windows too.
    /// </summary>
    public IEnumerable<string> Files(string pattern = "*") =>
        Directory.EnumerateFiles(First, pattern, SearchOption.AllDirectories).Select(Relative).OrderBy(p => p, StringComparer.Ordinal);

    public string Relative(string full) => Path.GetRelativePath(First, full).Replace('\\', '/');

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(First, relative));

    public void Dispose()
    {
        // The parent of First is the common root, so one recursive delete removes both builds.
        try { Directory.Delete(Path.GetDirectoryName(First)!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The repository root: the folder above the test output that holds the solution.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fabrilo.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition("content")]
public sealed class ContentCollection : ICollectionFixture<ContentFixture> { }
