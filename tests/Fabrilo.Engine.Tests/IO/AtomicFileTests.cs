/*
 * Checks that a file is written under a temporary name first and only then takes the target's
 * place, so that a failure leaves the old content and no debris. Each test works in its own
 * folder, `mDir`, which `Dispose` deletes. The static `BeforeReplace` hook receives the temporary
 * path once the content is written, so a test can inspect that file or throw at that moment. A
 * hook must ignore paths outside `mDir` and be reset to null in `finally`, because it is seen by
 * all writes in the process.
 */
using Fabrilo.Engine.IO;

namespace Fabrilo.Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("fabrilo-atomic-").FullName;

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    string PathOf(string name) => Path.Combine(mDir, name);

    [Fact]
    public void Write_ReplacesTheFileAndLeavesNothingBeside()
    {
        var target = PathOf("a.bin");
        AtomicFile.Write(target, [1, 2]);
        AtomicFile.Write(target, [3]);
        Assert.Equal([3], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(mDir));
    }

    public enum Failing { Write, Copy }

    [Theory]
    [InlineData(Failing.Write)]
    [InlineData(Failing.Copy)]
    public void AFailureBeforeTheRename_KeepsTheOldFileAndRemovesTheTemporaryOne(Failing which)
    {
        var target = PathOf("record.json");
        var source = PathOf("source.json");
        File.WriteAllText(target, "old");
        File.WriteAllText(source, "new");
        string? seen = null;
        AtomicFile.BeforeReplace = temp =>
        {
            // Other tests write at the same time: only this folder's write fails.
            if (!temp.StartsWith(mDir, StringComparison.Ordinal)) return;
            // Read before the throw, to show that the temporary file already holds the complete
            // new content while the target still has the old.
            seen = File.ReadAllText(temp);
            Assert.True(AtomicFile.IsTempName(Path.GetFileName(temp)));
            throw new IOException("simulated crash");
        };
        try
        {
            // `Throws` wants exactly `IOException`, so the hook's exception must come through
            // unwrapped, and a failed assertion inside the hook is not mistaken for it.
            Assert.Throws<IOException>(() =>
            {
                if (which == Failing.Write) AtomicFile.Write(target, "new"u8);
                else AtomicFile.Copy(source, target);
            });
        }
        finally { AtomicFile.BeforeReplace = null; }
        Assert.Equal("new", seen);
        Assert.Equal("old", File.ReadAllText(target));
        // Both sides are sorted because `GetFiles` promises no order. The source must survive a
        // failed copy too.
        Assert.Equal(new[] { target, source }.Order(), Directory.GetFiles(mDir).Order());
    }

    [Fact]
    public void WithoutReplace_AnExistingFileIsKeptAndTheWriteFails()
    {
        var target = PathOf("key");
        File.WriteAllBytes(target, [7]);
        // With `replace: false` an existing target is an error, and the temporary file must be
        // gone after it as well.
        Assert.Throws<IOException>(() => AtomicFile.Write(target, [8], replace: false));
        Assert.Equal([7], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(mDir));
    }

    [Fact]
    public void AMissingFolder_FailsWithoutCreatingAnything()
    {
        // `ThrowsAny` also accepts subclasses such as `DirectoryNotFoundException`.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(PathOf("no/such/file"), [1]));
        Assert.Empty(Directory.GetFileSystemEntries(mDir));
    }

    [Fact]
    public void TheModeIsTheOwnersOnlyFromCreation()
    {
        if (OperatingSystem.IsWindows()) return;
        var target = PathOf("private");
        // Stays null if the hook never sees this folder's file, which then fails the comparison.
        // Checking the mode before the rename shows the content is not open to others even for a
        // moment.
        UnixFileMode? modeOfTemp = null;
        AtomicFile.BeforeReplace = temp =>
        {
            if (temp.StartsWith(mDir, StringComparison.Ordinal)) modeOfTemp = File.GetUnixFileMode(temp);
        };
        try { AtomicFile.Write(target, [1], unixMode: UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        finally { AtomicFile.BeforeReplace = null; }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, modeOfTemp);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    /// <summary>
    /// A leading dot and a `.tmp` ending are not enough: `.notes.tmp` is refused because it lacks
    /// the token between the file's name and the ending.
    /// </summary>
    [Theory]
    [InlineData(".scene.json.0123456789ab.tmp", true)]
    [InlineData("scene.json", false)]
    [InlineData("scene.tmp", false)]
    [InlineData(".hidden", false)]
    [InlineData(".notes.tmp", false)]
    public void IsTempName_KnowsOnlyItsOwnNames(string name, bool expected) =>
        Assert.Equal(expected, AtomicFile.IsTempName(name));
}
