/*
 * Runs the launcher against a shipped folder and a data folder W and checks what ResUpdate copies,
 * deletes or leaves alone. A test describes the shipped data with Ship, puts it on disk with
 * WriteShipped and calls Start, which runs the launcher up to the main scene and returns its copy
 * log lines. Both folders persist between starts within a test, so a second Start sees what the
 * first one left, above all the local checksum.txt that is compared with the shipped one. The
 * later tests call the list parser, the path check and the progress display directly, without a
 * start.
 */
using System.Text;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.IO;
using Fabrilo.Tests.library;
using Exb.Launcher;

namespace Fabrilo.Tests.launcher;

public class ResUpdateTests : LibraryTestBase
{
    /// <summary>
    /// The pictures shipped below this folder get a thumbnail during the copy; those the tests put
    /// below Unit and Anim do not.
    /// </summary>
    const string Tex = "User/vL94I3GVC/Texture/";

    // What the shipped folder holds: path → content; a path ending in "/" is a folder entry.
    readonly Dictionary<string, byte[]?> mShipped = new();

    /// <summary>
    /// Null content marks a folder entry, whose path must end in "/". Shipping a path again
    /// replaces its content, and nothing reaches the disk before WriteShipped.
    /// </summary>
    void Ship(string path, byte[]? content = null) => mShipped[path] = content;

    void Ship(string path, string text) => mShipped[path] = Encoding.UTF8.GetBytes(text);

    /// <summary>Writes the shipped files and their list; <paramref name="extraLines"/> go into the list as they are.</summary>
    void WriteShipped(params string[] extraLines)
    {
        // Each line is path, length in bytes and hash, separated by tabs; a folder has -1 and dir
        // instead. Files of entries no longer in mShipped are not removed here, so a test that
        // drops an entry deletes its file itself.
        var list = new StringBuilder();
        foreach (var (path, content) in mShipped)
        {
            if (content == null)
            {
                Directory.CreateDirectory(Shipped + path);
                list.Append(path).Append("\t-1\tdir\n");
                continue;
            }
            WriteFile(Shipped + path, content);
            list.Append(path).Append('\t').Append(content.Length).Append('\t').Append(utility.getDataHash(content)).Append('\n');
        }
        // These come after the real entries and no file is written for them, which lets a test
        // list paths that WriteFile should not be given.
        foreach (var line in extraLines) list.Append(line).Append('\n');
        WriteText(Shipped + "checksum.txt", list.ToString());
    }

    /// <summary>One start of the program up to the main scene; returns the launcher's copy log lines.</summary>
    List<string> Start()
    {
        RestartEngine();
        // The log is emptied after the restart, so the lines counted below belong to this start
        // alone.
        while (mLog.TryDequeue(out _)) { }
        LauncherScene.Register();
        // An empty main scene is enough: the launcher only needs a registered scene to hand over
        // to. The scenes are registered again for every start because the engine has been
        // restarted.
        Engine.Engine.Scenes.Register(ResUpdate.MAIN_SCENE, _ => { });
        Engine.Engine.Scenes.LoadScene(LauncherScene.NAME);
        StepUntil(() => Engine.Engine.Scenes.ActiveScene.Name == ResUpdate.MAIN_SCENE, "the main scene");
        // One line is logged for each entry copied, folders included, whether everything is copied
        // or only the differences. Thumbnails made on the way add none.
        return mLog.Where(m => m.StartsWith("_copyAll 0=") || m.StartsWith("_diffUpdate 0=")).ToList();
    }

