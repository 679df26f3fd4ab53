/*
 * Checks the tag tables, the language tables and the fabric pictures of the first build. Tag
 * tables are flat arrays whose entries spell their level with colons, and Level filters them into
 * the list shown below a chosen parent. Fabric records store positions in those filtered lists
 * rather than texts, so the count and order of tags must agree between languages and with the
 * records. The last test decodes each fabric picture and measures its wrap-around edges.
 */
using Exb;
using Fabrilo.Content.Core;
using Fabrilo.Content.Data;
using Fabrilo.Engine.Json;

namespace Fabrilo.Content.Tests;

[Collection("content")]
public sealed class TableTests(ContentFixture content)
{
    string[] Table(string language, ProductType t) => PlainJson.Deserialize<SystemTag>(content.Read($"Tag/{language}/{t}.json")).tags!;

    // The tag lists the screens build: tags of exactly lvl + 1 levels, filtered by containment of the parent.
    static List<string> Level(string[] tags, int lvl, string? parent) =>
        tags.Where(t => t.Split(':').Length == lvl + 1 && (string.IsNullOrEmpty(parent) || t.Contains(parent, StringComparison.Ordinal))).ToList();

    [Theory]
    [InlineData("Chinese")]
    [InlineData("English")]
    public void ClothTableHasTwoTopTagsWithFourTagsInEveryListBelow(string language)
    {
        var tags = Table(language, ProductType.Cloth);
        var top = Level(tags, 0, null);
        Assert.Equal(2, top.Count);
        // Level 1 keeps tags of two colon-separated parts, so "A:B" is found under parent "A"
        // while "A:B:C" belongs to level 2.
        Assert.Equal(4, Level(tags, 1, top[0]).Count);
        Assert.Equal(4, Level(tags, 1, top[1]).Count);
        // Only the first top tag has a third level checked; fabrics under the second carry two
        // positions, not three.
        Assert.Equal(4, Level(tags, 2, top[0]).Count);
        // Lower lists are selected by containment, so no tag may contain the other top tag's text.
        Assert.All(Level(tags, 1, top[0]).Concat(Level(tags, 2, top[0])), t => Assert.DoesNotContain(top[1], t));
        Assert.All(Level(tags, 1, top[1]), t => Assert.DoesNotContain(top[0], t));
    }

    [Fact]
    public void BothLanguagesHaveTheSameTagsAtTheSamePositions()
    {
        // Walks the enum by value, so it covers each product type from Room to Decoration.
        for (var t = ProductType.Room; t <= ProductType.Decoration; t++)
        {
            var zh = Table("Chinese", t); var en = Table("English", t);
            Assert.Equal(en.Length, zh.Length);
            // Texts differ by language, so the depth of each entry is compared position by
            // position.
            Assert.Equal(en.Select(x => x.Split(':').Length), zh.Select(x => x.Split(':').Length));
            Assert.NotEmpty(en);
        }
    }

    [Fact]
    public void DecorationTableNamesTheTwelveStyleButtons()
    {
        var en = Table("English", ProductType.Decoration);
        Assert.Equal(12, en.Length);
        var lang = PlainJson.Deserialize<Language>(content.Read("Language/English.json")).strings!.ToDictionary(s => s.key!, s => s.value);
        // Button i takes its caption from the language table and its tag from the tag table, and
        // the two must read the same.
        for (int i = 0; i < 12; i++) Assert.Equal(en[i], lang["ProductUI_style_" + i]);
    }

