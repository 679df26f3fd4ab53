using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class RenderTests(GpuWindow gpu)
{
    static (Camera cam, RenderTexture rt) CameraOn(Color clear, int size = 256)
    {
        var node = new Node("cam");
        node.Transform.Position = new Vector3(0, 0, -5);
        var cam = node.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = clear;
        cam.FieldOfView = 40;
        cam.Enabled = false;
        var rt = new RenderTexture(size, size, 24);
        cam.TargetTexture = rt;
        return (cam, rt);
    }

    static Texture2D Read(RenderTexture rt)
    {
        var saved = RenderTexture.Active;
        RenderTexture.Active = rt;
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
        tex.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = saved;
        return tex;
    }

    static void Save(Texture2D t, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fabrilo-gpu-tests");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), t.EncodeToPNG());
    }

    [Fact]
    public void ClearColourLitCubeAndCulledLayer()
    {
        using var host = gpu.Host();
        var (cam, rt) = CameraOn(new Color(0, 0, 1, 1));
        var sun = new Node("sun").AddComponent<Light>();
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(30, 20, 0));
        sun.Intensity = 1;
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(-1, 0, 0);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = new Color(1, 0.2f, 0.2f);
        var hidden = Primitives.Create(PrimitiveType.Cube);
        hidden.Transform.Position = new Vector3(1, 0, 0);
        hidden.Layer = 8;
        hidden.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Green };
        cam.CullingMask = ~(1 << 8);
        host.Step();
        cam.Render();
        var img = Read(rt);
        Save(img, "cube.png");
        Assert.Equal(Color.FromBytes(0, 0, 255), img.GetPixel(5, 5));
        var c = cam.WorldToScreenPoint(new Vector3(-1, 0, -0.5f));
        var lit = img.GetPixel((int)c.X, rt.Height - 1 - (int)c.Y);
        Assert.True(lit.R > 0.4f && lit.R > lit.G * 2, $"lit cube face reads {lit}");
        var h = cam.WorldToScreenPoint(new Vector3(1, 0, -0.5f));
        Assert.Equal(Color.FromBytes(0, 0, 255), img.GetPixel((int)h.X, rt.Height - 1 - (int)h.Y));
    }
}
