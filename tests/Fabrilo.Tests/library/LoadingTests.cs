/*
 * Checks how the asset reader loads fabric textures, picture batches, file batches, single texts
 * and images from a temporary data folder. Some loads answer before the call returns, others only
 * while the headless engine is stepped, so a test waits for a callback before it asserts. Where no
 * callback is due, it drains the workers and steps a few frames, which gives an unwanted answer
 * time to arrive. A picture batch is filled by AddAsyncTask under a number and run by
 * StartAsyncTask under the same number.
 */
using Exb;
using Fabrilo.Engine;
using Exb.Library;

namespace Fabrilo.Tests.library;

public class LoadingTests : LibraryTestBase
{
    const string User = "u1";

    /// <summary>
    /// Texture records must be on disk before this runs, since LoadTexture finds a picture's name
    /// through the loaded library.
    /// </summary>
    void LoadLibrary()
    {
        var done = false;
        Reader.LoadUser(User, () => done = true);
        StepUntil(() => done, "the library");
    }

    string TextureFolder => W + "User/" + User + "/Texture/";

    /// <summary>
    /// The record f names f.png, which is never written, and the second name has no record at all.
    /// Both callbacks get null before LoadTexture returns, so no frame is stepped.
    /// </summary>
    [Fact]
    public void LoadTexture_MissingPictureOrRecordAnswersNoneAtOnce()
    {
        WriteRecord("User/" + User + "/Texture/f.json", Fabric("f"));
        LoadLibrary();
        var answers = new List<Texture2D?>();
        Reader.LoadTexture("f", User, answers.Add);
        Reader.LoadTexture("unknown", User, answers.Add);
        Assert.Equal([null, null], answers);
    }

    /// <summary>
    /// The threshold itself still counts as untiled: 0.01 loads f.png, and only a value above it,
    /// here 0.0101, loads the picture named in picture_proc. The texture takes its name from the
    /// file without the extension, which is how the test tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(0f, "f")]
    [InlineData(0.01f, "f")]
    [InlineData(0.0101f, "f_proc")]
    public void LoadTexture_TwoLoadsInOneFrameShareOneTexture_TiledPictureAboveTheRepeatThreshold(float tiling, string picture)
    {
        WriteRecord("User/" + User + "/Texture/f.json", Fabric("f", tiling: tiling));
        WriteFile(TextureFolder + "f.png", Png(4, 4));
        WriteFile(TextureFolder + "f_proc.png", Png(8, 8));
        LoadLibrary();

        Texture2D? first = null, second = null;
        Reader.LoadTexture("f", User, t => first = t);
        Reader.LoadTexture("f", User, t => second = t);
        Assert.Null(first); // a read, not an answer from memory
        StepUntil(() => first != null && second != null, "both loads");

        // The second request came while the first was still being read, and it has to join that
        // read; two separate reads would give two textures for one cache key.
        Assert.Same(first, second);
        Assert.Equal(picture, first!.Name);
        Assert.Equal(1, Reader.GetTextureCacheCount());
        Texture2D? third = null;
        Reader.LoadTexture("f", User, t => third = t);
        Assert.Same(first, third); // cached: at once
    }

    string Picture(string name, int size = 4)
    {
        var path = W + "pics/" + name + ".png";
        WriteFile(path, Png(size, size));
        return path;
    }

    /// <summary>
    /// Requests for the same path are grouped at the place where that path was first added. Adding
    /// b, a, b, c therefore delivers b1, b2, a, c, not b1, a, b2, c. Both b callbacks still get
    /// separate textures, so one owner can destroy its own without harming the other.
    /// </summary>
    [Fact]
    public void Batch_DeliversInOrderOfAdding_EachCallbackOwningItsTexture_ThenFinishes()
    {
        var a = Picture("a");
        var b = Picture("b");
        var c = Picture("c");
        var got = new List<(string, Texture2D?)>();
        var finished = 0;
        Reader.AddAsyncTask(b, 7, t => got.Add(("b1", t)));
        Reader.AddAsyncTask(a, 7, t => got.Add(("a", t)));
        Reader.AddAsyncTask(b, 7, t => got.Add(("b2", t)));
        Reader.AddAsyncTask(c, 7, t => got.Add(("c", t)));
        Reader.StartAsyncTask(7, () =>
        {
            Assert.Equal(4, got.Count); // every picture came before the finish
            finished++;
        });
        StepUntil(() => finished > 0, "the batch");

        Assert.Equal(["b1", "b2", "a", "c"], got.Select(g => g.Item1));
        Assert.All(got, g => Assert.NotNull(g.Item2));
        Assert.NotSame(got[0].Item2, got[1].Item2);
        // The reader forgets the task as soon as it has finished, while the task's node is looked
        // for only after one more frame.
        Assert.False(Reader.HasAsyncTask(7));
        mHost.Step();
        Assert.Null(Node.Find("AsyncTask_7"));
    }