    [Fact]
    public void A_copy_that_cannot_be_written_stops_the_update_with_a_message_and_the_next_start_copies_again()
    {
        for (var i = 0; i < 20; i++) Ship($"Room/r{i}.json", "{}");
        Ship("Language/English.json", "{\"strings\": []}");
        WriteShipped();
        // A file where the copy needs a folder: every write below it fails, as on a full or read-only disk.
        Directory.CreateDirectory(W);
        File.WriteAllText(W + "Room", "in the way");

        // The steps of Start are repeated here because Start waits for the main scene, which this
        // run must not reach.
        RestartEngine();
        LauncherScene.Register();
        Engine.Engine.Scenes.Register(ResUpdate.MAIN_SCENE, _ => { });
        Engine.Engine.Scenes.LoadScene(LauncherScene.NAME);
        ShellMainUI? shell = null;
        // The node, the component and the box may not exist during the first steps, so each step
        // looks them up afresh and treats a missing one as not shown.
        StepUntil(() => (shell = Node.Find("LauncherUI")?.GetComponent<ShellMainUI>())?.mMessageBox?.IsShown() == true, "the message about the failed copy");

        Assert.Contains("could not write", shell!.mMessageBox!.mTxtMsg!.Value);
        // The local list is written last and only after a complete copy. Were it there now, the
        // next start would take the half-filled folder for up to date.
        Assert.False(File.Exists(W + "checksum.txt"));
        Assert.NotEqual(ResUpdate.MAIN_SCENE, Engine.Engine.Scenes.ActiveScene.Name);
        // 21 files are shipped, so a copy that went on after the first failure would log far more
        // than eight lines.
        Assert.True(mLog.Count(m => m.StartsWith("copying ")) <= 8, "the copy goes on after the first failure");
        shell.mMessageBox.OnClick("btn_ok");
        // The quit request is checked after one more step, once the click has been handled.
        mHost.Step();
        Assert.True(Engine.Engine.QuitRequested);
        Assert.Equal(2, Engine.Engine.ExitCode);

        File.Delete(W + "Room");
        var copied = Start();
        Assert.Equal(mShipped.Count, copied.Count);
        Assert.True(File.Exists(W + "checksum.txt"));
    }

    [Fact]
    public void FirstStart_CopiesEverything_ThumbnailsForPicturesOnly_ThenWritesTheLocalList()
    {
        Ship(Tex + "a.png", Png(64, 32));
        Ship(Tex + "b.JPEG", Png(8, 8));
        Ship(Tex + "a.json", "{}");
        Ship("Unit/u.png", Png(8, 8));
        Ship("Anim/spin.gif", "GIF89a");
        Ship("Language/English.json", "{\"strings\": []}");
        Ship("User/vL94I3GVC/Photo/");
        Ship(Tex + "c.png", Png(16, 16));
        // c.png would get this very name for its thumbnail, so the test shows that a shipped
        // thumbnail wins over a generated one and that a thumbnail gets none of its own.
        Ship(Tex + "c_tb.png", Png(2, 2, shade: 9)); // shipped with its own thumbnail
        WriteShipped();

        var copied = Start();

        // Nine entries: eight files and the Photo folder.
        Assert.Equal(mShipped.Count, copied.Count);
        foreach (var (path, content) in mShipped)
            if (content != null) Assert.Equal(content, File.ReadAllBytes(W + path));
        Assert.True(Directory.Exists(W + "User/vL94I3GVC/Photo"));
        using (var thumb = Texture2D.DecodeImage(File.ReadAllBytes(W + Tex + "a_tb.png"))!)
            Assert.Equal((512, 512), (thumb.Width, thumb.Height));
        // The suffix goes before the extension, whose upper case is kept and still counts as a
        // picture.
        Assert.True(File.Exists(W + Tex + "b_tb.JPEG"));
        Assert.False(File.Exists(W + "Unit/u_tb.png"));
        Assert.False(File.Exists(W + "Anim/spin_tb.gif"));
        Assert.False(File.Exists(W + Tex + "a_tb.json"));
        Assert.Equal(mShipped[Tex + "c_tb.png"], File.ReadAllBytes(W + Tex + "c_tb.png"));
        Assert.False(File.Exists(W + Tex + "c_tb_tb.png"));
        // The local list is a byte-for-byte copy of the shipped one, which lets the next start see
        // at once that nothing has changed.
        Assert.Equal(File.ReadAllBytes(Shipped + "checksum.txt"), File.ReadAllBytes(W + "checksum.txt"));
    }

    [Fact]
    public void SecondStart_WithTheSameShippedData_CopiesNothing()
    {
        Ship(Tex + "a.png", Png(4, 4));
        Ship(Tex + "a.json", "{}");
        WriteShipped();
        Start();

        Assert.Empty(Start());
        Assert.True(Logged("found mLocalVersionIdFileName."));
    }

