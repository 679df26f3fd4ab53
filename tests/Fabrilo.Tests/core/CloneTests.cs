/*
 * Checks what Clone copies, shares or leaves alone on the engine's data records. dst.Clone(src)
 * writes into the receiver, so several tests fill dst beforehand to see whether its old values are
 * replaced or kept. Equal compares contents, while Same and NotSame compare references, which
 * tells whether a later edit of one record would reach the other. The rules differ by type, above
 * all for null and empty arrays, so a change to one Clone should not be carried over to the others
 * unchecked. The last test covers the limit at which a texture uses its tiled picture.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Tests.core;

public class CloneTests
{
    /// <summary>
    /// Each field gets its own prefix, so a value copied into the wrong field is noticed:
    /// Trade("S") has price "pS" and maker "mS".
    /// </summary>
    static ProductInfo Trade(string tag) => new()
    {
        suggestPrice = "sp" + tag, price = "p" + tag, maker = "m" + tag,
        telephone = "t" + tag, qq = "q" + tag, linkman = "l" + tag,
    };

    /// <summary>
    /// Takes the base type, so it fills only the part that the derived records inherit. Tags and
    /// version are the same for every tag, so only the three texts can tell a source from a
    /// receiver.
    /// </summary>
    static void FillItem(ItemBase i, string tag)
    {
        i.tags = [1, 2, 3];
        i.title = "title" + tag;
        i.owner = "owner" + tag;
        i.version = 7;
        i.desc = "desc" + tag;
    }

    /// <summary>
    /// Only texture and owner depend on t; tile, offset and color are equal in all records made
    /// here.
    /// </summary>
    static MaterialInfo Mat(string t) => new()
    {
        texture = t, owner = "o" + t, tile = new Vector2(2, 3), offset = new Vector2(0.5f, 0.25f), color = new Color(0.1f, 0.2f, 0.3f, 0.4f),
    };

    /// <summary>
    /// The mat array is stored as given, null included, so a test can compare the copy's array with
    /// the very one it passed in.
    /// </summary>
    static DecorationInstance Placement(string udid, MaterialInfo[]? mat) => new()
    {
        type = DecorationType.sofa, udid = udid, name = "n" + udid, owner = "o" + udid,
        pos = new Vector3(1, 2, 3), rot = new Vector3(0, 90, 0), scale = Vector3.One, mat = mat,
    };

    [Fact]
    public void ItemBase_CopiesFieldsAndTakesANewTagArray()
    {
        var src = new ItemBase();
        FillItem(src, "S");
        var dst = new ItemBase();
        dst.Clone(src);
        Assert.Equal(("titleS", "ownerS", 7, "descS"), (dst.title, dst.owner, dst.version, dst.desc));
        Assert.Equal(src.tags, dst.tags);
        // Equal contents in a separate array: changing the tags of one item must not change the
        // other.
        Assert.NotSame(src.tags, dst.tags);

        // The second Clone goes into a receiver that already has tags. A null in the source must
        // clear them, not leave the earlier array in place.
        src.tags = null;
        dst.Clone(src);
        Assert.Null(dst.tags);
    }

    [Fact]
    public void RoomInfo_CopiesOnlyItsOwnFields()
    {
        var src = new RoomInfo { dimension = 3, name = "livingroom", audio = "birds" };
        FillItem(src, "S");
        var dst = new RoomInfo();
        // The receiver's texts end in "D", so an inherited field copied by mistake would turn up
        // ending in "S".
        FillItem(dst, "D");
        var keptTags = dst.tags;
        dst.Clone(src);
        Assert.Equal((3, "livingroom", "birds"), (dst.dimension, dst.name, dst.audio));
        Assert.Equal(("titleD", "ownerD", "descD"), (dst.title, dst.owner, dst.desc));
        Assert.Same(keptTags, dst.tags);
    }

    /// <summary>
    /// The null row stands for a source that has no trade record at all.
    /// </summary>
    public static TheoryData<ProductInfo?> Trades => new() { Trade("S"), null };

    [Theory, MemberData(nameof(Trades))]
    public void TextureInfo_AlwaysGetsItsOwnTradeRecord(ProductInfo? trade)
    {
        var src = new TextureInfo
        {
            number = "A-100", width = 140, height = 70, productInfo = trade,
            sn = "sn1", picture = "sn1.png", picture_proc = "sn1_proc.png", material = "photo_trans", tiling_size = 0.5f,
        };
        FillItem(src, "S");
        // Starts with a record of its own, to show that Clone puts a new one in its place and does
        // not write into the old one.
        var dst = new TextureInfo { productInfo = Trade("D") };
        var oldTrade = dst.productInfo;
        dst.Clone(src);

        Assert.Equal(("A-100", 140f, 70f), (dst.number, dst.width, dst.height));
        Assert.Equal(("sn1", "sn1.png", "sn1_proc.png", "photo_trans", 0.5f), (dst.sn, dst.picture, dst.picture_proc, dst.material, dst.tiling_size));
        Assert.Equal("titleS", dst.title);
        Assert.NotNull(dst.productInfo);
        Assert.NotSame(oldTrade, dst.productInfo);
        // The new record is not the source's either, so later edits to the trade data of one
        // texture stay there.
        Assert.NotSame(trade, dst.productInfo);
        // For the null row the expected price is null, so the receiver gets a blank record and the
        // old "pD" is gone.
        Assert.Equal(trade?.price, dst.productInfo!.price);
        Assert.Equal(trade?.linkman, dst.productInfo.linkman);
    }

    [Fact]
    public void Summary_CopiesLengthPartsAndProductFields()
    {
        var src = new Summary
        {
            length = 2.4f, number = "S1", productInfo = Trade("S"),
            jiazi_model = "j", jiazi_length = "1", zuodian_model = "z", zuodian_length = "2", dabao_model = "d", dabao_length = "3",
            yaobao_model = "y", yaobao_length = "4", baozhen_model = "b", baozhen_length = "5", gezi_model = "g", gezi_length = "6",
        };
        FillItem(src, "S");
        var dst = new Summary();
        dst.Clone(src);
        // Compares twelve texts by position, each with a different value in the source, so two
        // swapped parts would fail as surely as a forgotten one.
        Assert.Equal<IEnumerable<string?>>(
            [src.jiazi_model, src.jiazi_length, src.zuodian_model, src.zuodian_length, src.dabao_model, src.dabao_length,
             src.yaobao_model, src.yaobao_length, src.baozhen_model, src.baozhen_length, src.gezi_model, src.gezi_length],
            [dst.jiazi_model, dst.jiazi_length, dst.zuodian_model, dst.zuodian_length, dst.dabao_model, dst.dabao_length,
             dst.yaobao_model, dst.yaobao_length, dst.baozhen_model, dst.baozhen_length, dst.gezi_model, dst.gezi_length]);
        Assert.Equal((2.4f, "S1", "titleS"), (dst.length, dst.number, dst.title));
        Assert.NotSame(src.productInfo, dst.productInfo);
        Assert.Equal("mS", dst.productInfo!.maker);
    }

    /// <summary>
    /// Null, empty and filled arrays each follow their own rule; the second column names the branch
    /// of the switch that checks it.
    /// </summary>
    public static TheoryData<string[]?, string> DecorationArrays => new()
    {
        { null, "missing" },
        { [], "shared" },
        { ["a&m1", "b&m2"], "copied" },
    };

    [Theory, MemberData(nameof(DecorationArrays))]
    public void DecorationInfo_ArraysMissingStayMissingEmptyAreSharedOthersCopied(string[]? array, string expected)
    {
        var src = new DecorationInfo
        {
            type = DecorationType.jcz, model = "curtain", count = 4, uv1Scale = 2.5f, ao = "ao.png",
            material = array, normal = array, texture = array, number = "D1",
        };
        FillItem(src, "S");
        // Arrays with old contents show that a null in the source overwrites them. With an
        // untouched receiver, null would prove nothing.
        var dst = new DecorationInfo { material = ["old"], normal = ["old"], texture = ["old"] };
        dst.Clone(src);

        Assert.Equal((DecorationType.jcz, "curtain", 4, 2.5f, "ao.png", "D1", "titleS"),
            (dst.type, dst.model, dst.count, dst.uv1Scale, dst.ao, dst.number, dst.title));
        // The source sets no productInfo, yet the copy has one.
        Assert.NotNull(dst.productInfo);
        foreach (var copy in new[] { dst.material, dst.normal, dst.texture })
        {
            switch (expected)
            {
                case "missing": Assert.Null(copy); break;
                // Sharing is harmless for an empty array, which has no element that could be
                // changed.
                case "shared": Assert.Same(array, copy); break;
                default:
                    Assert.NotSame(array, copy);
                    Assert.Equal(array, copy);
                    // Only the array is new; its elements are the same string objects, which is
                    // enough because strings cannot change.
                    Assert.Same(array![0], copy![0]);
                    break;
            }
        }
    }

    [Fact]
    public void DecorationInfo_Defaults()
    {
        // Code that reads a new record must expect null arrays and a null summary, but empty
        // texts. uv1Scale starts at 1, not 0.
        var d = new DecorationInfo();
        Assert.Equal((DecorationType.light, "", 0, 1f), (d.type, d.model, d.count, d.uv1Scale));
        Assert.Null(d.material);
        var s = new SceneInfo();
        Assert.Equal(("", "", SceneType.normal, Vector3.Zero), (s.room, s.photo, s.type, s.camera_rot));
        Assert.Null(s.decorations);
        Assert.Null(s.summary);
    }

    [Fact]
    public void DecorationInstance_MaterialsAreNewRecordsWithAllFiveFields()
    {
        var src = Placement("U1", [Mat("f1"), Mat("f2")]);
        var dst = new DecorationInstance();
        dst.Clone(src);
        Assert.Equal((DecorationType.sofa, "U1", "nU1", "oU1", new Vector3(1, 2, 3), new Vector3(0, 90, 0), Vector3.One),
            (dst.type, dst.udid, dst.name, dst.owner, dst.pos, dst.rot, dst.scale));
        Assert.NotSame(src.mat, dst.mat);
        for (int i = 0; i < 2; i++)
        {
            // A new array alone is not enough: each MaterialInfo in it must be new too, or
            // recolouring one placement would recolour the other.
            Assert.NotSame(src.mat![i], dst.mat![i]);
            Assert.Equal((src.mat[i].texture, src.mat[i].owner, src.mat[i].tile, src.mat[i].offset, src.mat[i].color),
                (dst.mat[i].texture, dst.mat[i].owner, dst.mat[i].tile, dst.mat[i].offset, dst.mat[i].color));
        }

        // The receiver still holds two materials from U1. An empty source array replaces them and
        // is shared, and a null one clears them, unlike the decorations of a SceneInfo.
        MaterialInfo[] empty = [];
        dst.Clone(Placement("U2", empty));
        Assert.Same(empty, dst.mat);
        dst.Clone(Placement("U3", null));
        Assert.Null(dst.mat);
    }

    [Fact]
    public void SceneInfo_DeepCopiesDecorationsAndSummary()
    {
        var src = new SceneInfo
        {
            room = "r1", room_owner = "ro", photo = "p.png", photo_owner = "po", camera_rot = new Vector3(10, 20, 0),
            observe_pos = new Vector3(1, 1, 1), observe_dist = 5, type = SceneType.background,
            decorations = [Placement("U1", [Mat("f1")])], summary = new Summary { length = 3, jiazi_model = "j" },
        };
        FillItem(src, "S");
        var dst = new SceneInfo();
        dst.Clone(src);

        Assert.Equal(("r1", "ro", "p.png", "po", new Vector3(10, 20, 0), new Vector3(1, 1, 1), 5f, SceneType.background, "titleS"),
            (dst.room, dst.room_owner, dst.photo, dst.photo_owner, dst.camera_rot, dst.observe_pos, dst.observe_dist, dst.type, dst.title));
        // The copy must be separate at three levels: the array, each placement in it and each
        // material of a placement.
        Assert.NotSame(src.decorations, dst.decorations);
        Assert.NotSame(src.decorations[0], dst.decorations![0]);
        Assert.NotSame(src.decorations[0].mat![0], dst.decorations[0].mat![0]);
        Assert.Equal("f1", dst.decorations[0].mat![0].texture);
        Assert.NotSame(src.summary, dst.summary);
        Assert.Equal((3f, "j"), (dst.summary!.length, dst.summary.jiazi_model));

        dst.decorations[0].pos = Vector3.Zero; // editing the copy leaves the source alone
        Assert.Equal(new Vector3(1, 2, 3), src.decorations[0].pos);
    }

    /// <summary>
    /// Null and empty count as the same here, while the arrays of a DecorationInfo treat them
    /// differently.
    /// </summary>
    public static TheoryData<DecorationInstance[]?> NoDecorations => new() { null, Array.Empty<DecorationInstance>() };

    [Theory, MemberData(nameof(NoDecorations))]
    public void SceneInfo_FromASourceWithoutDecorations_KeepsTheReceiversOwn(DecorationInstance[]? none)
    {
        var kept = new[] { Placement("KEEP", null) };
        var dst = new SceneInfo { decorations = kept, summary = new Summary { length = 9 } };
        var oldSummary = dst.summary;
        dst.Clone(new SceneInfo { room = "r2", decorations = none });
        Assert.Same(kept, dst.decorations);
        Assert.Equal("r2", dst.room);
        // Unlike the decorations, the summary is replaced even though the source sets none: the
        // length falls from 9 to the 0 of a blank record.
        Assert.NotNull(dst.summary);
        Assert.NotSame(oldSummary, dst.summary);
        Assert.Equal(0f, dst.summary!.length);

        // With nothing of its own to keep, the receiver stays at null, even when the source has an
        // empty array.
        var fresh = new SceneInfo();
        fresh.Clone(new SceneInfo { decorations = none });
        Assert.Null(fresh.decorations);
    }

    /// <summary>
    /// The limit itself is excluded: 0.01 still uses the plain picture, 0.0101 the tiled one.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.0101f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void TilingSize_AboveOneHundredthUsesTheTiledPicture(float tiling, bool proc) =>
        Assert.Equal(proc, new TextureInfo { tiling_size = tiling }.UsesProceduralPicture);
}