    /// <summary>
    /// Adding through the reader to a running batch starts it over: a, b and the first finish
    /// callback are dropped, and the batch holds c alone. It also has to be started again, or c
    /// would never be delivered.
    /// </summary>
    [Fact]
    public void Batch_AddingToARunningTaskStopsItAndLeavesOnlyTheNewPicture()
    {
        var got = new List<string>();
        Reader.AddAsyncTask(Picture("a"), 3, _ => got.Add("a"));
        Reader.AddAsyncTask(Picture("b"), 3, _ => got.Add("b"));
        Reader.StartAsyncTask(3, () => got.Add("first finished"));
        Assert.True(Reader.GetAsyncTask(3)!.IsTaskBegan());

        Reader.AddAsyncTask(Picture("c"), 3, _ => got.Add("c"));
        var task = Reader.GetAsyncTask(3)!;
        Assert.False(task.IsTaskBegan());
        Assert.Equal(1, task.GetPictureCount());

        Reader.StartAsyncTask(3, () => got.Add("finished"));
        StepUntil(() => got.Contains("finished"), "the restarted batch");
        mHost.DrainWorkers();
        Assert.Equal(["c", "finished"], got);
    }

    /// <summary>
    /// Calling the task directly does not restart it as the reader's method does. The running batch
    /// stays as it was, with one picture, and the refusal shows only in the log.
    /// </summary>
    [Fact]
    public void Batch_AddingToTheTaskItselfWhileItRunsIsRefused()
    {
        Reader.AddAsyncTask(Picture("a"), 4, null);
        Reader.StartAsyncTask(4, null);
        var task = Reader.GetAsyncTask(4)!;
        task.AddAsyncTask(Picture("b"), null);
        Assert.Equal(1, task.GetPictureCount());
        Assert.True(Logged("Async task  has began!!!!!"));
    }

    /// <summary>
    /// A number nobody added to counts as an empty batch, so the finish callback runs inside
    /// StartAsyncTask and a waiting caller is not left hanging.
    /// </summary>
    [Fact]
    public void Batch_UnknownIdFinishesAtOnce()
    {
        var finished = false;
        Reader.StartAsyncTask(12345, () => finished = true);
        Assert.True(finished);
    }

    /// <summary>
    /// A missing file and one that does not decode get no callback at all, not even one with null,
    /// unlike in LoadTexture. Only the finish callback tells a caller that the batch has ended.
    /// </summary>
    [Fact]
    public void Batch_UnreadableFilesAreSkippedAndTheBatchStillFinishes()
    {
        var garbage = W + "pics/garbage.png";
        WriteText(garbage, "not a picture");
        var got = new List<string>();
        var finished = false;
        Reader.AddAsyncTask(Picture("a"), 5, _ => got.Add("a"));
        Reader.AddAsyncTask(W + "pics/missing.png", 5, _ => got.Add("missing"));
        Reader.AddAsyncTask(garbage, 5, _ => got.Add("garbage"));
        Reader.AddAsyncTask(Picture("d"), 5, _ => got.Add("d"));
        Reader.StartAsyncTask(5, () => finished = true);
        StepUntil(() => finished, "the batch");
        Assert.Equal(["a", "d"], got);
    }

    [Fact]
    public void Batch_RemovedTaskDeliversNothingMore()
    {
        var got = new List<string>();
        var finished = false;
        for (int i = 0; i < 6; i++)
        {
            // A local copy gives each callback its own name; capturing i would make them all see
            // its last value.
            var name = "p" + i;
            Reader.AddAsyncTask(Picture(name), 6, _ => got.Add(name));
        }
        Reader.StartAsyncTask(6, () => finished = true);
        // Removal comes before any frame is stepped, and it cancels the finish callback along with
        // the pictures.
        Reader.RemoveAsyncTask(6);
        mHost.DrainWorkers();
        mHost.Step(3);
        Assert.Empty(got);
        Assert.False(finished);
    }

    /// <summary>
    /// The name handed over is the file name up to its first dot, so three.v2.json arrives as
    /// three. The missing b/two.json is left out without disturbing the order of the rest.
    /// </summary>
    [Fact]
    public void FileBatch_UnreadableFileIsSkippedAndAllStillComes()
    {
        WriteText(W + "b/one.json", "1");
        WriteText(W + "b/three.v2.json", "3");
        var got = new List<string>();
        var all = false;
        // Absolute paths inside the data folder and relative ones both work.
        Reader.LoadFileBatch([W + "b/one.json", "b/two.json", "b/three.v2.json"], (text, name) => got.Add(name + "=" + text), () => all = true);
        StepUntil(() => all, "the file batch");
        Assert.Equal(["one=1", "three=3"], got);
    }

    [Fact]
    public void FileBatch_EmptyFinishesAtOnce()
    {
        var all = false;
        Reader.LoadFileBatch([], null, () => all = true);
        Assert.True(all);
    }

    [Fact]
    public void LoadTextFile_FailureCallsNothing()
    {
        WriteText(W + "a.txt", "hello");
        string? a = null, b = null;
        Reader.LoadTextFile("a.txt", t => a = t);
        Reader.LoadTextFile2("missing.txt", "x", (t, _) => b = t);
        mHost.DrainWorkers();
        mHost.Step(2);
        Assert.Equal("hello", a);
        Assert.Null(b);
    }

