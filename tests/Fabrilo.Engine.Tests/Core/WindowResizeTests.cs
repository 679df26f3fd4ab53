using System.Numerics;
using Fabrilo.Engine.Tests.Rendering;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests;

/// <summary>A real window resized while it runs: the 3D view, picking and the UI follow the new size.</summary>
// The one test window of the GPU tests, resized and put back: opening more real windows in one process crashes
// the window layer at random under the software renderer.
[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class WindowResizeTests(GpuWindow gpu)
{
    sealed class ShotAtEnd(WindowPlatform w, string path) : EngineSystem
    {
        public bool Take;
        public override void EndOfFrame()
        {
            if (!Take) return;
            w.SaveScreenshot(path);
            Take = false;
        }
    }

    // One window resized again and again, as a user drags its border: smaller, wide and flat, the smallest allowed.
    static readonly (int w, int h)[] Sizes = [(1100, 700), (1900, 600), (800, 450), (1280, 720)];

    [Fact]
    public void The_view_picking_and_corner_anchored_ui_follow_each_resize()
    {
        var path = Path.Combine(Path.GetTempPath(), $"fabrilo-resize-{Environment.ProcessId}.png");
        var window = gpu.Window;
        var (w0, h0) = (window.Width, window.Height);
        using var host = gpu.Host();
        var camNode = new Node("cam");
        camNode.Transform.Position = new Vector3(0, 0, -6);
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.LocalScale = new Vector3(0.3f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0, 0, 1, 1) };
        var canvas = UiFactory.CreateCanvas();
        var corner = UiFactory.CreateImage(canvas.Node, "corner", new Color(0, 1, 0, 1));
        corner.RectTransform.Place(Alignment.BottomRight, new Vector2(-10, -10), new Vector2(120, 80));
        var shots = new ShotAtEnd(window, path);
        Engine.AddSystem(shots);
        host.Step(3);
        try
        {
            foreach (var (w, h) in Sizes) CheckAt(w, h);
        }
        finally
        {
            File.Delete(path);
            window.SetSize(w0, h0);
            for (var i = 0; i < 120 && (Screen.Width != w0 || Screen.Height != h0); i++) host.Step();
        }
        Assert.Equal((w0, h0), (Screen.Width, Screen.Height));

        void CheckAt(int w, int h)
        {
            window.SetSize(w, h);
            for (var i = 0; i < 120 && (Screen.Width != w || Screen.Height != h); i++) host.Step();
            Assert.Equal((w, h), (Screen.Width, Screen.Height));
            Assert.Equal((float)w / h, cam.Aspect, 3);

            // A cube put where a point near the right edge looks: drawn there, and picked there.
            var point = new Vector2(w - 30, h / 2f);
            cube.Transform.Position = cam.ScreenToWorldPoint(new Vector3(point, 6));
            host.Step(2);
            Assert.True(Fabrilo.Engine.Physics.Raycast(cam.ScreenPointToRay(point), out var hit), $"{w}x{h}: nothing picked at the right edge");
            Assert.Same(cube, hit.Node);

            shots.Take = true;
            host.Step();
            var shot = Texture2D.DecodeImage(File.ReadAllBytes(path), mipChain: false)!;
            Assert.Equal((w, h), (shot.Width, shot.Height));
            // Rows of the picture run bottom to top.
            Color At(float x, float yFromTop) => shot.GetPixel((int)x, h - 1 - (int)yFromTop);
            static bool Near(Color c, float r, float g, float b) => MathF.Abs(c.R - r) < 0.15f && MathF.Abs(c.G - g) < 0.15f && MathF.Abs(c.B - b) < 0.15f;

            Assert.True(Near(At(point.X, point.Y), 0, 0, 1), $"{w}x{h}: no cube at the right edge: {At(point.X, point.Y)}");
            foreach (var (x, y) in new[] { (2f, 2f), (w - 3f, 2f), (2f, h - 3f), (w / 2f, h - 3f), (w - 3f, h / 2f - 60) })
                Assert.True(Near(At(x, y), 1, 0, 0), $"{w}x{h}: the 3D view does not reach ({x}, {y}): {At(x, y)}");
            // The default canvas blends the two ratios; the box keeps its margin from the corner at that scale.
            var s = MathF.Exp((MathF.Log(w / 1920f) + MathF.Log(h / 1080f)) / 2);
            var inside = new Vector2(w - (10 + 60) * s, h - (10 + 40) * s);
            Assert.True(Near(At(inside.X, inside.Y), 0, 1, 0), $"{w}x{h}: no corner box at {inside}: {At(inside.X, inside.Y)}");
            var beyond = new Vector2(w - 4 * s, h - 4 * s);
            Assert.True(Near(At(beyond.X, beyond.Y), 1, 0, 0), $"{w}x{h}: the corner box overruns its margin: {At(beyond.X, beyond.Y)}");
        }
    }
}