    [Fact]
    public void EveryFabricsTagsArePositionsInTheListsItsTopTagOffers()
    {
        var tags = Table("English", ProductType.Cloth);
        var top = Level(tags, 0, null);
        foreach (var f in content.Files("*.json").Where(f => f.StartsWith("User/vL94I3GVC/Texture/", StringComparison.Ordinal)))
        {
            var t = PlainJson.Deserialize<TextureInfo>(content.Read(f)).tags!;
            Assert.True(t[0] is 0 or 1, f);
            // The stored positions are top tag, second-level tag and, only under top tag 0,
            // third-level tag: [0, 2, 1] is complete there, [1, 2] under top tag 1.
            Assert.Equal(t[0] == 0 ? 3 : 2, t.Length);
            // The position counts within the filtered list, not the whole table; with four entries
            // it runs from 0 to 3.
            Assert.InRange(t[1], 0, Level(tags, 1, top[t[0]]).Count - 1);
            if (t[0] == 0) Assert.InRange(t[2], 0, Level(tags, 2, top[0]).Count - 1);
        }
        // Products are listed under style buttons 0 to 11.
        foreach (var f in content.Files("*.json").Where(f => f.StartsWith("User/vL94I3GVC/Decoration/", StringComparison.Ordinal)))
            Assert.All(PlainJson.Deserialize<DecorationInfo>(content.Read(f)).tags!, s => Assert.InRange(s, 0, 11));
    }

    [Fact]
    public void LanguageTablesHoldEveryStringIdOnceWithATextInBothLanguages()
    {
        var ids = Strings.Ids.ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var language in new[] { "Chinese", "English" })
        {
            var table = PlainJson.Deserialize<Language>(content.Read($"Language/{language}.json")).strings!;
            // Compared as a sequence, so the tables must also keep the order of Strings.Ids.
            Assert.Equal(ids, table.Select(s => s.key));
            Assert.All(table, s => Assert.False(string.IsNullOrWhiteSpace(s.value), s.key));
        }
    }

    [Fact]
    public void FabricPicturesTileWithoutASeam()
    {
        // Across the wrap-around edge a seamless picture changes no more than neighbouring rows and columns
        // change inside it (compared with the upper end of the inside differences: thread edges are sharp too).
        foreach (var f in content.Files("*.png").Where(f => f.StartsWith("User/vL94I3GVC/Texture/", StringComparison.Ordinal) && !f.EndsWith("_tb.png", StringComparison.Ordinal)))
        {
            var (rgba, w, h) = Png.Decode(content.Read(f));
            Assert.Equal(1024, w);
            Assert.Equal(1024, h);
            // Sums the red, green and blue differences between two columns and averages them over
            // the height; alpha is ignored. The decoded bytes are row by row, four to a pixel.
            double Col(int a, int b) { double s = 0; for (int y = 0; y < h; y++) for (int c = 0; c < 3; c++) s += Math.Abs(rgba[(y * w + a) * 4 + c] - rgba[(y * w + b) * 4 + c]); return s / h; }
            double Row(int a, int b) { double s = 0; for (int x = 0; x < w; x++) for (int c = 0; c < 3; c++) s += Math.Abs(rgba[(a * w + x) * 4 + c] - rgba[(b * w + x) * 4 + c]); return s / w; }
            // Takes the value 95 percent of the way up the sorted list: of 1023 neighbouring pairs
            // that is index 971, so a few extreme edges do not set the limit.
            double Upper(IEnumerable<double> d) { var l = d.OrderBy(x => x).ToList(); return l[(int)(l.Count * 0.95)]; }
            double cols = Upper(Enumerable.Range(0, w - 1).Select(x => Col(x, x + 1)));
            double rows = Upper(Enumerable.Range(0, h - 1).Select(y => Row(y, y + 1)));
            // The last column meets the first when the picture repeats. With an inside value of 10
            // the limit is 17; the added 2 leaves room for small differences in nearly flat
            // fabrics, where the inside value is close to 0.
            Assert.True(Col(w - 1, 0) <= cols * 1.5 + 2, $"{f}: columns {Col(w - 1, 0):0.0} vs {cols:0.0}");
            Assert.True(Row(h - 1, 0) <= rows * 1.5 + 2, $"{f}: rows {Row(h - 1, 0):0.0} vs {rows:0.0}");
        }
    }
}