    [Fact]
    public void LoadImage_EveryCallGivesANewTexture()
    {
        WriteFile(W + "User/" + User + "/Photo/p.png", Png(3, 2));
        var got = new List<Texture2D?>();
        Reader.LoadImage("Photo/p.png", User, got.Add);
        Reader.LoadImageFullPath("file:///" + W.TrimStart('/') + "User/" + User + "/Photo/p.png", got.Add);
        Reader.LoadImage("Photo/p.png", "", got.Add); // nothing without an account
        Reader.LoadImage("Photo/none.png", User, got.Add); // a failed read calls nothing
        WriteFile(mRoot + "/outside.png", Png(3, 2));
        // From User/u1/ the three parent steps lead to the test's root folder, where outside.png
        // really exists. The missing answer is therefore a refusal and not a file that was not
        // found.
        Reader.LoadImage("../../../outside.png", User, got.Add); // refused: it leaves the data folder
        mHost.DrainWorkers();
        mHost.Step(2);
        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0], got[1]);
        Assert.All(got, t => Assert.Equal((3, 2), (t!.Width, t.Height)));
        Assert.Equal(0, Reader.GetTextureCacheCount());
    }

    [Fact]
    public void Recycle_KeepsTheListedKeysAndAnEmptyListEmptiesTheCache()
    {
        foreach (var n in new[] { "f", "g" })
        {
            WriteRecord("User/" + User + "/Texture/" + n + ".json", Fabric(n));
            WriteFile(TextureFolder + n + ".png", Png(2, 2));
        }
        LoadLibrary();
        var textures = new List<Texture2D?>();
        Reader.LoadTexture("f", User, textures.Add);
        Reader.LoadTexture("g", User, textures.Add);
        StepUntil(() => textures.Count == 2, "both fabrics");

        // Cache keys are paths relative to the data folder, with forward slashes and the
        // extension.
        var keyF = "User/" + User + "/Texture/f.png";
        Reader.RecycleUnusedTex([keyF]);
        Assert.NotNull(Reader.GetCachedTexture(keyF));
        Assert.Equal(1, Reader.GetTextureCacheCount());

        Reader.RecycleUnusedTex([]);
        Assert.Equal(0, Reader.GetTextureCacheCount());
        // Recycling destroys the textures themselves, even those already handed to callers, so a
        // caller must list the key of each picture it still shows.
        Assert.All(textures, t => Assert.True(t!.IsDestroyed));
    }

    [Fact]
    public void IconLoader_IsTheAssetManagersBatch_AndHandsOverTheTextureItself()
    {
        // 1 x 2: a red top row over a blue bottom row, as a picture file stores it.
        using var source = new Texture2D(1, 2, TextureFormat.RGBA32, false);
        source.SetPixels32([0, 0, 255, 255, 255, 0, 0, 255]); // texture rows run bottom first
        var path = W + "pics/icon.png";
        WriteFile(path, source.EncodeToPNG());
        var reader = Reader;
        Assert.Same(reader, IIconLoader.Instance);

        var icons = new List<Texture2D>();
        // Pictures are added through the interface but started through the reader, which works
        // because both are one object with one set of batches.
        IIconLoader.Instance.AddAsyncTask(path, 9, icons.Add);
        IIconLoader.Instance.AddAsyncTask("", 9, icons.Add); // no file: nothing queued
        var finished = false;
        reader.StartAsyncTask(9, () => finished = true);
        StepUntil(() => finished, "the icon batch");

        var icon = Assert.Single(icons);
        Assert.Equal((1, 2), (icon.Width, icon.Height));
        // No copy turned top to bottom: the interface draws the texture as the file put it, bottom row first.
        Assert.Equal([0, 0, 255, 255, 255, 0, 0, 255], icon.GetPixels32());
    }

    [Fact]
    public void SpriteFromTexture_WholeTexturePivotAtTheLowerLeft()
    {
        // A null texture gives a null sprite instead of an exception, so callers need to check the
        // result.
        Assert.Null(AssetReader.GetSpriteFromTexture2D(null));
        using var tex = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        var sprite = AssetReader.GetSpriteFromTexture2D(tex)!;
        Assert.Equal((0f, 0f, 4f, 2f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
    }

    /// <summary>
    /// The array is sorted in place. The time stamps are padded to a fixed width, so their text
    /// order is also their order in time.
    /// </summary>
    [Fact]
    public void SortAsFileName_NewestTimeStampFirst()
    {
        string[] files = ["S/2019-01-01-10-00-00.json", "S/2019-02-01-10-00-00.json", "S/2018-12-31-23-59-59.json"];
        AssetReader.SortAsFileName(files);
        Assert.Equal(["S/2019-02-01-10-00-00.json", "S/2019-01-01-10-00-00.json", "S/2018-12-31-23-59-59.json"], files);
    }
}
