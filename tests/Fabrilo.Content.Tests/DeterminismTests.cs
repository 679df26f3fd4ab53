/*
 * Compares the fixture's two builds, first their sorted file lists and then the bytes of each
 * file, so a time stamp or random value in the output fails the test.
 */
namespace Fabrilo.Content.Tests;

[Collection("content")]
public sealed class DeterminismTests(ContentFixture content)
{
    [Fact]
    public void TwoBuildsWriteTheSameFilesByteForByte()
    {
        static List<string> List(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToList();
        var a = List(content.First);
        var b = List(content.Second);
        // The lists must match first: the next step opens each name from a under Second.
        Assert.Equal(a, b);
        var different = a.Where(f => !File.ReadAllBytes(Path.Combine(content.First, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content.Second, f)))).ToList();
        Assert.Empty(different);
    }
}
