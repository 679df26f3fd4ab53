/*
 * Exercises the file helpers of utility against real files: path mapping, atomic saving, reading,
 * listing, deleting, folder creation and hashing. The fixture points the engine at a temporary
 * data folder shared by the whole collection, and most tests take a fresh subfolder from NewFolder
 * so that their files cannot meet. Some helpers take a path relative to the data folder and others
 * a full path, which is why data.W is prefixed in some calls and not in others. Handlers put on
 * the static log event or write hook are removed in finally blocks.
 */
using System.Security.Cryptography;
using System.Text;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.IO;

namespace Fabrilo.Tests.core;

[Collection(DataFolderCollection.Name)]
public class FileTests(DataFolderFixture data)
{
    [Fact]
    public void SplitPath_OfALibraryFileIsItsObjectKey()
    {
        Assert.Equal("abc/Scene/x.json", utility.getSplitPath(data.W + "User/abc/Scene/x.json"));
        // Backslashes are accepted and come out as forward slashes, so both spellings of a path
        // give one key.
        Assert.Equal("abc/Scene/x.json", utility.getSplitPath(data.W.Replace('/', '\\') + "User\\abc\\Scene\\x.json"));
        // A path outside the library has no prefix to strip; only its separators change.
        Assert.Equal("elsewhere/a/b.png", utility.getSplitPath("elsewhere\\a\\b.png"));
    }

    [Fact]
    public void ExcludeDir_IsTheUnitFolderOfTheDataFolder()
    {
        Assert.True(utility.containExcludeDir(data.W + "Unit/a.png"));
        // Only a Unit folder directly below the data folder counts; one deeper down, here under
        // User, does not.
        Assert.False(utility.containExcludeDir(data.W + "User/Unit/a.png"));
    }

    [Fact]
    public void SaveToFile_TextIsUtf8WithoutBomAndReplacesTheWholeFile()
    {
        var dir = data.NewFolder();
        utility.saveToFile(dir + "a.json", "a much longer first version of the record");
        // The second text is shorter on purpose: overwriting in place without truncating would
        // leave the tail of the first one.
        utility.saveToFile(dir + "a.json", "布料");
        Assert.Equal(Encoding.UTF8.GetBytes("布料"), File.ReadAllBytes(data.W + dir + "a.json"));
    }

    [Fact]
    public void SaveToFile_LogsPathAndSize_CharactersForText()
    {
        var dir = data.NewFolder();
        var lines = new List<string>();
        // The log is shared, so other messages are filtered out. The size line carries no path and
        // has to be recognised by its prefix.
        void Listen(LogLevel _, string m) { if (m.Contains(dir) || m.StartsWith("saveToFile size")) lines.Add(m); }
        Log.Written += Listen;
        try
        {
            utility.saveToFile(dir + "t.json", "布料");
            utility.saveToFile(dir + "b.bin", new byte[] { 1, 2, 3, 4, 5 });
        }
        finally { Log.Written -= Listen; }
        // The text has 2 characters but takes 6 bytes in UTF-8, so a size of 2 shows that
        // characters are counted; the array is counted in bytes, giving 5.
        Assert.Equal(
            ["saveToFile: " + data.W + dir + "t.json", "saveToFile size: 2", "saveToFile: " + data.W + dir + "b.bin", "saveToFile size: 5"],
            lines);
    }

    [Fact]
    public void SaveToFile_IntoAMissingFolderRaisesAndLeavesNothing()
    {
        var dir = data.NewFolder();
        Assert.ThrowsAny<IOException>(() => utility.saveToFile(dir + "missing/a.json", "x"));
        // The folder stays empty, so neither the missing subfolder nor a temporary file was
        // created on the way to the failure.
        Assert.Empty(Directory.GetFileSystemEntries(data.W + dir));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("User/../../outside.json")]
    public void SaveToFile_RefusesAPathLeavingTheDataFolder(string outFile)
    {
        Assert.ThrowsAny<IOException>(() => utility.saveToFile(outFile, "x"));
        // Both inputs resolve to this one place, the parent of the data folder: the second enters
        // User and then climbs two levels.
        Assert.False(File.Exists(Path.Combine(data.Root, "outside.json")));
    }

