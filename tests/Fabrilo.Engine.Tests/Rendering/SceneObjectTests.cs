/*
 * Checks scene objects by their public results: per-renderer material copies, shader defaults,
 * normals and tangents worked out for one quad, world bounds and camera projection. xUnit builds a
 * new instance of the class for each test, so each runs against its own headless host, disposed
 * afterwards. The window is 400 × 200, and the expected numbers of the viewport test follow from
 * that size.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

public sealed class SceneObjectTests : IDisposable
{
    readonly TestHost _host = new(platform: new HeadlessPlatform(400, 200));
    public void Dispose() => _host.Dispose();

    [Fact]
    public void RendererMaterialIsItsOwnCopyOnceTouched()
    {
        var a = Primitives.Create(PrimitiveType.Cube);
        var b = Primitives.Create(PrimitiveType.Cube);
        var shared = new Material(Shader.Find("Standard")!) { Name = "fabric" };
        a.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        b.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        // Reading Material, unlike SharedMaterial, gives this renderer its own copy. The colour
        // and tiling set on it must therefore not reach `shared`, which b still uses.
        var own = a.GetComponent<MeshRenderer>()!.Material!;
        own.SetColor("_Color", Color.Red);
        own.SetTextureScale("_MainTex", new Vector2(3, 4));
        Assert.NotSame(shared, own);
        Assert.Same(own, a.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(new Vector2(3, 4), own.MainTextureScale);
    }

    [Theory]
    [InlineData("_Metallic", 0f)]
    [InlineData("_Glossiness", 0.3f)]
    [InlineData("_BumpScale", 1f)]
    public void UnsetPropertiesReadTheShadersDefaults(string name, float value)
    {
        var m = new Material(Shader.Find("Standard")!);
        Assert.True(m.HasProperty(name));
        Assert.Equal(value, m.GetFloat(name));
        // An int written to a float property reads back through GetFloat as 2f, so the default
        // checked above gives way to the set value.
        m.SetInt(name, 2);
        Assert.Equal(2f, m.GetFloat(name));
        Assert.False(new Material(Shader.Find("Unlit/Color")!).HasProperty(name));
    }

    [Fact]
    public void UnknownShaderIsNull() => Assert.Null(Shader.Find("No/Such Shader"));

    [Fact]
    public void RecalculatedNormalsAndTangentsFollowTheWindingAndUV()
    {
        // One quad facing -Z (towards a camera at -Z), wound clockwise from there.
        var m = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Triangles = [0, 3, 1, 3, 0, 2],
        };
        // The normal follows from the index order: for 0, 3, 1 the edges are (2, 2, 0) and (2, 0,
        // 0), and their cross product is (0, 0, -4), which normalises to -Z.
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        m.RecalculateTangents();
        // Along +u, with the bitangent (+v, up) equal to cross(normal, tangent) × w: w is -1 in this left-handed world.
        Assert.All(m.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 0)), m.Bounds);
    }

    [Fact]
    public void WorldBoundsOfATurnedScaledBox()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(1, 2, 3);
        cube.Transform.LocalScale = new Vector3(2, 1, 1);
        cube.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        var b = cube.GetComponent<MeshRenderer>()!.Bounds;
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), b.Center) < 1e-4f);
        // The quarter turn about Y swaps the X and Z extents, so a unit cube scaled to (2, 1, 1)
        // measures (1, 1, 2) in world space.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.Size) < 1e-4f, b.ToString());
    }

    [Fact]
    public void ViewportRectMovesScreenPointsAndRays()
    {
        var cam = new Node("cam").AddComponent<Camera>();
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // Half of 400 is 200 pixels wide by 200 high, hence an aspect of 1.
        Assert.Equal(1f, cam.Aspect, 4);
        // The centre of the right half of a 400 × 200 window looks straight ahead.
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // X is the left edge of the viewport plus half its width, 200 + 100. Z is the distance in
        // front of the camera, not a pixel value.
        Assert.Equal((300f, 100f, 10f), (MathF.Round(s.X), MathF.Round(s.Y), MathF.Round(s.Z)));
        var ray = cam.ScreenPointToRay(new Vector2(300, 100));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-4f);
    }
}
