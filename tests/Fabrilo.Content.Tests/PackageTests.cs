/*
 * Opens the generated model packages of the content fixture and checks that their node names,
 * tags, part order, materials and animations agree with the JSON records beside them. Packages
 * gathers the paths for the bulk validator run; the other tests Load one package by its path
 * relative to the content root and walk its nodes with Tag and Flatten. Part order is the thread
 * through these checks: the first count children of an item's root are its dressed parts, and the
 * record's lists are matched to them by position.
 */
using Exb;
using Fabrilo.Engine.Json;
using Fabrilo.TestSupport;
using SharpGLTF.Schema2;

namespace Fabrilo.Content.Tests;

[Collection("content")]
public sealed class PackageTests(ContentFixture content)
{
    const string Sys = "User/vL94I3GVC/";

    /// <summary>
    /// Selects by path prefix, so a package in a folder that is not listed here would not reach the
    /// validator test.
    /// </summary>
    IEnumerable<string> Packages() => content.Files().Where(f =>
        f.StartsWith(Sys + "Room/Android/", StringComparison.Ordinal) || f.StartsWith(Sys + "Decoration/Android/", StringComparison.Ordinal) ||
        f.StartsWith(Sys + "Normal/Android/", StringComparison.Ordinal) || f.StartsWith("Material/", StringComparison.Ordinal));

    /// <summary>
    /// Gives null for a node without extras or without a tag key, so untagged nodes simply fail to
    /// match in the searches below.
    /// </summary>
    static string? Tag(Node n) => n.Extras?["tag"]?.GetValue<string>();

    /// <summary>
    /// Parses from bytes, because the package paths carry no extension by which a loader could tell
    /// the format.
    /// </summary>
    ModelRoot Load(string relative) => ModelRoot.ParseGLB(new ArraySegment<byte>(content.Read(relative)));

    [GltfValidatorFact]
    public void EveryPackagePassesTheKhronosValidatorWithoutErrors()
    {
        var files = Packages().Select(f => Path.Combine(content.First, f)).ToList();
        Assert.NotEmpty(files);
        var reports = GltfValidator.Validate(files);
        // One report per file, in the order asked for. Without this, a skipped file would leave no
        // errors behind and the next check would pass.
        Assert.Equal(files, reports.Select(r => r.File));
        // Warnings fail the test as well as errors. The reports are turned into text so that a
        // failure prints them.
        Assert.Empty(reports.Where(r => r.Errors != 0 || r.Warnings != 0).Select(r => r.ToString()));
    }

    [Theory]
    [InlineData("Bedroom", "curtain01")]
    [InlineData("LivingRoom", "curtain02")]
    public void RoomPackageHoldsTheNodesTheSceneManagerLooksFor(string room, string curtainUdid)
    {
        var model = Load(Sys + "Room/Android/" + room);
        Assert.Equal(room, model.DefaultScene.Name);
        var nodes = model.LogicalNodes;
        foreach (var tag in new[] { "environment", "pano", "decoration", "navmesh" })
            Assert.Single(nodes, n => Tag(n) == tag);
        var camera = Assert.Single(nodes, n => n.Name == "SceneCamera");
        Assert.NotNull(camera.Camera);
        Assert.Contains(nodes, n => n.PunctualLight != null);
        // The walkable floor is part of the environment, and the panorama is a closed cube of six faces.
        var env = nodes.Single(n => Tag(n) == "environment");
        // Flatten searches at every depth, so the navmesh may sit anywhere below the environment
        // node.
        Assert.Contains(nodes.Single(n => Tag(n) == "navmesh"), Flatten(env));
        Assert.Equal(6, nodes.Single(n => Tag(n) == "pano").VisualChildren.Count(c => c.Mesh != null));
        // The curtain set that stands in the room is dressed like its model: same dressed parts in the same order.
        var curtain = Assert.Single(nodes, n => n.Name == curtainUdid);
        Assert.Equal("jcz", Tag(curtain));
        var scene = PlainJson.Deserialize<SceneInfo>(content.Read($"User/-1/Scene/{room}01.json"));
        var instance = scene.decorations!.Single(d => d.udid == curtainUdid);
        var model2 = Load(Sys + "Decoration/Android/" + instance.name);
        var info = PlainJson.Deserialize<DecorationInfo>(content.Read(Sys + $"Decoration/{instance.name}.json"));
        // Only the first count children are compared; later ones are undressed parts and may
        // differ.
        var roomParts = curtain.VisualChildren.Take(info.count).Select(c => c.Name);
        var modelParts = model2.DefaultScene.VisualChildren.Single().VisualChildren.Take(info.count).Select(c => c.Name);
        Assert.Equal(modelParts, roomParts);
    }