    [Fact]
    public void AWriteFailingBeforeTheRename_LeavesTheOldFileIntactAndNoTemporaryFile()
    {
        var dir = data.NewFolder();
        var target = data.W + dir + "scene.json";
        utility.saveToFile(dir + "scene.json", "old record");
        var seen = new List<byte[]>();
        // The hook is static and gets the path of the finished temporary file just before it
        // replaces the target. Throwing here stands for a crash at that moment; left set, it would
        // also hit later writes.
        AtomicFile.BeforeReplace = temp =>
        {
            if (!temp.StartsWith(data.W + dir)) return;
            seen.Add(File.ReadAllBytes(temp));
            throw new IOException("simulated crash");
        };
        try
        {
            Assert.Throws<IOException>(() => utility.saveToFile(dir + "scene.json", "new record, half written"));
            // The same target is now given as a full path, showing that the texture writer goes
            // through the same atomic step as saveToFile.
            Assert.Throws<IOException>(() => utility.SaveTextureToFile(target, [1, 2, 3]));
        }
        finally { AtomicFile.BeforeReplace = null; }
        // the new bytes were complete in the temporary file when the "crash" hit
        Assert.Equal([Encoding.UTF8.GetBytes("new record, half written"), [1, 2, 3]], seen);
        Assert.Equal("old record", File.ReadAllText(target));
        // The target must be the sole file left, so the temporary one is cleaned up even when the
        // replacement fails.
        Assert.Equal([target], Directory.GetFiles(data.W + dir));
    }

    [Fact]
    public void ReadFile_OfAMissingFileShowsTheMessageAndGivesNothing()
    {
        // The message is for the user: it is shown (and logged) once a panel manager exists.
        using var ui = new Fabrilo.Tests.ui.UiHost();
        var missing = data.W + data.NewFolder() + "none.json";
        var messages = new List<string>();
        void Listen(LogLevel level, string m) { if (level == LogLevel.Warning && m.Contains(missing)) messages.Add(m); }
        Log.Written += Listen;
        try { Assert.Null(utility.readFile(missing)); }
        finally { Log.Written -= Listen; }
        // Exactly one warning naming the path is expected, so a duplicate message would fail too.
        Assert.Single(messages);
        // Here the folder is missing as well as the file, and the result is still null rather than
        // an exception.
        Assert.Null(utility.readFile(data.W + "no-such-folder/none.json"));
        Assert.Null(utility.GetStreamBytes(missing));
    }

    public static TheoryData<string[], string> Pictures => new()
    {
        { ["a.png", "a.jpg"], ".png" },
        { ["a.PNG", "a.jpg"], ".PNG" },
        { ["a.jpg", "a.JPG", "a.jpeg"], ".jpg" },
        { ["a.JPG", "a.jpeg"], ".JPG" },
        { ["a.jpeg", "a.JPEG"], ".jpeg" },
        { ["a.JPEG", "a.gif"], ".JPEG" },
        { ["a.gif", "b.png", "a"], "" },
        { [], "" },
    };

    /// <summary>
    /// Each row lists the files present and the extension that must win. With a.jpg, a.JPG and
    /// a.jpeg there is no PNG, so .jpg is taken; with only a.gif, b.png and a bare "a" nothing fits
    /// and the result is empty.
    /// </summary>
    [Theory, MemberData(nameof(Pictures))]
    public void GuessProperFileExt_TriesPngBeforeJpegAndUpperAfterLower(string[] present, string expectedExt)
    {
        var dir = data.W + data.NewFolder();
        foreach (var f in present) File.WriteAllBytes(dir + f, [1]);
        var expected = expectedExt == "" ? "" : dir + "a" + expectedExt;
        Assert.Equal(expected, utility.guessProperFileExt(dir + "a"));
    }

    [Fact]
    public void CopyFile_ReplacesTheTargetAndRefusesAMissingSource()
    {
        var dir = data.W + data.NewFolder();
        File.WriteAllText(dir + "src.png", "new");
        File.WriteAllText(dir + "dst.png", "old and longer");
        Assert.True(utility.CopyFile(dir + "src.png", dir + "dst.png"));
        Assert.Equal("new", File.ReadAllText(dir + "dst.png"));
        // A missing source is reported through the return value, and no empty target is left
        // behind.
        Assert.False(utility.CopyFile(dir + "none.png", dir + "dst2.png"));
        Assert.False(File.Exists(dir + "dst2.png"));
    }

    [Fact]
    public void ValidatePath_CreatesEveryFolderOnTheWayToTheFile()
    {
        var dir = data.W + data.NewFolder();
        // The last segment is taken as a file name, so folders are made only up to a/b.
        utility.validatePath(dir + "a/b/c.png");
        Assert.True(Directory.Exists(dir + "a/b"));
        Assert.False(File.Exists(dir + "a/b/c.png"));
        Assert.False(Directory.Exists(dir + "a/b/c.png"));
        utility.validatePath(""); // nothing to do
    }