    [Fact]
    public void FileEditedOnTheDevice_IsRestoredOnlyOnceTheShippedListChanges()
    {
        Ship(Tex + "a.json", "{\"title\": \"shipped\"}");
        Ship(Tex + "b.json", "{}");
        WriteShipped();
        Start();
        File.WriteAllText(W + Tex + "a.json", "{\"title\": \"edited\"}");

        // While the two lists are equal the files themselves are not examined, so an edit made on
        // the device survives.
        Assert.Empty(Start());
        Assert.Contains("edited", File.ReadAllText(W + Tex + "a.json"));

        // The entry of a.json is the same in the old and the new list. It is restored all the
        // same, so once the lists differ the update looks at the file on the device and not only
        // at the lists.
        Ship(Tex + "c.json", "{}"); // a new version of the shipped data
        WriteShipped();
        var copied = Start();

        Assert.Contains("shipped", File.ReadAllText(W + Tex + "a.json"));
        Assert.True(File.Exists(W + Tex + "c.json"));
        Assert.Equal(2, copied.Count); // a.json restored, c.json new; b.json untouched
    }

    [Fact]
    public void EntryRemovedFromTheList_IsDeletedButARemovedFolderStays()
    {
        Ship(Tex + "a.json", "{}");
        Ship(Tex + "gone.json", "{}");
        Ship("Extra/");
        WriteShipped();
        Start();
        Assert.True(File.Exists(W + Tex + "gone.json"));

        mShipped.Remove(Tex + "gone.json");
        mShipped.Remove("Extra/");
        // WriteShipped leaves old files in place, so the shipped copy is removed by hand to match
        // the new list.
        File.Delete(Shipped + Tex + "gone.json");
        WriteShipped();
        Start();

        Assert.False(File.Exists(W + Tex + "gone.json"));
        Assert.True(File.Exists(W + Tex + "a.json"));
        // Only files are deleted with their entries. A folder may hold other things by then, so it
        // stays even when the list no longer names it.
        Assert.True(Directory.Exists(W + "Extra"));
    }

    [Fact]
    public void EscapingPaths_AreRefusedAndLogged_TheRestIsCopied()
    {
        Ship(Tex + "a.json", "{}");
        // The source really exists, so the copy would succeed if the path were not refused; a
        // missing source cannot make the test pass.
        WriteText(Shipped + "../leak.txt", "outside the shipped folder");
        // Three ways out: straight up, down and then up twice, and an absolute path. The first two
        // both end one level above the folder they start from.
        WriteShipped("../leak.txt\t7\t0123", "User/../../leak.txt\t7\t0123", Shipped + "abs.txt\t7\t0123");

        Start();

        Assert.True(File.Exists(W + Tex + "a.json"));
        Assert.False(File.Exists(mRoot + "/leak.txt"));
        // This is where simply joining W and the absolute path would have put the file.
        Assert.False(File.Exists(W + Shipped + "abs.txt"));
        Assert.Equal(3, mLog.Count(m => m.StartsWith("checksum entry refused")));
    }

    public static TheoryData<string, string> UnusableLists => new()
    {
        { "empty", "" },
        { "no entry", "# nothing listed\n\n" },
        { "cut short", "User/vL94I3GVC/Texture/a.json\t2\t" },
    };

    [Theory]
    [MemberData(nameof(UnusableLists))]
    public void AnUnusableShippedList_ChangesNothingOnTheDevice_AndIsLogged(string what, string list)
    {
        Ship(Tex + "a.json", "{}");
        Ship(Tex + "b.json", "{}");
        WriteShipped();
        Start();
        var localList = File.ReadAllBytes(W + "checksum.txt");

        // Taken at its word, a list without entries would mean that every file had been removed,
        // and a.json and b.json would be deleted. The update must therefore stop before it
        // compares anything.
        WriteText(Shipped + "checksum.txt", list);
        Assert.Empty(Start());

        Assert.True(File.Exists(W + Tex + "a.json"), what);
        Assert.True(File.Exists(W + Tex + "b.json"), what);
        Assert.Equal(localList, File.ReadAllBytes(W + "checksum.txt"));
        Assert.True(Logged("the data folder is left as it is"));
    }

    [Fact]
    public void AnUnusableShippedList_OnAFirstStart_CopiesNothingAndWritesNoLocalList()
    {
        Ship(Tex + "a.json", "{}");
        WriteShipped();
        // The line has all three fields, so counting fields does not show that it is incomplete.
        // What it lacks is the closing newline that a whole list ends with.
        WriteText(Shipped + "checksum.txt", Tex + "a.json\t2\tabc");

        Assert.Empty(Start());
        Assert.False(File.Exists(W + "checksum.txt"));
        Assert.True(Logged("cut short"));
    }

