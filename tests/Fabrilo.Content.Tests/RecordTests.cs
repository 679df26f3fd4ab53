/*
 * Checks the shipped JSON records, pictures and checksum list against each other and against the
 * product's record classes. Record reads a file into its class and Exists looks for a path under
 * the content root; the tests follow the names held in one record to the files they stand for. The
 * seed library under Seed/ has rules of its own: it is left out of the thumbnail and checksum
 * checks and has a separate test.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Exb;
using Fabrilo.Engine.Json;

namespace Fabrilo.Content.Tests;

[Collection("content")]
public sealed class RecordTests(ContentFixture content)
{
    const string Sys = "User/vL94I3GVC/";

    /// <summary>
    /// Each folder is paired with the class that reads its records. The trailing slash is needed:
    /// the test strips this prefix and skips a file when what remains still holds a slash, as a
    /// file in a subfolder does.
    /// </summary>
    public static IEnumerable<object[]> RecordFolders() => new[]
    {
        new object[] { "User/vL94I3GVC/Texture/", typeof(TextureInfo) },
        new object[] { "User/vL94I3GVC/Decoration/", typeof(DecorationInfo) },
        new object[] { "User/vL94I3GVC/Room/", typeof(RoomInfo) },
        new object[] { "User/-1/Scene/", typeof(SceneInfo) },
        new object[] { "Tag/Chinese/", typeof(SystemTag) },
        new object[] { "Tag/English/", typeof(SystemTag) },
        new object[] { "Language/", typeof(Language) },
    };

    [Theory]
    [MemberData(nameof(RecordFolders))]
    public void EveryRecordReadsBackThroughTheProductsRecordClassesUnchanged(string folder, Type type)
    {
        var files = content.Files("*.json").Where(f => f.StartsWith(folder, StringComparison.Ordinal) && !f[folder.Length..].Contains('/')).ToList();
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // The comparison is on the whole text, so key order, spacing and number format must
            // match too, not just the set of keys.
            var bytes = content.Read(f);
            var record = PlainJson.Deserialize(bytes, type);
            // What the product would write again is what was shipped: no key lost, none added.
            Assert.Equal(Encoding.UTF8.GetString(bytes), PlainJson.Serialize(record));
            // The item key is the file name up to its first full stop.
            Assert.DoesNotContain('.', Path.GetFileNameWithoutExtension(f));
        }
    }

    T Record<T>(string relative) => PlainJson.Deserialize<T>(content.Read(relative));

    /// <summary>
    /// False for a folder, so a name that leads to a directory counts as missing.
    /// </summary>
    bool Exists(string relative) => File.Exists(Path.Combine(content.First, relative));

    [Fact]
    public void EveryFabricRoomAndProductNamedInARecordExists()
    {
        // Follows one fabric from its owner and name to its record and on to its pictures. The
        // tiled picture is optional: an empty picture_proc is skipped, but a name given there must
        // exist.
        void Fabric(string owner, string name)
        {
            Assert.Equal("vL94I3GVC", owner);
            var t = Record<TextureInfo>($"User/{owner}/Texture/{name}.json");
            Assert.True(Exists($"User/{owner}/Texture/{t.picture}"), name + " picture");
            if (!string.IsNullOrEmpty(t.picture_proc)) Assert.True(Exists($"User/{owner}/Texture/{t.picture_proc}"), name + " tiled picture");
        }
        foreach (var f in content.Files("*.json").Where(f => f.StartsWith(Sys + "Decoration/", StringComparison.Ordinal)))
        {
            var d = Record<DecorationInfo>(f);
            Assert.True(Exists(Sys + "Decoration/Android/" + d.model), d.model + " package");
            // An entry is owner and name joined by an ampersand, so "A&B" gives owner A and name
            // B. An entry without the ampersand has no second part and fails on the index.
            foreach (var mixed in d.texture!) Fabric(mixed.Split('&')[0], mixed.Split('&')[1]);
            // Normal maps are packages without an extension and have no texture record, so they
            // are checked directly instead of through Fabric.
            foreach (var mixed in d.normal!) Assert.True(Exists($"User/{mixed.Split('&')[0]}/Normal/Android/{mixed.Split('&')[1]}"), mixed);
        }
        foreach (var f in content.Files("*.json").Where(f => f.StartsWith(Sys + "Room/", StringComparison.Ordinal)))
            Assert.True(Exists(Sys + "Room/Android/" + Record<RoomInfo>(f).name));
        foreach (var f in content.Files("*.json").Where(f => f.StartsWith("User/-1/Scene/", StringComparison.Ordinal)))
        {
            var s = Record<SceneInfo>(f);
            Assert.True(Exists($"User/{s.room_owner}/Room/{s.room}.json"), s.room);
            foreach (var d in s.decorations!)
            {
                var info = Record<DecorationInfo>($"User/{d.owner}/Decoration/{d.name}.json");
                // The scene repeats the product's type and carries one material per dressed part,
                // so both must agree with the product's own record.
                Assert.Equal(info.type, d.type);
                Assert.Equal(info.count, d.mat!.Length);
                foreach (var m in d.mat) Fabric(m.owner!, m.texture!);
            }
            // The summary holds bare fabric names without an owner, so the owner is supplied here.
            foreach (var model in new[] { s.summary!.jiazi_model, s.summary.zuodian_model, s.summary.dabao_model, s.summary.yaobao_model, s.summary.baozhen_model, s.summary.gezi_model })
                Fabric("vL94I3GVC", model!);
        }
    }

    [Fact]
    public void StartingSceneHasAUserPlacedSofaAndACurtainThatStandsInTheRoom()
    {
        var scene = Record<SceneInfo>("User/-1/Scene/Bedroom01.json");
        var guid = new Regex("[0-9A-Z]{8}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{12}");
        // Exactly one id matches the pattern and, further down, exactly one does not, so together
        // the two checks also fix the scene at two decorations.
        var sofa = Assert.Single(scene.decorations!, d => guid.IsMatch(d.udid!));
        Assert.Equal(DecorationType.sofa, sofa.type);
        Assert.All(sofa.mat!, m => Assert.False(string.IsNullOrEmpty(m.texture)));
        var curtain = Assert.Single(scene.decorations!, d => !guid.IsMatch(d.udid!));
        // Lower-case letters, then optional digits, as in curtain01; the name of a node in the
        // room package has this shape.
        Assert.Matches("^[a-z]+[0-9]*$", curtain.udid);
        Assert.Equal(DecorationType.jcz, curtain.type);
        Assert.Equal("Bedroom", scene.room);
        Assert.Equal(SceneType.normal, scene.type);
    }

    [Fact]
    public void EveryPictureHasItsThumbnail()
    {
        // The seed library travels without thumbnails, as uploads do: the device makes them when it downloads.
        var pictures = content.Files("*.png").Where(f => !f.StartsWith("Unit/", StringComparison.Ordinal) && !f.StartsWith("Seed/", StringComparison.Ordinal)
            && !f.EndsWith("_tb.png", StringComparison.Ordinal)).ToList();
        // Guards the next check, which would pass on an empty list.
        Assert.NotEmpty(pictures);
        // Cuts the four characters of ".png": a/b.png needs a/b_tb.png. Thumbnails were filtered
        // out above, or each would need a thumbnail of its own.
        Assert.All(pictures, p => Assert.True(Exists(p[..^4] + "_tb.png"), p));
        // Products are listed by their thumbnail alone.
        foreach (var f in content.Files("*.json").Where(f => f.StartsWith(Sys + "Decoration/", StringComparison.Ordinal)))
            Assert.True(Exists(Sys + "Decoration/" + Record<DecorationInfo>(f).model + "_tb.png"), f);
    }

    /// <summary>
    /// Each line has three fields parted by tabs: path, a second field that is -1 for folders only,
    /// and for files the MD5 of the content.
    /// </summary>
    [Fact]
    public void ChecksumListMatchesTheFilesExactly()
    {
        var text = Encoding.UTF8.GetString(content.Read("checksum.txt"));
        Assert.EndsWith("\n", text);
        Assert.DoesNotContain("\r", text);
        var entries = new Dictionary<string, string[]>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            Assert.Equal(3, parts.Length);
            Assert.All(parts, p => Assert.NotEmpty(p));
            // Add throws on a repeated key, so a path listed twice fails the test.
            entries.Add(parts[0], parts);
        }
        // The seed library is the backend's, not the device's: a device gets it by download only.
        static bool Seed(string p) => p.StartsWith("Seed/", StringComparison.Ordinal);
        // The list cannot hold its own checksum, so it is left out.
        var files = content.Files().Where(f => f != "checksum.txt" && !Seed(f)).ToList();
        // The slash is added before the filter, so the folder Seed itself becomes "Seed/" and is
        // dropped with its contents.
        var folders = Directory.EnumerateDirectories(content.First, "*", SearchOption.AllDirectories).Select(d => content.Relative(d) + "/")
            .Where(d => !Seed(d)).ToList();
        Assert.DoesNotContain(entries.Keys, Seed);
        // Both sides are sorted, so the order of lines is free, but a file without an entry or an
        // entry without a file fails.
        Assert.Equal(files.Concat(folders).OrderBy(x => x, StringComparer.Ordinal), entries.Keys.OrderBy(x => x, StringComparer.Ordinal));
        foreach (var f in files)
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(content.Read(f))), entries[f][2]);
        Assert.All(folders, d => Assert.Equal("-1", entries[d][1]));
        Assert.All(files, f => Assert.NotEqual("-1", entries[f][1]));
    }

    [Fact]
    public void TheSeedLibraryIsASmallSetOfTheFactorysFabrics()
    {
        var seed = content.Files().Where(f => f.StartsWith("Seed/FbrFact01/", StringComparison.Ordinal)).ToList();
        Assert.Equal(8, seed.Count);
        Assert.DoesNotContain(seed, f => f.EndsWith("_tb.png", StringComparison.Ordinal));
        // The shift binds tighter than the comparison, so the limit is 1,048,576 bytes for the
        // whole set.
        Assert.True(seed.Sum(f => content.Read(f).Length) < 1 << 20);
        foreach (var record in seed.Where(f => f.EndsWith(".json", StringComparison.Ordinal)))
        {
            var text = Encoding.UTF8.GetString(content.Read(record));
            // Spaces are removed first, so the key is found whether or not the record puts a space
            // after the colon.
            Assert.Contains("\"owner\":\"FbrFact01\"", text.Replace(" ", ""));
            Assert.Contains(record[..^5] + ".png", seed);
        }
    }
}
