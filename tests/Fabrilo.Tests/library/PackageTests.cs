/*
 * Checks what the asset reader takes out of engine packages: shared materials, decoration models,
 * templates and rooms. The two helpers build real packages with PackageWriter and save them where
 * the reader will look, so each test covers the way from disk to a usable object. Materials come
 * in through Init and are waited for by its counter, models and templates are returned by the call
 * itself, and rooms arrive through a callback.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Assets;
using Exb.Library;

namespace Fabrilo.Tests.library;

public class PackageTests : LibraryTestBase
{
    const string Sys = AssetReader.SYSTEM_ACCOUNT_NO;

    static void WriteMaterialPackage(string path, string name)
    {
        var w = new PackageWriter();
        w.AddMaterial(new Material(Shader.Find("Standard")!) { Name = name, Color = new Color(0.2f, 0.4f, 0.6f) });
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.Save(path);
    }

    static void WriteSofaPackage(string path, string name)
    {
        var sofa = new Node(name);
        var seat = Primitives.Create(PrimitiveType.Cube, sofa);
        seat.Name = "seat";
        var back = Primitives.Create(PrimitiveType.Cube, sofa);
        back.Name = "back";
        back.Transform.LocalPosition = new Vector3(0, 0.75f, 0.4f);
        var w = new PackageWriter();
        w.AddTemplate(sofa);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.Save(path);
        // The source node goes only after the package is saved, and it must go, so that what a
        // test gets back can come only from the package.
        EngineObject.DestroyImmediate(sofa);
    }

    /// <summary>
    /// GetMaterial gives the shared material and GetMaterialInstance a copy, so a caller that wants
    /// to recolour one object should take the copy. The photo_trans package is on disk but is not
    /// loaded, so both methods give null for it.
    /// </summary>
    [Fact]
    public void MaterialLibrary_LoadsOnlyTheStandardMaterial_InstancesAreCopies()
    {
        WriteMaterialPackage(W + "Material/standard", "standard");
        WriteMaterialPackage(W + "Material/photo_trans", "photo_trans");
        Reader.Init();
        StepUntil(() => Reader.GetSystemConfigFileFinishedCount() == 6, "the system files");

        var standard = Reader.GetMaterial("standard");
        Assert.NotNull(standard);
        Assert.Null(Reader.GetMaterial("photo_trans"));
        var copy = Reader.GetMaterialInstance("standard");
        Assert.NotNull(copy);
        Assert.NotSame(standard, copy);
        Assert.Equal(standard!.Color, copy!.Color);
        Assert.Null(Reader.GetMaterialInstance("photo_trans"));
        Assert.Null(Reader.GetMaterialInstance("unknown"));
    }

    /// <summary>
    /// A damaged package still counts as finished, otherwise the wait for six would time out.
    /// </summary>
    [Fact]
    public void MaterialLibrary_APackageThatCannotBeOpenedStoresNone()
    {
        WriteText(W + "Material/standard", "not a package");
        Reader.Init();
        StepUntil(() => Reader.GetSystemConfigFileFinishedCount() == 6, "the system files");
        Assert.Null(Reader.GetMaterial("standard"));
    }

    /// <summary>
    /// The package lies in the system account's library and the call passes an empty owner, so this
    /// also covers the fallback to that library. The model is found in the subfolder named after
    /// the platform.
    /// </summary>
    [Fact]
    public void LoadDecorationByName_PlacesTheModelUnderItsParentWithAColliderOnEveryPart()
    {
        WriteSofaPackage(W + "User/" + Sys + "/Decoration/Android/sofa", "sofa");
        var parent = new Node("room");

        var sofa = Reader.LoadDecorationByName("sofa", "", parent);

        Assert.NotNull(sofa);
        Assert.Same(parent, sofa!.Parent);
        Assert.Equal(["seat", "back"], sofa.Children.Select(c => c.Name));
        Assert.All(sofa.Children, c => Assert.Single(c.GetComponents<MeshCollider>()));
        Assert.Null(Reader.LoadDecorationByName("armchair", "", parent));
        Assert.Null(Reader.LoadDecorationByName("../../../sofa", "", parent));
    }

    [Fact]
    public void LoadTemplate_GivesANewInstanceEveryTime()
    {
        WriteSofaPackage(W + "Stuff/cube", "cube");
        var a = Reader.LoadTemplate("Stuff/cube", "cube", null);
        var b = Reader.LoadTemplate("Stuff/cube", "cube", null);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        // A package without the wanted name and a package that does not exist both give null, so
        // the caller cannot tell them apart by the result.
        Assert.Null(Reader.LoadTemplate("Stuff/cube", "other", null));
        Assert.Null(Reader.LoadPackagedAsset<NodeTemplate>("Stuff/none", "cube"));
    }

    [Fact]
    public void LoadRoomInfo_CallsBackWithThePackageAndTheScene_AndWithNoPackageForEveryRoomThatCannotBeRead()
    {
        WriteSofaPackage(W + "User/u1/Room/Android/hall", "hall");
        WriteFile(W + "User/u1/Room/Android/junk", [1, 2, 3, 4, 5, 6, 7, 8]);
        // The same scene object has to come back with each answer, failed ones included, so a
        // caller can match an answer to its request.
        var scene = new SceneInfo { room = "hall" };
        (AssetPackage? package, SceneInfo? info) got = default;
        var failed = new List<string>();
        Reader.LoadRoomInfo("User/u1/Room/Android/hall", (p, i) => got = (p, i), scene);
        // A caller waiting on the answer must hear of the failure, or its load never ends.
        foreach (var bad in new[] { "none", "junk", "../../../../outside" })
            Reader.LoadRoomInfo("User/u1/Room/Android/" + bad, (p, i) => { if (p == null && i == scene) failed.Add(bad); }, scene);
        StepUntil(() => got.package != null && failed.Count == 3, "the room package and the three failures");
        mHost.DrainWorkers();
        Assert.Same(scene, got.info);
        Assert.Contains("hall", got.package!.TemplateNames);
        // Answers may arrive in any order, so they are sorted into a fixed one: the path with
        // parent steps gets 0, none 1 and junk 2. Comparing the whole list also catches a room
        // that answered twice.
        Assert.Equal(["../../../../outside", "none", "junk"], failed.OrderBy(f => f == "none" ? 1 : f == "junk" ? 2 : 0));
    }
}