    [Fact]
    public void ACrlfList_IsCopiedOnce_AndNotAgainOnTheNextStart()
    {
        Ship(Tex + "a.json", "{}");
        Ship(Tex + "b.json", "{\"b\": 1}");
        WriteShipped();
        WriteText(Shipped + "checksum.txt", File.ReadAllText(Shipped + "checksum.txt").Replace("\n", "\r\n"));

        Assert.Equal(2, Start().Count);
        // A carriage return kept as part of the hash would make the files look different from
        // their entries and copy them again.
        Assert.Empty(Start());
        Assert.Equal("{}", File.ReadAllText(W + Tex + "a.json"));
    }

    [Fact]
    public void ARestartAfterAnInterruptedWrite_RemovesItsTemporaryFiles_AndNothingElse()
    {
        Ship(Tex + "a.json", "{}");
        WriteShipped();
        Start();
        // What interrupted writes leave: the exact temporary-name pattern, anywhere in the data folder.
        var leftovers = new[] { Tex + ".a.json.0123456789ab.tmp", ".checksum.txt.ffffffffffff.tmp", "User/.x.png.a1b2c3d4e5f6.tmp" };
        // The user's own files, named much like them, stay.
        var kept = new[]
        {
            Tex + ".a.json.0123456789AB.tmp", Tex + ".a.json.0123456789a.tmp", Tex + "a.json.0123456789ab.tmp",
            Tex + ".a.json.0123456789ab.tmp.bak", Tex + "..0123456789abc.tmp", Tex + "notes.tmp", Tex + ".hidden.tmp",
        };
        // A leftover is a dot, the file name, a dot, twelve lower-case hex digits and .tmp. The
        // kept names each miss that by a little: upper-case digits, eleven or thirteen of them, no
        // leading dot, something after .tmp, or no digits at all.
        foreach (var path in leftovers.Concat(kept)) WriteText(W + path, "x");

        // The shipped list has not changed, so this start has nothing to copy; the removal runs
        // regardless.
        Start();

        foreach (var path in leftovers) Assert.False(File.Exists(W + path), path);
        foreach (var path in kept) Assert.True(File.Exists(W + path), path);
        Assert.True(Logged("removed 3 leftovers of interrupted writes"));
    }

