/*
 * Draws small scenes in a GPU window and checks single pixels of the result. A test opens a host,
 * builds nodes, cameras and lights, renders, copies the target into a Texture2D through Read and
 * compares colours, often within a tolerance. CameraOn returns a disabled camera, which a test
 * either draws itself with Render or enables so that host.Step draws it. RenderSettings and the
 * ShadowMap.Redraws counter are static, so their state outlives a test: tests reset the former and
 * compare the latter with a count taken earlier in the same test.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class RenderTests(GpuWindow gpu)
{
    /// <summary>
    /// Looks along +Z from z = -5. With a 40 degree field of view the visible half-height at z = 0
    /// is 5 × tan 20° ≈ 1.8, so unit cubes at x = -1 and x = 1 fit side by side. The camera starts
    /// disabled, so a test that wants host.Step to draw it must set Enabled.
    /// </summary>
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

    /// <summary>
    /// ReadPixels copies from the active render texture, so the target is made active for the copy
    /// and the earlier one is put back. The result is a copy: after another render, call Read again
    /// to see the change.
    /// </summary>
    static Texture2D Read(RenderTexture rt)
    {
        var saved = RenderTexture.Active;
        RenderTexture.Active = rt;
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
        tex.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = saved;
        return tex;
    }

    void Save(Texture2D t, string name) => File.WriteAllBytes(Path.Combine(gpu.Dir, name), t.EncodeToPNG());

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
        // Clears bit 8 and leaves the other bits set, so layer 8, where the second cube sits, is
        // the one layer this camera skips.
        cam.CullingMask = ~(1 << 8);
        host.Step();
        cam.Render();
        var img = Read(rt);
        Save(img, "cube.png");
        // An exact comparison works here because 0 and 1 are stored without rounding in 8-bit
        // channels.
        Assert.Equal(Color.FromBytes(0, 0, 255), img.GetPixel(5, 5));
        // The cube is one unit wide, so the centre of the face towards the camera lies half a unit
        // in front of its position, at z = -0.5.
        var c = cam.WorldToScreenPoint(new Vector3(-1, 0, -0.5f));
        var lit = img.GetPixel((int)c.X, rt.Height - 1 - (int)c.Y);
        // Lighting scales the material colour, so the test asks for a clearly red pixel instead of
        // an exact value. The factor of two between red and green also rules out a white or grey
        // cube.
        Assert.True(lit.R > 0.4f && lit.R > lit.G * 2, $"lit cube face reads {lit}");
        // Aims at where the hidden cube's front face would be. Green here would mean that the mask
        // was ignored; blue is the background showing through.
        var h = cam.WorldToScreenPoint(new Vector3(1, 0, -0.5f));
        Assert.Equal(Color.FromBytes(0, 0, 255), img.GetPixel((int)h.X, rt.Height - 1 - (int)h.Y));
    }

    static Material Unlit(Color c) => new(Shader.Find("Unlit/Color")!) { Color = c };

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha. The default tolerance of 0.02 is
    /// about five steps of an 8-bit channel.
    /// </summary>
    static void AssertColor(Color want, Color got, float eps = 0.02f) =>
        Assert.True(MathF.Abs(want.R - got.R) <= eps && MathF.Abs(want.G - got.G) <= eps && MathF.Abs(want.B - got.B) <= eps,
            $"expected {want}, got {got}");

    /// <summary>
    /// OrthographicSize is half the visible height. At 0.5 the view is 4 × 1 units, exactly the
    /// box, so red reaches the corners; at 0.6 it is 4.8 × 1.2 and a blue border remains.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.6f, false)]
    public void OrthographicCameraFramesABoxExactly(float size, bool fills)
    {
        using var host = gpu.Host();
        var box = Primitives.Create(PrimitiveType.Cube);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Red);
        var (cam, _) = CameraOn(Color.Blue);
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        // A viewport four times as wide as high, as the offscreen renderer sets it; clipped to the target.
        cam.Rect = new Rect(0, 0, 4, 1);
        var rt = new RenderTexture(512, 128, 24);
        cam.TargetTexture = rt;
        // The viewport width of 4 is clipped to the target, so the aspect is 512 / 128 = 4.
        // Multiplying it in unclipped would give 16.
        Assert.Equal(4f, cam.Aspect, 3);
        cam.Render();
        var img = Read(rt);
        Save(img, $"ortho-{size}.png");
        AssertColor(Color.Red, img.GetPixel(256, 64));
        // The two probes sit near opposite corners, so a box that is shifted as well as one that
        // is too small fails. At size 0.6 the box covers only about rows 11 to 117 of 128, which
        // leaves rows 2 and 125 in the border.
        AssertColor(fills ? Color.Red : Color.Blue, img.GetPixel(2, 2));
        AssertColor(fills ? Color.Red : Color.Blue, img.GetPixel(509, 125));
        if (!fills)
        {
            // Half-width 0.6 × 4 = 2.4 world units: the box's edge at x = 2 sits at 2 / 2.4 of the half-image.
            var edge = (int)(256 + 256 * 2 / 2.4f);
            // The edge works out at 256 + 213 = 469. Probing three pixels to either side leaves
            // room for rounding at the boundary itself.
            AssertColor(Color.Red, img.GetPixel(edge - 3, 64));
            AssertColor(Color.Blue, img.GetPixel(edge + 3, 64));
        }
    }

    [Fact]
    public void BlitDrawsThroughARegisteredShader()
    {
        using var host = gpu.Host();
        // Supplies only a fragment stage, so vUV has to match the output name of the vertex stage
        // it is paired with, and _MainTex is the name under which Blit hands over the source. The
        // raw string drops the indentation of its closing quotes, which leaves #version at the
        // start of the source, where GLSL requires it.
        var invert = Shader.Register(new ShaderDefinition
        {
            Name = "Test/Invert",
            FragmentSource = """
                #version 330 core
                in vec2 vUV;
                out vec4 fragColor;
                uniform sampler2D _MainTex;
                uniform vec4 _Tint;
                void main() { fragColor = vec4(1.0 - texture(_MainTex, vUV).rgb, 1.0) * _Tint; }
                """,
            Properties = new Dictionary<string, object> { ["_Tint"] = Color.White },
        });
        // Point filtering keeps the four texels apart: each fills a flat 32 × 32 block of the 64 ×
        // 64 target, and the probes at 8 and 56 fall well inside the blocks.
        var src = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        // Four RGBA texels, row by row: red and green, then blue and white.
        src.SetPixels32([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        src.Apply();
        var dst = new RenderTexture(64, 64, 0);
        var mat = new Material(invert);
        mat.SetColor("_Tint", new Color(1, 1, 0.5f));
        Graphics.Blit(src, dst, mat);
        var img = Read(dst);
        // Red inverts to (0, 1, 1), and the tint (1, 1, 0.5) halves its blue, giving (0, 1, 0.5).
        // The other three follow the same sum. As the colours differ, the probes also show that
        // Blit keeps the rows and columns in order.
        AssertColor(new Color(0, 1, 0.5f), img.GetPixel(8, 8));
        AssertColor(new Color(1, 0, 0.5f), img.GetPixel(56, 8));
        AssertColor(new Color(1, 1, 0), img.GetPixel(8, 56));
        AssertColor(new Color(0, 0, 0), img.GetPixel(56, 56));
    }

    [Fact]
    public void RunsOnThreadsOfTheirOwnStillDraw()
    {
        // A busy test runner moves work between pool threads: a run must draw on whichever thread it is on.
        Color ClearOnce(Color clear)
        {
            // Opening the host, drawing and reading back all happen inside this call, so they run
            // on whichever thread makes it.
            using var host = gpu.Host();
            var (cam, rt) = CameraOn(clear, 16);
            cam.Render();
            return Read(rt).GetPixel(8, 8);
        }
        var colours = new[] { Color.Red, Color.Green, Color.Blue };
        foreach (var clear in colours)
        {
            Color? got = null;
            Exception? error = null;
            // An exception that escapes a plain thread ends the whole process, so it is caught
            // here and handed to the test, which checks it before the colour.
            var thread = new Thread(() =>
            {
                try { got = ClearOnce(clear); }
                catch (Exception e) { error = e; }
            });
            thread.Start();
            // Join keeps the runs one after another and makes sure that got and error are written
            // before they are read.
            thread.Join();
            Assert.Null(error);
            Assert.Equal(clear, got);
        }
        // And back on the thread the test runs on.
        Assert.Equal(Color.Red, ClearOnce(Color.Red));
    }

    [Fact]
    public void SkyClearIsAGradientFromHorizonToTop()
    {
        using var host = gpu.Host();
        // Sky colours are static, so values set by an earlier test would otherwise carry over into
        // this one.
        RenderSettings.ResetToDefaults();
        var (cam, rt) = CameraOn(Color.Black);
        cam.ClearFlags = CameraClearFlags.Skybox;
        // A negative pitch turns the camera upwards. At -89 degrees the centre pixel looks almost
        // straight up and must be close to the top colour; the level view further down has the
        // horizon at its centre.
        cam.Transform.Rotation = Transform.FromEuler(new Vector3(-89, 0, 0));
        cam.Render();
        AssertColor(RenderSettings.SkyTopColor, Read(rt).GetPixel(128, 128), 0.03f);
        cam.Transform.Rotation = Quaternion.Identity;
        cam.Render();
        AssertColor(RenderSettings.SkyHorizonColor, Read(rt).GetPixel(128, 128), 0.03f);
    }

    [Fact]
    public void TransparentQueueBlendsPremultipliedOverOpaque()
    {
        using var host = gpu.Host();
        var (cam, rt) = CameraOn(Color.Blue);
        var back = Primitives.Create(PrimitiveType.Quad);
        back.Transform.LocalScale = new Vector3(10, 10, 1);
        back.Transform.Position = new Vector3(0, 0, 2);
        back.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Green);
        // Nearer but drawn later (transparent queue), not writing depth, premultiplied colour.
        var glass = Primitives.Create(PrimitiveType.Quad);
        glass.Transform.LocalScale = new Vector3(10, 10, 1);
        var m = Unlit(new Color(0.5f, 0, 0, 0.5f));
        // With factors One and OneMinusSrcAlpha the glass colour is added as it is and the
        // backdrop is scaled by 1 - 0.5: (0.5, 0, 0) + (0, 1, 0) × 0.5 = (0.5, 0.5, 0).
        // Multiplying the source by its alpha again would leave red at 0.25.
        m.SetInt("_SrcBlend", (int)BlendMode.One);
        m.SetInt("_DstBlend", (int)BlendMode.OneMinusSrcAlpha);
        m.SetInt("_ZWrite", 0);
        // The queue is what puts the glass after the opaque quad. Drawn first, it would leave no
        // depth behind, and the green quad would then cover it completely.
        m.RenderQueue = RenderQueue.Transparent;
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        cam.Render();
        AssertColor(new Color(0.5f, 0.5f, 0), Read(rt).GetPixel(128, 128));
    }

    [Fact]
    public void CamerasDrawByDepthIntoTheirViewports()
    {
        using var host = gpu.Host();
        var rt = new RenderTexture(128, 64, 24);
        var a = CameraOn(Color.Red).cam;
        a.TargetTexture = rt;
        a.Depth = 0;
        var b = CameraOn(Color.Green).cam;
        b.TargetTexture = rt;
        b.Depth = 1;
        // The right half of a 128 pixel wide target starts at x = 64, so the probes at 20 and 100
        // fall on either side. The second camera must clear only its own half, and it must draw
        // last, or the first camera's full clear would wipe the green out.
        b.Rect = new Rect(0.5f, 0, 0.5f, 1);
        a.Enabled = b.Enabled = true;
        host.Step();
        var img = Read(rt);
        AssertColor(Color.Red, img.GetPixel(20, 32));
        AssertColor(Color.Green, img.GetPixel(100, 32));
    }

    [Fact]
    public void ReplacementShaderDrawsOnlyTaggedObjects()
    {
        using var host = gpu.Host();
        var (cam, rt) = CameraOn(Color.Black);
        var opaque = Primitives.Create(PrimitiveType.Cube);
        opaque.Transform.Position = new Vector3(-1, 0, 0);
        var transparent = Primitives.Create(PrimitiveType.Cube);
        transparent.Transform.Position = new Vector3(1, 0, 0);
        transparent.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("UI/Default")!);
        var solid = new Material(Shader.Find("Unlit/Color")!);
        // With a tag name, an object is drawn only if its own shader's tag fits that of the
        // replacement. The UI/Default cube does not, so its place keeps the black clear colour.
        cam.RenderWithShader(solid.Shader, "RenderType");
        var img = Read(rt);
        var l = cam.WorldToScreenPoint(new Vector3(-1, 0, -0.5f));
        var r = cam.WorldToScreenPoint(new Vector3(1, 0, -0.5f));
        // Unlit/Color draws the opaque cube in the default colour (its material has no "_Color" of its own... white).
        AssertColor(Color.White, img.GetPixel((int)l.X, rt.Height - 1 - (int)l.Y));
        AssertColor(Color.Black, img.GetPixel((int)r.X, rt.Height - 1 - (int)r.Y));
        // A null tag turns the filter off, so the cube that was skipped before now appears, drawn
        // with the replacement shader.
        cam.RenderWithShader(solid.Shader, null);
        img = Read(rt);
        AssertColor(Color.White, img.GetPixel((int)r.X, rt.Height - 1 - (int)r.Y));
    }

    [Fact]
    public void ScreenshotHoldsWhatTheWindowShows()
    {
        using var host = gpu.Host();
        var (cam, _) = CameraOn(new Color(1, 0.5f, 0));
        // Without a target texture the camera draws to the window, which is why the image is later
        // compared with the window's size.
        cam.TargetTexture = null;
        cam.Enabled = true;
        var path = Path.Combine(gpu.Dir, "screen.png");
        // Removes a picture left by an earlier run, which could otherwise pass for the new one.
        // Deleting a file that does not exist is not an error.
        File.Delete(path);
        host.Step();
        // The file is read only after one more step, so the capture may be written during that
        // step and need not exist when this call returns.
        ScreenCapture.SaveScreenshot(path);
        host.Step();
        var shot = Texture2D.DecodeImage(File.ReadAllBytes(path))!;
        Assert.Equal((gpu.Window.Width, gpu.Window.Height), (shot.Width, shot.Height));
        AssertColor(new Color(1, 0.5f, 0), shot.GetPixel(shot.Width / 2, shot.Height / 2));
    }

    [Theory]
    [InlineData(LightShadows.Soft, true)]
    [InlineData(LightShadows.None, false)]
    public void SunCastsShadowsOnlyWhenAsked(LightShadows shadows, bool expectShadow)
    {
        using var host = gpu.Host();
        var (cam, rt, _) = BlockOverFloor(shadows);
        cam.Render();
        var img = Read(rt);
        Save(img, $"shadow-{shadows}.png");
        // The block spans -0.5 to 0.5 in x and z, so with the sun overhead z = -0.3 is in its
        // shadow. The camera still sees this spot: its line of sight passes the block's height at
        // about z = -2.2 to -1.2, in front of the block.
        Point(cam, rt, new Vector3(0, 0, -0.3f), out var under);
        // Far outside the shadow but near the right edge of the image, so a probe much further out
        // would miss the picture.
        Point(cam, rt, new Vector3(3, 0, -0.3f), out var open);
        var below = img.GetPixel(under.x, under.y);
        var lit = img.GetPixel(open.x, open.y);
        // Ambient light also reaches the shadow, so the test asks for at least 30 percent less
        // green instead of black. Without shadows the two spots may differ by only 0.05.
        Assert.True(expectShadow ? below.G < lit.G * 0.7f : MathF.Abs(below.G - lit.G) < 0.05f, $"under the block {below}, in the open {lit}");
    }

    [Fact]
    public void TheShadowMapIsKeptWhileOnlyTheCameraMovesAndRedrawnWhenACasterMoves()
    {
        using var host = gpu.Host();
        var (cam, rt, block) = BlockOverFloor(LightShadows.Hard);
        cam.Render();
        // The counter is static and may already have been raised by other tests, so only its
        // change from this point on counts.
        var drawn = Fabrilo.Engine.Rendering.ShadowMap.Redraws;

        cam.Transform.Position = new Vector3(1, 6, -6);
        cam.Transform.LookAt(Vector3.Zero);
        cam.Render();
        Assert.Equal(drawn, Fabrilo.Engine.Rendering.ShadowMap.Redraws);

        // A moved caster must not leave its old shadow behind.
        block.Transform.Position = new Vector3(3, 1.5f, 0);
        cam.Render();
        // Exactly one redraw: none would leave a stale map, and more would mean that the map is
        // drawn repeatedly for a single change.
        Assert.Equal(drawn + 1, Fabrilo.Engine.Rendering.ShadowMap.Redraws);
        var img = Read(rt);
        Point(cam, rt, new Vector3(0, 0, -0.3f), out var oldSpot);
        Point(cam, rt, new Vector3(3, 0, -0.3f), out var newSpot);
        // Compares the spots the other way round from a block at the origin: the new one must now
        // be the darker, which a map kept from before the move could not give.
        Assert.True(img.GetPixel(newSpot.x, newSpot.y).G < img.GetPixel(oldSpot.x, oldSpot.y).G * 0.7f, "the shadow did not follow the block");
    }

    [Fact]
    public void TheShadowMapIsKeptWhenACameraTurnSwapsTheDrawingOrderOfObjectsSharingAMaterial()
    {
        using var host = gpu.Host();
        var (cam, _, block) = BlockOverFloor(LightShadows.Hard);
        var twin = Primitives.Create(PrimitiveType.Cube);
        twin.Transform.Position = new Vector3(0, 1.5f, 3);
        // Sharing the material leaves distance as what tells the two cubes apart for drawing
        // order. The first camera is about 7.5 units from the block and 10.1 from the twin; the
        // second camera exactly reverses these distances.
        twin.GetComponent<MeshRenderer>()!.SharedMaterial = block.GetComponent<MeshRenderer>()!.SharedMaterial;
        cam.Render();
        var drawn = Fabrilo.Engine.Rendering.ShadowMap.Redraws;

        // from the far side the twin is nearer than the block: the objects are drawn the other way round
        cam.Transform.Position = new Vector3(0, 6, 9);
        cam.Transform.LookAt(new Vector3(0, 0, 1.5f));
        cam.Render();
        // Neither caster nor sun has moved, so the decision to keep the map must not depend on the
        // order in which objects are listed for drawing.
        Assert.Equal(drawn, Fabrilo.Engine.Rendering.ShadowMap.Redraws);
    }

    /// <summary>A cube hovering over a floor under a sun straight above, seen from the front and above.</summary>
    static (Camera cam, RenderTexture rt, Node block) BlockOverFloor(LightShadows shadows)
    {
        var (cam, rt) = CameraOn(Color.Black);
        cam.Transform.Position = new Vector3(0, 6, -6);
        cam.Transform.LookAt(Vector3.Zero);
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Sheen", 0);
        var block = Primitives.Create(PrimitiveType.Cube);
        // The cube's underside is at y = 1, so it stands clear of the floor and its shadow is the
        // unit square around the origin.
        block.Transform.Position = new Vector3(0, 1.5f, 0);
        var sun = new Node("sun").AddComponent<Light>();
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        sun.Shadows = shadows;
        return (cam, rt, block);
    }

    /// <summary>
    /// Finds the pixel that shows a world point. WorldToScreenPoint and GetPixel count rows from
    /// opposite ends, hence the flip: in an image 256 high, row 0 becomes 255.
    /// </summary>
    static void Point(Camera cam, RenderTexture rt, Vector3 world, out (int x, int y) pixel)
    {
        var s = cam.WorldToScreenPoint(world);
        pixel = ((int)s.X, rt.Height - 1 - (int)s.Y);
    }

    /// <summary>Brightness of a camera-facing quad whose normal map tilts every normal by (tx, ty) in tangent space.</summary>
    static float LitByNormalMap(GpuWindow gpu, float tx, float ty, Vector3 lightFrom, bool meshTangents)
    {
        using var host = gpu.Host();
        // With black ambient light, the brightness comes from the sun alone and depends only on
        // the tilted normal.
        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = Color.Black;
        var (cam, rt) = CameraOn(Color.Black, 64);
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.Transform.LocalScale = new Vector3(4, 4, 1);
        // The mesh is cloned because clearing the tangents of a shared mesh would change it for
        // its other users too.
        var mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!.Clone();
        // Without tangents in the mesh the renderer needs another source for the directions of u
        // and v, and the tilt must come out the same way.
        if (!meshTangents) mesh.Tangents = [];
        quad.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var n = Vector3.Normalize(new Vector3(tx, ty, 1));
        var bump = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        // Maps each component from -1..1 to 0..1. A tilt of tx = 0.8 normalises to (0.62, 0, 0.78)
        // and is stored as (0.81, 0.5, 0.89). All 16 texels are equal, so it does not matter where
        // the probe samples.
        bump.SetPixels(Enumerable.Repeat(new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f), 16).ToArray());
        var m = new Material(Shader.Find("Diffuse")!);
        m.SetTexture("_BumpMap", bump);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        var sun = new Node("sun").AddComponent<Light>();
        // lightFrom points from the quad towards the light, while the light shines along its
        // forward direction, hence the minus sign.
        sun.Transform.Rotation = Transform.LookRotation(-Vector3.Normalize(lightFrom), Vector3.UnitY);
        cam.Render();
        var c = Read(rt).GetPixel(32, 32);
        // The ambient colours set above are static and would darken later tests.
        RenderSettings.ResetToDefaults();
        return c.R;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NormalMapsTiltTowardsUAndV(bool meshTangents)
    {
        // The light comes from the right (+X, the quad's +u) and then from above (+Y, +v), grazing the quad.
        var right = new Vector3(1, 0, -0.3f);
        // Tilted towards the light, the normal meets it at a cosine of about 0.82; tilted away,
        // the cosine is about -0.37 and the sun adds nothing. A flipped u axis would swap the two
        // results.
        Assert.True(LitByNormalMap(gpu, 0.8f, 0, right, meshTangents) > LitByNormalMap(gpu, -0.8f, 0, right, meshTangents) + 0.1f);
        var up = new Vector3(0, 1, -0.3f);
        Assert.True(LitByNormalMap(gpu, 0, 0.8f, up, meshTangents) > LitByNormalMap(gpu, 0, -0.8f, up, meshTangents) + 0.1f);
    }

    [Fact]
    public void ObjectsOutsideTheViewStillCastShadowsIntoIt()
    {
        using var host = gpu.Host();
        var (cam, rt) = CameraOn(Color.Black, 64);
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        cam.FieldOfView = 20;
        Primitives.Create(PrimitiveType.Plane);
        // Above the camera, so out of its view, right between the floor and the sun.
        var block = Primitives.Create(PrimitiveType.Cube);
        block.Transform.Position = new Vector3(0, 5, 0);
        // The view is narrow: from a height of 3 with 20 degrees it shows about 0.5 units of floor
        // to each side. The 3 × 3 slab shades all of that, so the centre pixel is well inside the
        // shadow.
        block.Transform.LocalScale = new Vector3(3, 0.2f, 3);
        var sun = new Node("sun").AddComponent<Light>();
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        sun.Shadows = LightShadows.Hard;
        cam.Render();
        var shaded = Read(rt).GetPixel(32, 32);
        // The same scene without shadows is the reference, so the difference in brightness can
        // only come from the block above the camera.
        sun.Shadows = LightShadows.None;
        cam.Render();
        var lit = Read(rt).GetPixel(32, 32);
        Assert.True(shaded.G < lit.G * 0.7f, $"shadowed {shaded}, lit {lit}");
    }
}
