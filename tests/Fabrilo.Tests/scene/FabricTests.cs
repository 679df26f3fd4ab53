/*
 * Dresses the parts of a sofa in fabrics and checks the outcome in the scene's working copy, in
 * the materials on the nodes and in the change history. OpenAndSelect opens Bedroom01 and clicks
 * the parts, and the calls that change fabric, offset or tile then act on that selection. A change
 * reaches the working copy at once but its picture may come frames later, so Shown steps the host
 * until both agree. The sofa's three parts start out in F1, F2 and F3, and the undo tests count on
 * that.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Exb.Scene;

namespace Fabrilo.Tests.scene;

public class FabricTests : SceneTestBase
{
    /// <summary>
    /// Owner and name joined by "&amp;" is the form ChangeCloth and the history take; the working
    /// copy's texture field holds the bare name, such as F4.
    /// </summary>
    const string A = Sys + "&F2", B = Sys + "&F3", C = Sys + "&F4", D = Sys + "&F1";

    Node Sofa => RoomNode("sofa01");

    void OpenAndSelect(params int[] parts)
    {
        Start();
        Open("Bedroom01");
        // Multi-selection is set before the clicks, so that several parts end up selected
        // together; for a single part it is switched off.
        Mgr.SetMultySelection(parts.Length > 1);
        foreach (var i in parts) Mgr.OnSelectedDecoration(Sofa.GetChild(i), ["click"]);
    }

    /// <summary>The fabric part <paramref name="part"/> shows once its picture has caught up with the record.</summary>
    string? Shown(int part)
    {
        // The wait compares with the record, not with an expected name, so it ends even when a
        // change wrote the wrong fabric, and the caller's assert then shows which one.
        StepUntil(() => FabricOf(Sofa.GetChild(part)) == Mgr.GetCurrentSceneInfo()!.decorations![0].mat![part].texture, "the picture of part " + part);
        return FabricOf(Sofa.GetChild(part));
    }

    static HistoryMgr History => HistoryMgr.GetHistoryMgr();

    /// <summary>
    /// Worked from the rows: tile 1 on a fabric 40 by 20 gives 80/40 = 2 and 80/20 = 4; a uv scale
    /// of 2.5 on 100 by 50 gives 200/100 = 2 and 200/50 = 4. With size 0 the division is left out
    /// and the tile is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 80, 80, 1, 1)]
    [InlineData(1, 1, 1, 40, 20, 2, 4)]
    [InlineData(2, 0.5f, 1, 160, 80, 1, 0.5f)]
    [InlineData(1, 1, 2.5f, 100, 50, 2, 4)]
    [InlineData(3, 3, 1, 0, 0, 3, 3)] // no size recorded: one repeat per texture unit
    public void RepeatScale_IsTileTimesUvScaleTimes80OverTheFabricSize(float tx, float ty, float uv1, float w, float h, float sx, float sy)
    {
        var s = ExhibitionMgr.FabricScale(new Vector2(tx, ty), uv1, w, h);
        Assert.Equal(sx, s.X, 5);
        Assert.Equal(sy, s.Y, 5);
    }

    [Fact]
    public void Dressing_SetsWhiteMetallicRepeatAndOffset_AndOnlyAsManyChildrenAsThereAreEntries()
    {
        Start();
        var node = new Node("probe");
        // Three children but two entries: the third child must keep the material it came with,
        // which the last two checks confirm.
        for (var i = 0; i < 3; i++) Part("p" + i, Vector3.Zero, node);
        var mats = new[] { Mat("F1", 2), Mat("F2") };
        mats[0].offset = new Vector2(0.25f, -0.5f);
        Mgr.applyMaterials(node, Reader.GetDecorationInfo(RoomSofa, Sys), mats);
        StepUntil(() => FabricOf(node.GetChild(0)) == "F1" && FabricOf(node.GetChild(1)) == "F2", "the pictures");

        var m0 = MaterialOf(node.GetChild(0));
        Assert.Equal("F1", FabricOf(node.GetChild(0)));
        Assert.Equal(Color.White, m0.GetColor("_Color"));
        Assert.Equal(0.6f, m0.GetFloat("_Metallic"), 5);
        // Tile 2 on F1, which is 40 by 20, repeats 2 * 80 / 40 = 4 times across and 2 * 80 / 20 =
        // 8 times up.
        Assert.Equal(new Vector2(4, 8), m0.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.25f, -0.5f), m0.GetTextureOffset("_MainTex"));
        Assert.Null(FabricOf(node.GetChild(2)));
        Assert.NotEqual(0.6f, MaterialOf(node.GetChild(2)).GetFloat("_Metallic"));
    }

    [Fact]
    public void ChangeCloth_WritesTheWorkingCopyKeepsTileAndOffset_AndRecordsOneEntryForTwoParts()
    {
        OpenAndSelect(0, 2);
        // This is the working copy's own array, so the tile and offset set here are in force when
        // the fabric changes, and the new names can be read back through it.
        var mats = Mgr.GetCurrentSceneInfo()!.decorations![0].mat!;
        mats[2].tile = new Vector2(2, 2);
        mats[2].offset = new Vector2(0.5f, 0);

        Mgr.ChangeCloth(C);

        Assert.Equal(["F4", "F2", "F4"], mats.Select(m => m.texture));
        Assert.Equal(new Vector2(2, 2), mats[2].tile);
        Assert.Equal(new Vector2(0.5f, 0), mats[2].offset);
        Assert.Equal("F4", Shown(0));
        Assert.Equal("F4", Shown(2));
        Assert.Equal(new Vector2(4, 8), MaterialOf(Sofa.GetChild(2)).GetTextureScale("_MainTex"));
        var entry = Assert.Single(History.mChangeClothActions);
        Assert.Equal(C, entry.name);
        Assert.Equal([0, 2], entry.sublist);
    }

    /// <summary>
    /// Three changes allow three undo steps, to F3, F2 and F1. The fourth undo and the fourth redo
    /// find nothing further and must leave both part and cursor usable for the next step.
    /// </summary>
    [Fact]
    public void History_UndoReachesWhatThePartWoreBeforeTheFirstChange_AndBothEndsStayPut()
    {
        OpenAndSelect(0);
        Mgr.ChangeCloth(A);
        Mgr.ChangeCloth(B);
        Mgr.ChangeCloth(C);
        var seen = new List<string>();
        foreach (var step in new[] { "undo", "undo", "undo", "undo", "redo", "redo", "redo", "redo" })
        {
            if (step == "undo") History.Undo(HistoryMgr.Action.ChangeCloth);
            else History.Redo(HistoryMgr.Action.ChangeCloth);
            seen.Add(Shown(0));
        }
        // Part 0 wore F1 before A (F2), B (F3) and C (F4).
        Assert.Equal(["F3", "F2", "F1", "F1", "F2", "F3", "F4", "F4"], seen);
    }

    /// <summary>
    /// The two parts wore different fabrics, F1 and F3, so a single earlier fabric for the whole
    /// entry could not restore them; undo has to put back one per part.
    /// </summary>
    [Fact]
    public void History_UndoingAChangeOfTwoParts_PutsBackWhatEachOneWore()
    {
        OpenAndSelect(0, 2);
        Mgr.ChangeCloth(C);
        History.Undo(HistoryMgr.Action.ChangeCloth);
        Assert.Equal(["F1", "F2", "F3"], Mgr.GetCurrentSceneInfo()!.decorations![0].mat!.Select(m => m.texture));
        Assert.Equal("F1", Shown(0));
        Assert.Equal("F3", Shown(2));
        History.Redo(HistoryMgr.Action.ChangeCloth);
        Assert.Equal(["F4", "F2", "F4"], Mgr.GetCurrentSceneInfo()!.decorations![0].mat!.Select(m => m.texture));
    }

    [Fact]
    public void History_EntriesThatDoNotKnowWhatTheyReplaced_UndoToTheEntryBefore()
    {
        OpenAndSelect(1);
        // Pushed by hand, these entries carry no earlier fabric. The first undo therefore takes
        // the fabric of the entry before, A, which is F2; the second has no entry before it, so
        // the part stays in F2 and the cursor ends at 0.
        History.Push(A, [1]);
        History.Push(C, [1]);
        History.Undo(HistoryMgr.Action.ChangeCloth);
        History.Undo(HistoryMgr.Action.ChangeCloth);
        Assert.Equal("F2", Shown(1));
        Assert.Equal(0, History.mActionCursor[HistoryMgr.Action.ChangeCloth]);
    }

    [Fact]
    public void History_ANewChangeAfterUndoDropsTheUndoneEntries()
    {
        OpenAndSelect(1);
        Mgr.ChangeCloth(A);
        Mgr.ChangeCloth(B);
        Mgr.ChangeCloth(C);
        History.Undo(HistoryMgr.Action.ChangeCloth);
        History.Undo(HistoryMgr.Action.ChangeCloth);
        // After two undos A alone is still in force, so this change cuts off B and C before adding
        // itself. Undoing it leads back to A, which is F2.
        Mgr.ChangeCloth(D);

        Assert.Equal([A, D], History.mChangeClothActions.Select(e => e.name));
        History.Undo(HistoryMgr.Action.ChangeCloth);
        Assert.Equal("F2", Shown(1));
    }

    [Fact]
    public void History_EmptyOrCleared_UndoAndRedoChangeNothing()
    {
        OpenAndSelect(1);
        Mgr.ChangeCloth(A);
        // Clearing empties the list and puts the cursor at 0 without touching the scene, so the
        // undo and redo that follow have no entry to apply.
        History.Clear(HistoryMgr.Action.ChangeCloth);
        History.Undo(HistoryMgr.Action.ChangeCloth);
        History.Redo(HistoryMgr.Action.ChangeCloth);
        Assert.Equal("F2", Shown(1));
        Assert.Empty(History.mChangeClothActions);
        Assert.Equal(0, History.mActionCursor[HistoryMgr.Action.ChangeCloth]);
    }

    [Fact]
    public void Offsets_AccumulatePastOneWithoutWrapping()
    {
        OpenAndSelect(0);
        // Twelve steps of 0.1 must add up to 1.2, not wrap round to 0.2. Offsets go to the
        // selected part's record and material straight away and leave no history entry.
        for (var i = 0; i < 12; i++) Mgr.ChangeUVOffset(new Vector2(0.1f, 0));
        Mgr.ChangeUVOffset(new Vector2(0, -0.1f));

        var offset = Mgr.GetCurrentSceneInfo()!.decorations![0].mat![0].offset;
        Assert.Equal(1.2f, offset.X, 4);
        Assert.Equal(-0.1f, offset.Y, 4);
        Assert.Equal(offset, MaterialOf(Sofa.GetChild(0)).GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, Mgr.GetCurrentSceneInfo()!.decorations![0].mat![1].offset);
        Assert.Empty(History.mChangeClothActions);
    }

    [Fact]
    public void SixPressesOfTileIncrease_ShrinkTheTileToAboutAThird_AndTheRepeatFollows()
    {
        OpenAndSelect(0);
        const float inc = 0.8333333f;
        // Pins the factor to the float nearest 5/6. Starting from tile 1, six presses give
        // (5/6)^6, about 0.335.
        Assert.Equal(0x3F555555, BitConverter.SingleToInt32Bits(inc));
        for (var i = 0; i < 6; i++) Mgr.ChangeUVScale(inc);

        var tile = Mgr.GetCurrentSceneInfo()!.decorations![0].mat![0].tile;
        Assert.Equal(0.335f, tile.X, 3);
        Assert.Equal(tile.X, tile.Y);
        var scale = MaterialOf(Sofa.GetChild(0)).GetTextureScale("_MainTex");
        Assert.Equal(tile.X * 80 / 40, scale.X, 4);
        Assert.Equal(tile.Y * 80 / 20, scale.Y, 4);
    }

    [Fact]
    public void RecycleKeys_ListEveryFabricOcclusionPictureAndNormalMapOnce()
    {
        WriteRecord($"User/{Sys}/Texture/P.json", new TextureInfo { sn = "P", picture = "P.png", picture_proc = "P_proc.png", tiling_size = 0.5f, width = 10, height = 10 });
        WriteRecord($"User/{Sys}/Decoration/Dressed.json", new DecorationInfo { owner = Sys, ao = "Dressed_ao.png", normal = [Sys + "&weave"], uv1Scale = 1 });
        var scene = RoomScene("sofa01", "Dressed", "F1", "P", "F1", "Unknown");
        // A blank owner is looked up as user -1, so this F1 gets a key of its own, while the first
        // F1 is listed under the system owner.
        scene.decorations![0].mat![2].owner = "";
        // F2 does not appear in the expected keys: a decoration without a record adds nothing, not
        // even the fabrics its parts name.
        scene.decorations = [.. scene.decorations, new DecorationInstance { udid = "x", name = "NoRecord", owner = Sys, mat = [Mat("F2")] }];
        WriteScene("Keys", scene);
        Start();
        Open("Keys");

        // Fabrics come first in part order, then the occlusion picture, then the normal map. P is
        // listed by its processed picture in place of P.png, and Unknown, having no record, gives
        // no key.
        Assert.Equal(
        [
            $"User/{Sys}/Texture/F1.png",
            $"User/{Sys}/Texture/P_proc.png",
            "User/-1/Texture/F1.png",
            $"User/{Sys}/Texture/Dressed_ao.png",
            $"User/{Sys}/Normal/Android/weave",
        ], Mgr.UsedTextureKeys());
    }

    [Fact]
    public void ChangingTheFabric_ReleasesPicturesNoPartShowsAnyMore()
    {
        OpenAndSelect(0, 1, 2);
        // Waiting until F1 is shown makes sure it is in the cache first; otherwise its absence
        // after the change would prove nothing. The release happens within ChangeCloth itself,
        // with no frame in between.
        Assert.NotNull(Shown(0));
        Assert.NotNull(Reader.GetCachedTexture($"User/{Sys}/Texture/F1.png"));
        Mgr.ChangeCloth(C);
        Assert.Null(Reader.GetCachedTexture($"User/{Sys}/Texture/F1.png"));
        Assert.Equal("F4", Shown(1));
        Assert.NotNull(Reader.GetCachedTexture($"User/{Sys}/Texture/F4.png"));
    }
}