    [Fact]
    public void LeftoverRemoval_LeavesAFileStillBeingWritten_AndDoesNotFollowLinkedFolders()
    {
        var outside = Directory.CreateTempSubdirectory("fabrilo-outside-").FullName;
        try
        {
            var theirs = Path.Combine(outside, ".theirs.txt.0123456789ab.tmp");
            File.WriteAllText(theirs, "x");
            Directory.CreateDirectory(W);
            // A search that followed the link would find a file with a matching name outside the
            // data folder and delete it.
            Directory.CreateSymbolicLink(W + "linked", outside);
            var open = W + ".open.json.0123456789ab.tmp";
            // FileShare.None stands for a write still going on. The same file is counted and
            // removed once the stream is closed, so it was the open handle that protected it.
            using (var writing = new FileStream(open, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Assert.Equal(0, AtomicFile.RemoveLeftovers(W));
                Assert.True(File.Exists(open));
            }
            Assert.True(File.Exists(theirs));
            Assert.Equal(1, AtomicFile.RemoveLeftovers(W));
            Assert.False(File.Exists(open));
            Assert.True(File.Exists(theirs));
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void NoShippedList_GoesOnAt100Percent_TheBarShownAndTheMessageBoxHidden()
    {
        // Built as a scene of its own, with no main scene to go on to, so that it stays to be looked at.
        LauncherScene.Build(Engine.Engine.Scenes.ActiveScene);
        var updater = Node.Find("LauncherUI")!.GetComponent<ResUpdate>()!;
        var shell = updater.mShellUI!;
        // With no main scene registered the hand-over only logs a message, so the wait is for that
        // line as well as for the end of the update.
        StepUntil(() => updater.IsFinished() && Logged("scene 'main' is not registered"), "the hand-over");
        mHost.Step();

        Assert.True(Logged("Read version file error!"));
        Assert.Equal("100%", shell.GetPercentText());
        Assert.Equal("100%", shell.mTxtPercent!.Value);
        Assert.Equal(1f, shell.mSldProgress!.Value);
        Assert.True(shell.IsProgressShown());
        Assert.False(shell.mMessageBox!.IsShown());

        var answered = "";
        shell.ShowMessageBox("重试?", "OK", "Cancel", () => answered = "ok", () => answered = "cancel");
        Assert.True(shell.mMessageBox.IsShown());
        Assert.Equal("重试?", shell.mMessageBox.mTxtMsg!.Value);
        // A click runs the callback of its own button and hides the box; the other callback is not
        // run afterwards, or answered would read "ok".
        shell.mMessageBox.OnClick("btn_cancel");
        Assert.Equal("cancel", answered);
        Assert.False(shell.mMessageBox.IsShown());
    }

    [Theory]
    [InlineData("a\tb\tc", "a", "b&c")]
    [InlineData("dir/\t-1\tx", "dir/", "-1&x")]
    [InlineData("a\tb\tc\r", "a", "b&c")] // a list written with CRLF reads as its lines
    [InlineData("a\t\tc", "a", "")]
    [InlineData("a\tb", null, null)]          // two fields
    [InlineData("a\tb\tc\td", null, null)]    // four fields
    [InlineData("# comment", null, null)]
    [InlineData("", null, null)]
    public void ParseChecksumFile_TakesExactlyThreeFieldLines(string line, string? path, string? value)
    {
        // The added line shows that a line which is skipped does not end the parsing. Accepted
        // lines give the path as key and the other two fields joined by "&", but an empty middle
        // field leaves the value empty.
        var map = ResUpdate.ParseChecksumFile(line + "\nkeep\t1\tz\n");
        if (path == null) Assert.Equal(["keep"], map.Keys);
        else Assert.Equal(value, map[path]);
    }

    [Fact]
    public void ParseChecksumFile_ALaterLineReplacesAnEarlierOne_EmptyTextGivesAnEmptyMap()
    {
        var map = ResUpdate.ParseChecksumFile("a\t1\tx\nb\t1\ty\na\t2\tz\n");
        Assert.Equal(["a", "b"], map.Keys);
        // The later line wins, yet the key keeps its first place in the order.
        Assert.Equal("2&z", map["a"]);
        Assert.Empty(ResUpdate.ParseChecksumFile(""));
        Assert.True(Logged("Read version file error!"));
    }

    /// <summary>
    /// A backslash counts as a separator too, although Linux would take it for part of a name. A
    /// name ending in "/" is allowed, as folder entries need it, and the empty path is refused.
    /// </summary>
    [Theory]
    [InlineData("User/x/Texture/a.png", true)]
    [InlineData("Extra/", true)]
    [InlineData("../a", false)]
    [InlineData("User/../../a", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("User\\..\\a", false)]
    [InlineData("", false)]
    public void IsSafeEntryPath_StaysInsideTheDataFolder(string path, bool safe) => Assert.Equal(safe, ResUpdate.IsSafeEntryPath(path));

    [Theory]
    [InlineData(3, 8, "加载数据38%")]  // 37.5 rounds to the even 38
    [InlineData(1, 8, "加载数据12%")]  // 12.5 rounds to the even 12
    [InlineData(0, 8, "加载数据0%")]
    [InlineData(7, 8, "加载数据88%")]
    [InlineData(8, 8, "100%")]
    [InlineData(9, 8, "100%")]
    public void Progress_LabelIsTheWholePercentageRoundedHalfToEven(int done, int total, string label)
    {
        var shell = new Node("shell").AddComponent<ShellMainUI>();
        // Eighths are exact in binary, so 3 / 8 gives exactly 37.5 and the test really meets the
        // halfway case. 9 / 8 is cut to 1, and at 1 the label drops its leading text.
        shell.SetProgress((float)done / total);
        Assert.Equal(label, shell.GetPercentText());
        Assert.Equal(Math.Min(1f, (float)done / total), shell.GetProgress());
    }

    [Fact]
    public void Progress_FollowsTheFilesHandled()
    {
        var node = new Node("launcher");
        var shell = node.AddComponent<ShellMainUI>();
        var updater = node.AddComponent<ResUpdate>();
        updater.mShellUI = shell;
        updater.mTotalNum = 8;
        updater.mCurrentNumber = 3;
        updater.RefreshProgress();
        Assert.Equal("加载数据38%", shell.GetPercentText());
        // With a total of zero there is nothing to wait for, so the bar shows 100% even though
        // mCurrentNumber is still 3.
        updater.mTotalNum = 0;
        updater.RefreshProgress();
        Assert.Equal("100%", shell.GetPercentText());
    }
}
