/*
 * Writes a small room to a GLB file with PackageWriter, opens it again through AssetPackage and
 * checks what comes back. BuildRoom makes the nodes, WriteRoom saves and then destroys them, and
 * most tests start from the path it returns. The numbers in BuildRoom are the expected values of
 * the later tests, so the two change together. Loading in the background and clip playback move on
 * only as the test steps the host, while Open and InstantiateScene are used without stepping.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.TestSupport;

namespace Fabrilo.Engine.Tests.Assets;

public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so every test has its own folder and
    /// host. The random name keeps runs that overlap from sharing files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fabrilo-pkg-" + Guid.NewGuid().ToString("N"));
    readonly TestHost _host = new();

    public PackageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    static Texture2D Checker()
    {
        // 4-pixel cells: JPEG keeps colour at half resolution, so single-pixel cells would blur away.
        var t = new Texture2D(16, 16, TextureFormat.RGB24) { Name = "weave" };
        // Four bytes per pixel although the texture format is RGB24, because the pixels are handed
        // over as RGBA.
        var px = new byte[16 * 16 * 4];
        for (var i = 0; i < 256; i++)
        {
            // i % 16 is the column and i / 64 counts bands of four rows; an even sum of the two
            // cell numbers is bright. Pixel 17 (column 1, row 1) gives 0 + 0, bright; pixel 21
            // (column 5, row 1) gives 1 + 0, dark.
            var on = ((i % 16) / 4 + i / 64) % 2 == 0;
            px[i * 4] = on ? (byte)200 : (byte)40;
            px[i * 4 + 1] = 90;
            px[i * 4 + 2] = 60;
            px[i * 4 + 3] = 255;
        }
        t.SetPixels32(px);
        return t;
    }

    /// <summary>A small room: floor, camera, sun, lamp and a two-part sofa with a clip.</summary>
    static List<Node> BuildRoom(Texture2D tex)
    {
        // Tag and layer are set from the same word, and the read-back test checks both.
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.Tag = "environment";
        floor.Layer = NodeTemplate.ResolveLayer("environment");

        var camNode = new Node("SceneCamera");
        camNode.Transform.Position = new Vector3(1, 1.6f, -4);
        camNode.Transform.Rotation = Transform.FromEuler(new Vector3(10, 20, 0));
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200;

        // Type is left at its default here, which the read-back test expects to be Directional;
        // the lamp below has to set it.
        var sun = new Node("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(50, -30, 0));
        var l = sun.AddComponent<Light>();
        l.Intensity = 1.5f;
        l.Color = new Color(1, 0.9f, 0.8f);

        var lamp = new Node("Lamp");
        lamp.Transform.Position = new Vector3(0, 2.5f, 1);
        var pl = lamp.AddComponent<Light>();
        pl.Type = LightType.Point;
        pl.Range = 5;

        var sofa = new Node("Sofa");
        sofa.Tag = "decoration";
        sofa.Layer = NodeTemplate.ResolveLayer("decoration");
        sofa.Transform.Position = new Vector3(-1, 0, 2);
        sofa.Transform.Rotation = Transform.FromEuler(new Vector3(0, 35, 0));
        // The names seat and back are also the curve paths of the clip below, so renaming a part
        // means changing its curve.
        var seat = Primitives.Create(PrimitiveType.Cube, sofa);
        seat.Name = "seat";
        seat.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        seat.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // Scale and offset differ between x and y, so a round trip that swaps the axes is noticed.
        var mat = new Material(Shader.Find("Standard")!) { Name = "fabric", Color = new Color(0.8f, 0.3f, 0.2f) };
        mat.SetTexture("_MainTex", tex);
        mat.SetTextureScale("_MainTex", new Vector2(3, 2));
        mat.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        seat.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        var back = Primitives.Create(PrimitiveType.Cube, sofa);
        back.Name = "back";
        back.Transform.LocalPosition = new Vector3(0, 0.75f, 0.4f);
        back.Transform.LocalScale = new Vector3(2, 1, 0.2f);
        var animator = sofa.AddComponent<Animator>();
        // Both curves run for one second. The seat slides along z from 0 to -0.8, which puts it at
        // -0.4 half way, while the back turns 60 degrees about x. Translation values leave the
        // fourth component at 0.
        animator.AddClip(new AnimationClip
        {
            Name = "spread",
            Curves =
            [
                new AnimationCurve { Path = "seat", Property = CurveProperty.Translation, Times = [0, 1], Values = [new(0, 0.25f, 0, 0), new(0, 0.25f, -0.8f, 0)] },
                new AnimationCurve { Path = "back", Property = CurveProperty.Rotation, Times = [0, 1], Values = [Q(Quaternion.Identity), Q(Transform.FromEuler(new Vector3(-60, 0, 0)))] },
            ],
        });
        // The read-back test picks these roots by index, with the floor at 0 and the sofa at 4, so
        // new nodes belong at the end.
        return [floor, camNode, sun, lamp, sofa];
    }

    /// <summary>
    /// Curve values are four-component vectors for every property, so a rotation is packed in the
    /// order x, y, z, w.
    /// </summary>
    static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Returns the path without ".glb". Open and RegisterScene are given it in that form, while the
    /// validator needs the extension added.
    /// </summary>
    string WriteRoom()
    {
        var roots = BuildRoom(Checker());
        var w = new PackageWriter();
        w.AddScene("TestRoom", roots);
        var path = Path.Combine(_dir, "TestRoom");
        w.Save(path + ".glb");
        // The originals must be gone before the tests look at the scene: a leftover Sofa would be
        // found by Node.Find before the loaded room is activated, and would double the count of
        // decoration tags.
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        return path;
    }

    [GltfValidatorFact]
    public void RoomPackagePassesTheKhronosValidator()
    {
        var path = WriteRoom();
        var report = GltfValidator.Validate(path + ".glb");
        // Only errors count here; warnings pass.
        Assert.True(report.Errors == 0, report.ToString());
    }

    [Fact]
    public void RoomReadsBackWithNamesTagsLayersCameraAndLights()
    {
        var path = WriteRoom();
        var pkg = AssetPackage.Open(path)!;
        Assert.NotNull(pkg);
        Assert.Contains("TestRoom", pkg.SceneNames);
        var nodes = pkg.InstantiateScene("TestRoom");
        Assert.Equal(["Floor", "SceneCamera", "Sun", "Lamp", "Sofa"], nodes.Select(n => n.Name));

        var floor = nodes[0];
        Assert.Equal("environment", floor.Tag);
        Assert.Equal("environment", Layers.LayerToName(floor.Layer));
        var sofa = nodes[4];
        Assert.Equal("decoration", sofa.Tag);
        Assert.Equal(["seat", "back"], sofa.Children.Select(c => c.Name));

        var cam = nodes[1].GetComponent<Camera>()!;
        // BuildRoom does not touch Enabled, yet the camera comes back switched off. Code that
        // wants the room's own view has to enable it.
        Assert.False(cam.Enabled);
        // glTF stores the field of view in radians, so the value is compared to three decimals
        // after the conversion.
        Assert.Equal(50, cam.FieldOfView, 3);
        Assert.Equal(0.1f, cam.NearClipPlane, 4);
        Assert.Equal(200, cam.FarClipPlane, 3);
        AssertNear(new Vector3(1, 1.6f, -4), cam.Transform.Position);
        // Compares the direction of view. glTF cameras and lights point along -Z while Forward
        // here is +Z, so a missing half turn in writing or reading would show as the opposite
        // direction. The sun is checked the same way below.
        AssertNear(Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(10, 20, 0))), cam.Transform.Forward);

        var sun = nodes[2].GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Equal(1.5f, sun.Intensity, 4);
        Assert.Equal(0.9f, sun.Color.G, 2);
        AssertNear(Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(50, -30, 0))), sun.Transform.Forward);
        var lamp = nodes[3].GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 5f), (lamp.Type, lamp.Range));
    }

    [Fact]
    public void GeometryMaterialsAndWindingSurviveTheRoundTrip()
    {
        var path = WriteRoom();
        var pkg = AssetPackage.Open(path)!;
        var sofa = pkg.LoadTemplate("Sofa")!.Instantiate();
        sofa.Transform.Position = new Vector3(-1, 0, 2);
        var seat = sofa.FindChild("seat")!;
        AssertNear(new Vector3(2, 0.5f, 1), seat.Transform.LocalScale);
        AssertNear(Transform.FromEuler(new Vector3(0, 35, 0)), sofa.Transform.Rotation);
        var mesh = seat.GetComponent<MeshFilter>()!.SharedMesh!;
        var cube = Primitives.SharedMesh(PrimitiveType.Cube);
        // No tolerance: the arrays must match value for value and in order, so vertices that were
        // merged, reordered or rounded fail.
        Assert.Equal(cube.Vertices, mesh.Vertices);
        Assert.Equal(cube.UV, mesh.UV);
        Assert.Equal(cube.Normals, mesh.Normals);
        Assert.Equal(cube.Tangents, mesh.Tangents);
        // Same triangles in the same winding: each face normal still points out of the cube.
        var t = mesh.Triangles;
        // The cross product of two edges gives the face normal, and reversing the winding flips
        // its sign. The origin lies inside the cube, so the centre of a triangle, taken as a
        // vector, points outwards and the dot product must be positive.
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(mesh.Vertices[t[i + 1]] - mesh.Vertices[t[i]], mesh.Vertices[t[i + 2]] - mesh.Vertices[t[i]]);
            var centre = (mesh.Vertices[t[i]] + mesh.Vertices[t[i + 1]] + mesh.Vertices[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n, centre) > 0, $"triangle {i / 3} faces inwards");
        }
        var mat = seat.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("fabric", mat.Name);
        Assert.Equal(0.8f, mat.Color.R, 2);
        AssertNear(new Vector2(3, 2), mat.MainTextureScale);
        AssertNear(new Vector2(0.25f, 0.5f), mat.MainTextureOffset);
        // Bright red is 200 / 255, about 0.78, and dark is 40 / 255, about 0.16, so the limits 0.6
        // and 0.3 below leave room for JPEG loss. Rows turned upside down would fail too: row 1
        // would show row 14, three cells up, where bright and dark are swapped.
        var tex = (Texture2D)mat.MainTexture!;
        Assert.Equal("weave", tex.Name);
        // JPEG is lossy: compare the checker's structure, not exact bytes.
        Assert.True(tex.GetPixel(1, 1).R > 0.6f && tex.GetPixel(5, 1).R < 0.3f, $"{tex.GetPixel(1, 1)} {tex.GetPixel(5, 1)}");
        // The material and a lookup by name must give the same object, not two copies of one
        // picture.
        Assert.Same(tex, pkg.LoadTexture("weave"));
    }

    [Fact]
    public void ClipPlaysAndResetsToTheInitialPose()
    {
        var pkg = AssetPackage.Open(WriteRoom())!;
        var sofa = pkg.LoadTemplate("Sofa")!.Instantiate();
        var animator = sofa.GetComponent<Animator>()!;
        var seat = sofa.FindChild("seat")!;
        var start = seat.Transform.LocalPosition;
        Assert.True(animator.Play("spread"));
        // Half of the one-second clip, so about 0.5 in normalized time and -0.4 in z. The ranges
        // allow for time advancing in whole frames.
        _host.StepSeconds(0.5f);
        Assert.True(animator.IsPlaying);
        Assert.InRange(animator.NormalizedTime, 0.4f, 0.6f);
        Assert.InRange(seat.Transform.LocalPosition.Z, -0.5f, -0.3f);
        // 1.2 seconds in all, past the end: the clip does not loop, its time stops at exactly 1
        // and the last pose is held until the reset.
        _host.StepSeconds(0.7f);
        Assert.False(animator.IsPlaying);
        Assert.Equal(1, animator.NormalizedTime);
        AssertNear(new Vector3(0, 0.25f, -0.8f), seat.Transform.LocalPosition);
        animator.ResetToInitialPose();
        AssertNear(start, seat.Transform.LocalPosition);
        AssertNear(Quaternion.Identity, sofa.FindChild("back")!.Transform.LocalRotation);
        // The package holds only the spread clip, and playing an unknown name reports false.
        Assert.False(animator.Play("fold"));
    }

    [Fact]
    public void RoomLoadsAsASceneWithHeldBackActivation()
    {
        var path = WriteRoom();
        // The scene is loaded by name alone, so the name has to be tied to the file first.
        AssetPackage.RegisterScene("TestRoom", path);
        var op = Engine.Scenes.LoadSceneAsync("TestRoom")!;
        // Set before the first step, so the load cannot activate the room early. Progress still
        // has to reach 0.9 while activation is held back.
        op.AllowActivation = false;
        Assert.True(_host.StepUntil(() => op.Progress >= 0.9f, 10));
        // A few more frames give a load that ignores the hold the chance to show itself.
        _host.Step(3);
        Assert.False(op.IsDone);
        Assert.Null(Node.Find("Sofa"));
        op.AllowActivation = true;
        Assert.True(_host.StepUntil(() => op.IsDone, 5));
        Assert.Equal("TestRoom", Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Node.Find("Sofa"));
        // Only the sofa root carries this tag, so a second hit would mean the room was loaded
        // twice or the written nodes were left behind.
        Assert.Single(Node.FindAllWithTag("decoration"));
    }

    [Fact]
    public void OpenAsyncDecodesOnAWorker()
    {
        var path = WriteRoom();
        var op = AssetPackage.OpenAsync(path + ".glb");
        Assert.True(_host.StepUntil(() => op.IsDone, 10));
        Assert.NotNull(op.Package);
        Assert.Contains("fabric", op.Package!.MaterialNames);
    }

    /// <summary>
    /// One path has no file, the other holds four bytes, fewer than the twelve of a GLB header.
    /// Both ways of opening must report null, and the asynchronous one must still finish, or a
    /// caller waiting on IsDone would wait for ever.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void UnreadablePackagesAreNull(string which)
    {
        var path = Path.Combine(_dir, which);
        if (which == "garbage") File.WriteAllBytes(path, [1, 2, 3, 4]);
        Assert.Null(AssetPackage.Open(path));
        var op = AssetPackage.OpenAsync(path);
        Assert.True(_host.StepUntil(() => op.IsDone, 10));
        Assert.Null(op.Package);
    }

    [Fact]
    public void UnloadKeepsWhatWasTakenAndFreesTheRest()
    {
        var roots = BuildRoom(Checker());
        // No material uses this texture, so it reaches the file only through AddTexture.
        var extra = new Texture2D(4, 4) { Name = "unused" };
        var w = new PackageWriter();
        w.AddScene("TestRoom", roots);
        w.AddTexture(extra);
        var path = Path.Combine(_dir, "r.glb");
        w.Save(path);
        var pkg = AssetPackage.Open(path)!;
        var mat = pkg.LoadMaterial("fabric")!;
        var unusedBefore = pkg.LoadTexture("unused");
        Assert.NotNull(unusedBefore);
        // The same file is opened a second time so that each way of unloading is tried on a
        // package of its own.
        var pkg2 = AssetPackage.Open(path)!;
        var kept = pkg2.LoadMaterial("fabric")!;
        pkg2.Unload(keepTaken: true);
        Assert.False(kept.IsDestroyed);
        // The texture was not asked for by name; it survives because the material that was taken
        // uses it.
        Assert.False(kept.MainTexture!.IsDestroyed);
        // What was handed out lives on, but the unloaded package no longer serves it.
        Assert.Null(pkg2.LoadMaterial("fabric"));
        pkg.Unload(keepTaken: false);
        // With keepTaken false, even objects the caller still holds are destroyed.
        Assert.True(mat.IsDestroyed);
        Assert.True(unusedBefore!.IsDestroyed);
    }

    static void AssertNear(Vector3 want, Vector3 got, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < eps, $"expected {want}, got {got}");

    static void AssertNear(Vector2 want, Vector2 got, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(want, got) < eps, $"expected {want}, got {got}");

    /// <summary>
    /// q and -q are the same rotation, hence Abs. The dot product is the cosine of half the angle,
    /// so the default eps allows about 5 degrees, far looser than the same number is for positions.
    /// </summary>
    static void AssertNear(Quaternion want, Quaternion got, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 1 - eps, $"expected {want}, got {got}");
}
