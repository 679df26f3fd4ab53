/*
 * Fixes the JSON form of the library's records and how they are read back. One group of tests
 * serialises records in memory with PlainJson and inspects keys, order and value kinds; another
 * goes through utility.SaveJsonToFile and LoadJsonFromFile on real files in the fixture's data
 * folder. Saving takes a path relative to that folder, loading a full one. Files that are missing
 * or do not fit the record come back as null. The last tests cover GetItemKey, which turns a file
 * name into the key an item is looked up by.
 */
using System.Numerics;
using System.Text.Json;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;

namespace Fabrilo.Tests.core;

[Collection(DataFolderCollection.Name)]
public class LibraryFileTests(DataFolderFixture data)
{
    /// <summary>
    /// Clone gives an element that no longer depends on the JsonDocument, which is not kept here.
    /// </summary>
    static JsonElement Parse(object record) => JsonDocument.Parse(PlainJson.Serialize(record)).RootElement.Clone();

    static string[] Keys(JsonElement o) => o.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void SceneWithoutDecorationsOrSummary_WritesAnEmptyArrayAndASummaryOfDefaults()
    {
        // Decorations and summary are left unset on purpose: they must come out as an empty array
        // and an object, not as null or missing keys. The enum is written as its number, 2 for
        // background.
        var json = Parse(new SceneInfo { room = "r1", type = SceneType.background });
        Assert.Equal(JsonValueKind.Array, json.GetProperty("decorations").ValueKind);
        Assert.Equal(0, json.GetProperty("decorations").GetArrayLength());
        Assert.Equal(2, json.GetProperty("type").GetInt32());
        var summary = json.GetProperty("summary");
        Assert.Equal(JsonValueKind.Object, summary.ValueKind);
        // Goes over whatever fields the summary has, so new ones are covered too. Strings must be
        // empty, numbers 0 and arrays empty; productInfo is the one nested object allowed, and a
        // null or boolean fails in the default branch.
        foreach (var p in summary.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: Assert.Equal("", p.Value.GetString()); break;
                case JsonValueKind.Number: Assert.Equal(0, p.Value.GetDouble()); break;
                case JsonValueKind.Array: Assert.Equal(0, p.Value.GetArrayLength()); break;
                case JsonValueKind.Object: Assert.Equal("productInfo", p.Name); break;
                default: Assert.Fail(p.Name + " is " + p.Value.ValueKind); break;
            }
        }
        Assert.Equal(["x", "y", "z"], Keys(json.GetProperty("camera_rot")));
    }

    /// <summary>
    /// Expected keys for a freshly made record of each type. Library items start with the shared
    /// tags, title, owner, version and desc, followed by their own fields; textures and decorations
    /// have number to productInfo in between. The comparison is exact, so adding, renaming or
    /// moving a field in a record means changing its row here.
    /// </summary>
    public static TheoryData<object, string[]> KeyOrders => new()
    {
        { new TextureInfo(), ["tags", "title", "owner", "version", "desc", "number", "width", "height", "productInfo", "sn", "picture", "picture_proc", "material", "tiling_size"] },
        { new RoomInfo(), ["tags", "title", "owner", "version", "desc", "dimension", "name", "audio"] },
        { new SceneInfo(), ["tags", "title", "owner", "version", "desc", "room", "room_owner", "photo", "photo_owner", "camera_rot", "observe_pos", "observe_dist", "type", "decorations", "summary"] },
        { new DecorationInfo(), ["tags", "title", "owner", "version", "desc", "number", "width", "height", "productInfo", "type", "model", "count", "uv1Scale", "material", "normal", "texture", "ao"] },
        { new DecorationInstance(), ["type", "udid", "name", "owner", "pos", "rot", "scale", "mat"] },
        { new MaterialInfo(), ["texture", "owner", "tile", "offset", "color"] },
        { new ProductInfo(), ["suggestPrice", "price", "maker", "telephone", "qq", "linkman"] },
        { new Language(), ["strings"] },
        { new SystemTag(), ["tags"] },
    };

    [Theory, MemberData(nameof(KeyOrders))]
    public void Records_WriteEveryFieldBaseFirstInDeclarationOrder(object record, string[] keys) =>
        Assert.Equal(keys, Keys(Parse(record)));

    [Fact]
    public void MaterialTint_IsWrittenAsRgba()
    {
        // The chosen components are exact in binary, so green can be compared as 0.5 without a
        // tolerance.
        var json = Parse(new MaterialInfo { tile = new Vector2(2, 3), color = new Color(1, 0.5f, 0.25f, 1) });
        Assert.Equal(["r", "g", "b", "a"], Keys(json.GetProperty("color")));
        Assert.Equal(0.5, json.GetProperty("color").GetProperty("g").GetDouble());
        Assert.Equal(["x", "y"], Keys(json.GetProperty("tile")));
    }

    [Fact]
    public void TextureFileWithoutProductInfo_ReadsWithAnEmptyTradeRecord()
    {
        var dir = data.NewFolder();
        // This file lacks productInfo and tags and has a key the record does not know. Reading
        // must skip the unknown key and still give non-null objects for the absent ones, so
        // callers can use them without a check.
        File.WriteAllText(data.W + dir + "f.json", """{ "sn": "f", "picture": "f.png", "tiling_size": 0.0101, "unknown": [1, 2] }""");
        var info = utility.LoadJsonFromFile<TextureInfo>(data.W + dir + "f.json");
        Assert.NotNull(info);
        Assert.NotNull(info!.productInfo);
        Assert.NotNull(info.tags);
        Assert.Equal(("f", "f.png"), (info.sn, info.picture));
        Assert.True(info.UsesProceduralPicture);
    }

    [Fact]
    public void SavedScene_ReadsBackWithItsPlacements()
    {
        var dir = data.NewFolder();
        // Fills nested levels, from scene to placement to material, with values that differ from
        // the defaults, so a field lost on the way would show up as a mismatch.
        var scene = new SceneInfo
        {
            title = "客厅", room = "r1", camera_rot = new Vector3(10, 20, 30), type = SceneType.pano, tags = [0, 2],
            decorations = [new DecorationInstance { type = DecorationType.jcz, udid = "0A1B2C3D-0000-1111-2222-333344445555", pos = new Vector3(1, 2, 3),
                mat = [new MaterialInfo { texture = "f1", owner = "abc", tile = new Vector2(2, 2), color = Color.White }] }],
        };
        utility.SaveJsonToFile(dir + "2024-01-02-03-04-05.json", scene);
        var text = File.ReadAllText(data.W + dir + "2024-01-02-03-04-05.json");
        Assert.Contains("\n", text); // indented
        Assert.Contains("客厅", text);

        var back = utility.LoadJsonFromFile<SceneInfo>(data.W + dir + "2024-01-02-03-04-05.json")!;
        Assert.Equal(("客厅", "r1", new Vector3(10, 20, 30), SceneType.pano), (back.title, back.room, back.camera_rot, back.type));
        Assert.Equal([0, 2], back.tags!);
        var d = Assert.Single(back.decorations!);
        Assert.Equal((DecorationType.jcz, new Vector3(1, 2, 3)), (d.type, d.pos));
        Assert.Equal(("f1", "abc", new Vector2(2, 2), Color.White), (d.mat![0].texture, d.mat[0].owner, d.mat[0].tile, d.mat[0].color));
    }

    /// <summary>
    /// Three kinds of bad content: text that is no JSON, valid JSON with a string where a number
    /// belongs, and an empty file. All give null without an exception, so callers have to check the
    /// result.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "tiling_size": "wide" }""")]
    [InlineData("")]
    public void AFileThatIsNotTheRecord_ReadsAsNothing(string content)
    {
        var path = data.W + data.NewFolder() + "bad.json";
        File.WriteAllText(path, content);
        Assert.Null(utility.LoadJsonFromFile<TextureInfo>(path));
    }

    [Fact]
    public void AMissingFile_ReadsAsNothing() =>
        Assert.Null(utility.LoadJsonFromFile<SceneInfo>(data.W + "no-such/none.json"));

    /// <summary>
    /// The cut is at the first full stop of the file name, after any folders are dropped:
    /// "a.b.json" gives "a", not "a.b". Time-stamped names survive because they use hyphens.
    /// </summary>
    [Theory]
    [InlineData("/w/User/abc/Texture/a.b.json", "a")]
    [InlineData("/w/User/abc/Texture/sofa1.json", "sofa1")]
    [InlineData("2024-01-02-03-04-05.json", "2024-01-02-03-04-05")]
    [InlineData("noext", "noext")]
    public void ItemKey_IsTheFileNameUpToTheFirstFullStop(string file, string key) =>
        Assert.Equal(key, utility.GetItemKey(file));

    [Fact]
    public void AnItemFileWithAFurtherFullStop_IsNotFoundUnderItsKey()
    {
        var dir = data.W + data.NewFolder();
        File.WriteAllText(dir + "a.b.json", PlainJson.Serialize(new TextureInfo { sn = "a.b" }));
        // The key comes out as "a", so the lookup asks for "a.json", which does not exist. An item
        // name therefore must not contain a full stop if it is to be found again by key.
        var key = utility.GetItemKey(dir + "a.b.json");
        Assert.Null(utility.LoadJsonFromFile<TextureInfo>(dir + key + ".json"));
    }
}
