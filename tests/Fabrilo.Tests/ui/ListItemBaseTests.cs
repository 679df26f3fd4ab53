/*
 * Covers the list item classes: which button name reaches which callback, what the setters do with
 * and without controls, and who owns an icon's texture. Callback tests call Hook to make every
 * callback write a line to mCalls, then click and compare the lines in order. Items come either
 * from Make, as a component on a root node, or from Item, as a full template under the top anchor.
 * The icon loader and the writable path are static, so both are saved per test and restored in
 * Dispose.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class ListItemBaseTests : IDisposable
{
    readonly UiHost mUi = new();
    /// <summary>
    /// Filled by the callbacks from Hook; xUnit creates a new instance for each case, so it starts
    /// empty every time.
    /// </summary>
    readonly List<string> mCalls = new();
    readonly IIconLoader mSavedLoader = IIconLoader.Instance;
    readonly string mSavedWritable = AssetReader.mWritablePath;

    public void Dispose()
    {
        // Statics go back first, so a test that swapped the loader or path cannot influence the
        // next one even though the host is discarded.
        IIconLoader.Instance = mSavedLoader;
        AssetReader.mWritablePath = mSavedWritable;
        mUi.Dispose();
    }

    /// <summary>
    /// Builds the item from its template, child controls included, which tests need when they click
    /// real buttons or read labels, icons and button nodes.
    /// </summary>
    T Item<T>(UIItemID id) where T : ListItemBase
    {
        var node = mUi.Mgr.GetUIItem(id, mUi.Mgr.mAnchorTop)!;
        return node.GetComponent<T>()!;
    }

    /// <summary>
    /// Registers only the callbacks a class offers. The delete line carries name and index, as in
    /// "delete:linen#7", to prove that the item passed in is the one clicked.
    /// </summary>
    void Hook(ListItemBase item)
    {
        item.SetClickCb(i => mCalls.Add($"click:{i.GetName()}"));
        // DesignItem2 and ProductElemItem have no case of their own, yet the table below expects
        // delete and detail from them: they match a case through their base class. A new class
        // outside those hierarchies needs its own case, or only its click is recorded.
        switch (item)
        {
            case DesignItem d:
                d.SetSketchCB(() => mCalls.Add("sketch"));
                d.SetDetailCB(() => mCalls.Add("detail"));
                d.SetDeleteCB(i => mCalls.Add($"delete:{i.GetName()}#{i.GetIndex()}"));
                break;
            case SceneItem s:
                s.SetDetailCB(() => mCalls.Add("detail"));
                s.SetDeleteCB(i => mCalls.Add($"delete:{i.GetName()}#{i.GetIndex()}"));
                break;
            case StyleItem st:
                st.SetSketchCB(() => mCalls.Add("sketch"));
                break;
            case ClothTagItem c:
                c.SetSketchCB(() => mCalls.Add("sketch"));
                c.SetDetailCB(() => mCalls.Add("detail"));
                break;
        }
    }

    /// <summary>
    /// Attaches the class to a plain root node without a template, enough for OnClick, which takes
    /// the button's name as text. An unlisted name yields the base class.
    /// </summary>
    static ListItemBase Make(string cls)
    {
        var n = UITemplates.CreateRoot(cls);
        return cls switch
        {
            "DesignItem" => n.AddComponent<DesignItem>(),
            "DesignItem2" => n.AddComponent<DesignItem2>(),
            "DesignTagItem" => n.AddComponent<DesignTagItem>(),
            "SceneItem" => n.AddComponent<SceneItem>(),
            "StyleItem" => n.AddComponent<StyleItem>(),
            "ClothTagItem" => n.AddComponent<ClothTagItem>(),
            "ProductElemItem" => n.AddComponent<ProductElemItem>(),
            _ => n.AddComponent<ListItemBase>(),
        };
    }

    /// <summary>
    /// The third value lists the expected calls in order, separated by spaces; an empty one means
    /// the button is ignored. StyleItem reports a click for any name and adds the sketch call after
    /// it for btn_sketch, hence "click:linen sketch".
    /// </summary>
    [Theory]
    [InlineData("DesignItem", "btn_click", "click:linen")]
    [InlineData("DesignItem", "btn_sketch", "sketch")]
    [InlineData("DesignItem", "btn_detail", "detail")]
    [InlineData("DesignItem", "btn_delete", "delete:linen#7")]
    [InlineData("DesignItem", "btn_other", "")]
    [InlineData("DesignItem2", "btn_delete", "delete:linen#7")]
    [InlineData("DesignTagItem", "btn_click", "click:linen")]
    [InlineData("DesignTagItem", "btn_detail", "")]
    [InlineData("SceneItem", "btn_detail", "detail")]
    [InlineData("SceneItem", "btn_delete", "delete:linen#7")]
    [InlineData("SceneItem", "btn_sketch", "")]
    [InlineData("StyleItem", "btn_sketch", "click:linen sketch")]
    [InlineData("StyleItem", "anything", "click:linen")]
    [InlineData("ClothTagItem", "btn_sketch", "sketch")]
    [InlineData("ProductElemItem", "btn_detail", "detail")]
    [InlineData("ClothTagItem", "btn_delete", "")]
    [InlineData("ListItemBase", "whatever", "click:linen")]
    public void Buttons_reach_the_callbacks_of_their_class(string cls, string button, string expected)
    {
        var item = Make(cls);
        item.SetName("linen");
        item.SetIndex(7);
        Hook(item);

        item.OnClick(button);

        // Dropping empty entries turns "" into an empty array; a plain split would give one empty
        // string and never equal an empty list.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), mCalls);
    }

    [Fact]
    public void Unset_callbacks_are_skipped()
    {
        var item = Make("DesignItem");
        // There is no assertion because the test passes when none of the four clicks throws.
        foreach (var b in new[] { "btn_click", "btn_sketch", "btn_detail", "btn_delete" }) item.OnClick(b);
    }

    [Fact]
    public void A_click_on_the_template_reaches_the_item()
    {
        var item = Item<DesignItem>(UIItemID.design_item);
        item.SetName("cotton");
        Hook(item);
        mUi.Host.Step();

        mUi.Click("btn_delete");
        mUi.Click("btn_click");

        // The index was never set, so the delete line ends in its default, 0.
        Assert.Equal(new[] { "delete:cotton#0", "click:cotton" }, mCalls);
    }

    [Fact]
    public void Visibility_setters_switch_the_button_nodes()
    {
        var item = Item<DesignItem>(UIItemID.design_item);
        item.SetSketchVisible(false);
        item.SetDeleteVisible(false);
        Assert.False(item.mBtnSketch!.ActiveSelf);
        Assert.True(item.mBtnDetail!.ActiveSelf);
        Assert.False(item.mBtnDelete!.ActiveSelf);
    }

    [Fact]
    public void Title_and_tint_defaults_without_the_controls()
    {
        // Without a title or icon control the setter has no effect and the getters fall back to an
        // empty title, white and null instead of throwing.
        var bare = Make("ListItemBase");
        bare.SetTitle("x");
        Assert.Equal("", bare.GetTitle());
        Assert.Equal(Color.White, bare.GetIconColor());
        Assert.Null(bare.GetIcon());

        var item = Item<DesignItem>(UIItemID.design_item);
        item.SetTitle("Linen 204");
        item.SetIconColor(Color.Red);
        Assert.Equal("Linen 204", item.GetTitle());
        Assert.Equal(Color.Red, item.GetIconColor());
    }

    [Fact]
    public void A_second_icon_replaces_the_first_and_the_item_frees_what_it_owns()
    {
        var item = Item<DesignItem>(UIItemID.design_item);
        var first = new Texture2D(8, 8);
        var second = new Texture2D(16, 4);

        // The item takes ownership of a texture handed to it: the second call destroys the first
        // texture, and destroying the item's node destroys the second. A caller must not keep
        // using a texture after passing it in.
        item.OnIconReady(first);
        item.OnIconReady(second);

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, item.GetIcon()!.Texture);
        // The icon's rectangle follows the new texture's size, 16 by 4, rather than keeping the 8
        // by 8 of the first.
        Assert.Equal(new UiRect(0, 0, 16, 4), item.GetIcon()!.Rect);

        EngineObject.DestroyImmediate(item.Node);
        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// Stands in for the real loader: it loads nothing, notes each request and keeps the latest
    /// callback so the test can deliver a texture itself.
    /// </summary>
    sealed class RecordingLoader : IIconLoader
    {
        public readonly List<(string path, int task)> Queued = new();
        public IIconLoader.IconReadyCb? Last;
        public void AddAsyncTask(string path, int taskID, IIconLoader.IconReadyCb cb)
        {
            Queued.Add((path, taskID));
            Last = cb;
        }
    }

    [Fact]
    public void Icons_are_queued_with_the_extension_of_the_file_that_exists()
    {
        var dir = Directory.CreateTempSubdirectory("fabrilo-icons-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "User/a/Texture"));
            // Two candidates exist for the same base name, and the queue must receive the .JPG
            // one, so this also pins which extension is preferred.
            File.WriteAllBytes(Path.Combine(dir, "User/a/Texture/linen_tb.JPG"), new byte[] { 1 });
            File.WriteAllBytes(Path.Combine(dir, "User/a/Texture/linen_tb.jpeg"), new byte[] { 1 });
            // The trailing slash matters: the expected path below is this prefix directly followed
            // by the relative name.
            AssetReader.mWritablePath = dir + "/";
            var loader = new RecordingLoader();
            IIconLoader.Instance = loader;
            var item = Item<DesignItem>(UIItemID.design_item);

            item.SetIconAsync("User/a/Texture/linen_tb", 3);
            // A name with no matching file is still queued, with an empty path and the same task
            // number, so the loader hears of each request.
            item.SetIconAsync("User/a/Texture/missing", 3);
            var tex = new Texture2D(2, 2);
            // Last holds the callback of the second request; calling it puts the texture in
            // mTexFixed.
            loader.Last!(tex);

            Assert.Equal((dir + "/User/a/Texture/linen_tb.JPG", 3), loader.Queued[0]);
            Assert.Equal(("", 3), loader.Queued[1]);
            Assert.Same(tex, item.mTexFixed);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_loader_nothing_arrives()
    {
        IIconLoader.Instance = new NoIconLoader();
        var item = Item<DesignItem>(UIItemID.design_item);
        item.SetIconAsync("nothing", 1);
        Assert.Null(item.mTexFixed);
    }
}