    [Fact]
    public void CreatUserDirectory_MakesTheLibraryFoldersAndPlatformFolders()
    {
        var owner = "own" + Guid.NewGuid().ToString("N")[..6];
        utility.CreatUserDirectory(owner);
        var root = data.W + "User/" + owner + "/";
        // Paths are cut to the part below the owner's folder and sorted ordinally, since the order
        // of enumeration is not guaranteed.
        var made = Directory.GetDirectories(root, "*", SearchOption.AllDirectories)
            .Select(d => d[root.Length..]).Order(StringComparer.Ordinal);
        Assert.Equal(
            ["Decoration", "Decoration/Android", "Normal", "Normal/Android", "Photo", "Room", "Room/Android", "Scene", "Texture"],
            made);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../escaped")]
    [InlineData("a/b")]
    public void CreatUserDirectory_RefusesAnOwnerKeyThatIsNotOneFolder(string owner)
    {
        utility.CreatUserDirectory(owner);
        Assert.False(Directory.Exists(Path.Combine(data.Root, "escaped")));
        Assert.False(Directory.Exists(data.W + "User/a/b"));
        // With ".." as owner, User/../Scene would resolve to this folder directly below the data
        // folder.
        Assert.False(Directory.Exists(data.W + "Scene"));
    }

    [Fact]
    public void ListFiles_FiltersByExtensionAndSkipsInterruptedWrites()
    {
        var dir = data.NewFolder();
        // The fourth name has the shape of a temporary file of an unfinished write. It contains
        // ".json" without ending in it, and even the unfiltered listing must omit it, giving 3 of
        // 4 files.
        foreach (var f in new[] { "a.json", "b.json", "c.png", ".a.json.0123456789ab.tmp" }) File.WriteAllText(data.W + dir + f, "x");
        string[]? json = null, all = null;
        utility.ListFiles(dir, "json", files => json = files);
        utility.ListFiles(dir, "", files => all = files);
        Assert.Equal([data.W + dir + "a.json", data.W + dir + "b.json"], json!.Order());
        Assert.Equal(3, all!.Length);
    }

    [Fact]
    public void ListFiles_OfAMissingFolderCallsNothing()
    {
        var called = false;
        utility.ListFiles("no-such-folder/", "json", _ => called = true);
        // Unlike the first folder this one exists, being the parent of the data folder, yet the
        // callback must still not run.
        utility.ListFiles("../", "", _ => called = true);
        Assert.False(called);
        // A null callback is accepted; the test passes here simply by not throwing.
        utility.ListFiles(data.NewFolder(), "json", null);
    }

    [Fact]
    public void DeleteTarget_DeletesTheFilesWhosePathContainsTheName()
    {
        var dir = data.NewFolder();
        foreach (var f in new[] { "sofa7.png", "sofa7_tb.png", "sofa8.png" }) File.WriteAllText(data.W + dir + f, "x");
        // This folder's name matches too, but only files are to be deleted.
        Directory.CreateDirectory(data.W + dir + "sofa7_folder");
        utility.DeleteTarget(dir, "sofa7");
        Assert.Equal([data.W + dir + "sofa8.png"], Directory.GetFiles(data.W + dir));
        Assert.True(Directory.Exists(data.W + dir + "sofa7_folder"));
    }

    [Fact]
    public void DeleteFile_IsRelativeAndIgnoresMissingFiles()
    {
        var dir = data.NewFolder();
        File.WriteAllText(data.W + dir + "a.json", "x");
        utility.DeleteFile(dir + "a.json");
        // The second call finds nothing to delete and must not throw.
        utility.DeleteFile(dir + "a.json");
        Assert.False(File.Exists(data.W + dir + "a.json"));
    }

    [Fact]
    public void DirectoryNameList_GivesTheLastSegments()
    {
        var dir = data.W + data.NewFolder();
        Directory.CreateDirectory(dir + "a/inner");
        Directory.CreateDirectory(dir + "b");
        Assert.Equal(["a", "b"], utility.GetDirectoryNameList(dir, true).Order());
        // Passing false also descends into subfolders, and "inner" is reported without its parent
        // "a".
        Assert.Equal(["a", "b", "inner"], utility.GetDirectoryNameList(dir, false).Order());
    }

    // ---- hashing ----

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")] // bytes 00, 04, 09 keep their leading zero
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void DataHash_IsLowerCaseHexWithTwoDigitsPerByte(string text, string expected)
    {
        var hash = utility.getDataHash(Encoding.ASCII.GetBytes(text));
        Assert.Equal(expected, hash);
        Assert.Equal(32, hash.Length);
    }

    /// <summary>
    /// The sizes surround a block of 1 &lt;&lt; 20 bytes (1,048,576): empty, one byte, one short of
    /// a block, 17 over it, and exactly three blocks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData((1 << 20) - 1)]
    [InlineData((1 << 20) + 17)]
    [InlineData(3 << 20)]
    public void FileHash_MatchesTheDigestOfTheBytes_AcrossBlockBoundaries(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on every run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        var path = data.W + data.NewFolder() + "f.bin";
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), utility.getFileHash(path));
    }

    /// <summary>
    /// An empty file still has a 32-digit digest, so the empty string can only mean that there was
    /// nothing to hash.
    /// </summary>
    [Fact]
    public void FileHash_OfAMissingFileIsEmpty() =>
        Assert.Equal("", utility.getFileHash(data.W + "no-such-file.bin"));
}