    /// <summary>
    /// Depth first, each node before its children, starting with the node itself.
    /// </summary>
    static IEnumerable<Node> Flatten(Node n) => new[] { n }.Concat(n.VisualChildren.SelectMany(Flatten));

    public static IEnumerable<object[]> Decorations() =>
        new[] { "Sofa_Oslo", "Sofa_Chester", "SofaBed_Nova", "Curtain_Classic", "Curtain_Wave", "Lamp_Drum" }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Decorations))]
    public void FurniturePackageRootIsNamedAfterTheItemWithOneMeshAndMaterialPerDressedPart(string name)
    {
        var info = PlainJson.Deserialize<DecorationInfo>(content.Read(Sys + $"Decoration/{name}.json"));
        var model = Load(Sys + "Decoration/Android/" + name);
        Assert.Equal(name, model.DefaultScene.Name);
        var root = Assert.Single(model.DefaultScene.VisualChildren);
        Assert.Equal(name, root.Name);
        var parts = root.VisualChildren.ToList();
        Assert.True(parts.Count >= info.count);
        Assert.Equal(info.count, info.texture!.Length);
        var dressed = parts.Take(info.count).ToList();
        Assert.All(dressed, p => Assert.Single(p.Mesh.Primitives));
        // Two parts sharing a material would lower the distinct count, say to 5 for a count of 6,
        // and dressing one would change the other.
        Assert.Equal(info.count, dressed.Select(p => p.Mesh.Primitives[0].Material.LogicalIndex).Distinct().Count());
        // Compared in order: material i of the record must be the material of child i.
        Assert.Equal(info.material, dressed.Select(p => p.Mesh.Primitives[0].Material.Name));
    }

    [Theory]
    [InlineData("Sofa_Oslo")]
    [InlineData("Sofa_Chester")]
    [InlineData("SofaBed_Nova")]
    public void SofasHaveTheSixPartsOfTheSummaryInItsOrder(string name)
    {
        var root = Load(Sys + "Decoration/Android/" + name).DefaultScene.VisualChildren.Single();
        Assert.Equal(new[] { "jiazi", "zuodian", "dabao", "yaobao", "baozhen", "gezi" }, root.VisualChildren.Select(c => c.Name));
    }

    [Fact]
    public void SofaBedOpensAndFoldsByNamedAnimations()
    {
        var model = Load(Sys + "Decoration/Android/SofaBed_Nova");
        // The order matters below, where spread and fold are taken by index.
        Assert.Equal(new[] { "spread", "fold", "stop" }, model.LogicalAnimations.Select(a => a.Name));
        // Spread ends where fold starts: the back lies flat, then comes back up.
        var back = model.LogicalNodes.Single(n => n.Name == "dabao");
        var spread = model.LogicalAnimations[0]; var fold = model.LogicalAnimations[1];
        var flat = back.GetLocalTransform(spread, spread.Duration).Rotation;
        var start = back.GetLocalTransform(fold, 0).Rotation;
        // The dot product is the cosine of half the angle between the rotations, so 0.999 allows
        // about 5 degrees.
        Assert.True(System.Numerics.Quaternion.Dot(flat, start) > 0.999f);
        // Below 0.9 means the back has turned more than about 51 degrees from rest. Abs is needed
        // because q and -q are the same rotation.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(flat, System.Numerics.Quaternion.Identity)) < 0.9f);
    }
}
