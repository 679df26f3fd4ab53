using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

/// <summary>
/// A room of six walls of their own colours round the origin, each with a white mark towards its picture's top
/// and a black one towards its right: every face must show its wall, upright and not mirrored, as JPEG too.
/// </summary>
[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class CubeFaceCaptureTests(GpuWindow gpu)
{
    public static TheoryData<CubeFace, Vector3, Vector3, Vector3> Faces() => new()
    {
        { CubeFace.PositiveX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ },
        { CubeFace.NegativeX, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { CubeFace.PositiveY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX },
        { CubeFace.NegativeY, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
        { CubeFace.PositiveZ, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { CubeFace.NegativeZ, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
    };

    // One colour per axis, darker on its negative side.
    static Color WallColour(Vector3 d)
    {
        var k = d.X + d.Y + d.Z < 0 ? 0.45f : 0.9f;
        return new Color(d.X != 0 ? k : 0.1f, d.Y != 0 ? k : 0.1f, d.Z != 0 ? k : 0.1f);
    }

    static Node Box(Vector3 at, Vector3 size, Color c)
    {
        var n = Primitives.Create(PrimitiveType.Cube);
        n.Transform.Position = at;
        n.Transform.LocalScale = size;
        n.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = c };
        return n;
    }

    static void Near(Color want, Color got, string where) =>
        Assert.True(MathF.Abs(want.R - got.R) < 0.1f && MathF.Abs(want.G - got.G) < 0.1f && MathF.Abs(want.B - got.B) < 0.1f,
            $"{where}: expected {want}, got {got}");

    [Theory]
    [MemberData(nameof(Faces))]
    public void EachFaceShowsItsWallUpright(CubeFace face, Vector3 dir, Vector3 up, Vector3 right)
    {
        using var host = gpu.Host();
        foreach (var (_, d, u, r) in Faces().Select(row => ((CubeFace)row[0], (Vector3)row[1], (Vector3)row[2], (Vector3)row[3])))
        {
            var thin = new Vector3(MathF.Abs(d.X) > 0 ? 0.1f : 6, MathF.Abs(d.Y) > 0 ? 0.1f : 6, MathF.Abs(d.Z) > 0 ? 0.1f : 6);
            Box(d * 2, thin, WallColour(d));
            Box(d * 1.8f + u * 0.9f, new Vector3(0.3f), Color.White);
            Box(d * 1.8f + r * 0.9f, new Vector3(0.3f), Color.Black);
        }
        var camNode = new Node("Main Camera") { Tag = "MainCamera" };
        camNode.Transform.Position = new Vector3(5, 5, 5);
        camNode.Transform.Rotation = Transform.FromEuler(new Vector3(20, 70, 0));
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Red;
        cam.FieldOfView = 50;
        cam.NearClipPlane = 0.1f;
        var rotation = camNode.Transform.Rotation;
        host.Step();

        using var pic = CubeFaceCapture.Render(cam, Vector3.Zero, face, 128);
        Assert.NotNull(pic);
        using var back = Texture2D.DecodeImage(pic!.EncodeToJPG(90), false)!;
        File.WriteAllBytes(Path.Combine(gpu.Dir, face + ".jpg"), pic.EncodeToJPG(90));
        int P(float f) => (int)(f * 128);
        Near(WallColour(dir), back.GetPixel(P(0.5f), P(0.5f)), "centre");
        // Row 0 is the bottom of the picture.
        Near(Color.White, back.GetPixel(P(0.5f), P(0.74f)), "towards the top");
        Near(Color.Black, back.GetPixel(P(0.74f), P(0.5f)), "towards the right");
        Near(WallColour(dir), back.GetPixel(P(0.5f), P(0.26f)), "towards the bottom");
        Near(WallColour(dir), back.GetPixel(P(0.26f), P(0.5f)), "towards the left");
        // The source camera is left where it was, and the helper's camera is gone.
        Assert.Equal(rotation, camNode.Transform.Rotation);
        Assert.Equal(new Vector3(5, 5, 5), camNode.Transform.Position);
        Assert.Null(Node.Find("CubeFaceCamera"));
    }

    [Fact]
    public void TheFacesAreSixDistinctDirections()
    {
        var forwards = CubeFaceCapture.All.Select(f => Vector3.Transform(Vector3.UnitZ, CubeFaceCapture.FaceRotation(f))).ToList();
        Assert.Equal(6, forwards.Select(v => (MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z))).Distinct().Count());
    }
}

public class CubeHeadingTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0.5f, -0.8f, 0.5f, 45f)] // looking down a little changes nothing
    [InlineData(0f, 1f, 0f, 0f)] // straight up has no heading
    public void TheHeadingOfAViewIsItsTurnSeenFromAbove(float x, float y, float z, float heading)
    {
        Assert.Equal(heading, CubeFaceCapture.HeadingOf(new Vector3(x, y, z)), 3);
        if (x != 0 || z != 0)
        {
            // Turning the front by that heading points it along the view, level.
            var front = Vector3.Transform(Vector3.UnitZ, CubeFaceCapture.Heading(heading));
            var level = Vector3.Normalize(new Vector3(x, 0, z));
            Assert.True(Vector3.Distance(front, level) < 1e-4f, $"{front} vs {level}");
        }
    }
}
