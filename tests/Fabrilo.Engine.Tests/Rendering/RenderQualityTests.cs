/*
 * Checks how the renderer profile, the sample count and the render scale are chosen and applied.
 * The first two classes are plain logic on text and frame times and need no window. The GPU class
 * borrows the shared window, sets RenderQuality, steps a host and inspects the targets or a
 * screenshot, and the last class checks which source wins when environment, settings and profile
 * disagree. RenderQuality is static, so those two reset it after each case, or later tests would
 * run with their choices.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.Rendering;
using Fabrilo.Engine.Tests.Settings;

namespace Fabrilo.Engine.Tests.Rendering;

public sealed class RendererProfileTests
{
    /// <summary>
    /// Neither Mesa nor LLVM alone marks a software renderer, as both words also occur in hardware
    /// rows, for Intel and AMD. Empty names count as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "Mesa", true)]
    [InlineData("softpipe", "Mesa/X.org", true)]
    [InlineData("Software Rasterizer", "Mesa Project", true)]
    [InlineData("Mesa X11 swrast", "Brian Paul", true)]
    [InlineData("Google SwiftShader", "Google Inc.", true)]
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits) lavapipe", "Mesa", true)]
    [InlineData("GDI Generic", "Microsoft Corporation", true)]
    [InlineData("Apple Software Renderer", "Apple Computer, Inc.", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "NVIDIA Corporation", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "Intel", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", "AMD", false)]
    [InlineData("Apple M1", "Apple", false)]
    [InlineData("", "", false)]
    public void SoftwareRenderersClampFilteringAndMayScaleDown(string renderer, string vendor, bool software)
    {
        var p = RendererProfile.Decide(renderer, vendor);
        Assert.Equal(software, p.Software);
        if (software)
        {
            // A smallest scale below 1 is what allows the view to be drawn at less than full size;
            // hardware gets exactly 1 and so stays at full size.
            Assert.Equal(1, p.MaxAnisotropy);
            Assert.True(p.MinRenderScale < 1f);
        }
        else
        {
            Assert.Equal(16, p.MaxAnisotropy);
            Assert.Equal(1f, p.MinRenderScale);
        }
    }

    /// <summary>
    /// 0, 1 and off all mean one sample per pixel, and spaces round the number are ignored. 8 is a
    /// number but not an accepted count, so it gives null just like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 1)]
    [InlineData("off", 1)]
    [InlineData("4", 4)]
    [InlineData(" 4 ", 4)]
    [InlineData("8", null)]
    [InlineData("lots", null)]
    public void SampleCountText(string text, int? samples)
    {
        Assert.Equal(samples, RenderQuality.ParseMsaa(text, out var error));
        // An error text comes back exactly when the count is null, so a caller can report the one
        // and replace the other.
        Assert.Equal(samples == null, error != null);
    }

    /// <summary>
    /// Both auto and a refused text give a null scale, so the return value is needed to tell them
    /// apart. 0.25 and 1 are still accepted, while 0.1 and 1.5 are out of range.
    /// </summary>
    [Theory]
    [InlineData("auto", true, null)]
    [InlineData("AUTO", true, null)]
    [InlineData("1", true, 1f)]
    [InlineData("0.5", true, 0.5f)]
    [InlineData("0.25", true, 0.25f)]
    [InlineData("0.1", false, null)]
    [InlineData("1.5", false, null)]
    [InlineData("half", false, null)]
    public void RenderScaleText(string text, bool ok, float? scale)
    {
        Assert.Equal(ok, RenderQuality.TryParseRenderScale(text, out var s, out var error));
        Assert.Equal(scale, s);
        Assert.Equal(!ok, error != null);
    }
}

public sealed class RenderScalerTests
{
    /// <summary>
    /// The limit is passed in with each frame, as it comes from the caller and is not kept by the
    /// scaler.
    /// </summary>
    const float Lowest = 0.5f;

    /// <summary>
    /// Feeds n frames of equal length. The default is one full window, enough for the scaler to
    /// make one decision.
    /// </summary>
    static void Frames(RenderScaler s, double seconds, int n = RenderScaler.Window)
    {
        for (var i = 0; i < n; i++) s.Frame(seconds, Lowest);
    }

    /// <summary>
    /// The target is 1/12 s, and the wanted scale is rounded down to a step of 0.125. For 0.1 s,
    /// √(0.0833 / 0.1) ≈ 0.91 gives 0.875; for 0.3 s, about 0.53 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.875f)] // a little slow: one step
    [InlineData(0.12, 0.75f)] // as far as the pixel count says: √(1/12 ÷ 0.12) ≈ 0.83, so two steps
    [InlineData(0.3, Lowest)] // very slow: at once to the lowest allowed, and no lower
    public void SlowFramesLowerTheScaleAsFarAsTheFrameTimeAsks(double seconds, float expected)
    {
        var s = new RenderScaler();
        Frames(s, seconds);
        Assert.Equal(expected, s.Scale);
        // Ten more slow windows push the scale down from wherever the first left it, and it has to
        // stop at the limit.
        Frames(s, 0.3, RenderScaler.Window * 10);
        Assert.Equal(Lowest, s.Scale);
    }

    [Fact]
    public void TheScaleGoesBackUpOnlyWhenTheLargerScaleWouldStillBeClearlyFast()
    {
        var s = new RenderScaler();
        Frames(s, 0.3, RenderScaler.Window * 4);
        Assert.Equal(Lowest, s.Scale);
        // At 0.5, 0.07 s predicts 0.07 × (0.625 / 0.5)² ≈ 0.109 s at the next step: over the target, so it stays.
        Frames(s, 0.07, RenderScaler.Window * 3);
        Assert.Equal(Lowest, s.Scale);
        // Just under the target but inside the margin: it still stays (no flicker around the target).
        Frames(s, 0.04, RenderScaler.Window * 3);
        // 0.04 s predicts 0.04 × 1.5625 = 0.0625 s at the next step. That is below the target of
        // about 0.083 s, yet not far enough below it for a step up.
        Assert.Equal(Lowest, s.Scale);
        // Clearly fast: one step up per window of frames.
        Frames(s, 0.01);
        // At full size 0.01 s would become only about 0.04 s, still under the target, yet the
        // scale rises by a single step: it may drop several steps at once but climbs one at a
        // time.
        Assert.Equal(Lowest + RenderScaler.Step, s.Scale);
        // Three more steps lead to full size, so ten windows are more than enough, and the spare
        // ones show that the scale does not pass 1.
        Frames(s, 0.005, RenderScaler.Window * 10);
        Assert.Equal(1f, s.Scale);
    }

    [Fact]
    public void AFewSlowFramesOrStallsDoNotMoveIt()
    {
        var s = new RenderScaler();
        // A loading stall is not drawing cost; a minority of slow frames does not move the median.
        for (var i = 0; i < 5; i++) s.Frame(3.0, Lowest);
        // Each round has one more fast frame than slow ones. An average would come to roughly 0.26
        // s, far over the target, and would lower the scale; the median stays with the fast
        // frames.
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < RenderScaler.Window / 2; i++) s.Frame(0.5, Lowest);
            for (var i = 0; i < RenderScaler.Window / 2 + 1; i++) s.Frame(0.02, Lowest);
        }
        Assert.Equal(1f, s.Scale);
    }

    [Fact]
    public void HardwareNeverGoesBelowFullSize()
    {
        var s = new RenderScaler();
        // The limit of 1, the value the profile gives to hardware, is what holds the scale here,
        // however slow the frames are.
        for (var i = 0; i < RenderScaler.Window * 5; i++) s.Frame(0.5, 1f);
        Assert.Equal(1f, s.Scale);
    }
}

[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class RenderQualityGpuTests(GpuWindow gpu) : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each case, so a fixed sample count or scale does not carry
    /// over to other tests that use the same window.
    /// </summary>
    public void Dispose() => RenderQuality.Reset();

    /// <summary>
    /// An image effect that notes the sample count of the target it is handed. It still has to copy
    /// source to destination, since an effect is what fills the destination.
    /// </summary>
    sealed class SeesSamples : Component, IImageEffect
    {
        /// <summary>
        /// No target has -1 samples, so the check fails if the effect was never run.
        /// </summary>
        public int Samples = -1;
        public bool EffectActive => true;
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Samples = source.AntiAliasing;
            Graphics.Blit(source, destination);
        }
    }

    static Camera WindowCamera(Color clear)
    {
        var node = new Node("cam") { Tag = "MainCamera" };
        // The camera looks from here towards positive z, so points with a smaller z are nearer to
        // it; the picking test relies on that.
        node.Transform.Position = new Vector3(0, 0, -5);
        var cam = node.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = clear;
        cam.FieldOfView = 40;
        return cam;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(4, 1f)]
    [InlineData(1, 0.5f)]
    [InlineData(4, 0.5f)]
    public void EveryCameraTargetFollowsTheSampleCount(int samples, float scale)
    {
        using var host = gpu.Host();
        RenderQuality.SetMsaa(samples);
        RenderQuality.SetRenderScale(scale);
        // A target the program asks to be 4x gets the chosen count; one asked single-sampled stays so.
        Assert.Equal(samples, new RenderTexture(64, 64, 24, RenderTextureFormat.ARGB32, 4).AntiAliasing);
        Assert.Equal(1, new RenderTexture(64, 64, 24, RenderTextureFormat.ARGB32, 1).AntiAliasing);
        Assert.Equal(samples, RenderTexture.GetTemporary(32, 32, 24, RenderTextureFormat.ARGB32, 4).AntiAliasing);

        // The window camera's image-effect target, and the target the window's 3D view is drawn into.
        var cam = WindowCamera(Color.Blue);
        var fx = cam.Node.AddComponent<SeesSamples>();
        host.Step();
        Assert.Equal(samples, fx.Samples);
        var system = Engine.GetSystem<RenderSystem>()!;
        var frame = system.FrameTarget;
        // With one sample at full size no separate target is made. Changing either one calls for a
        // target, whose size is the window's times the scale, rounded: a 320 × 240 window at 0.5
        // gives 160 × 120.
        if (samples == 1 && scale == 1f) Assert.Null(frame);
        else
        {
            Assert.NotNull(frame);
            Assert.Equal(samples, frame!.AntiAliasing);
            Assert.Equal(((int)MathF.Round(gpu.Window.Width * scale), (int)MathF.Round(gpu.Window.Height * scale)), (frame.Width, frame.Height));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void PickingHitsTheDrawnPixelAtAnyScale(float scale)
    {
        using var host = gpu.Host();
        RenderQuality.SetMsaa(1);
        RenderQuality.SetRenderScale(scale);
        var cam = WindowCamera(Color.Blue);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0.8f, 0, 0);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        var path = Path.Combine(gpu.Dir, $"pick-{scale}.png");
        host.Step();
        // The call only asks for the screenshot; the file is read after the next step, which draws
        // the frame it is taken from.
        ScreenCapture.SaveScreenshot(path);
        host.Step();
        var shot = Texture2D.DecodeImage(File.ReadAllBytes(path))!;
        // The screenshot has the window's size even at half scale, so one x can serve both the ray
        // and the pixel.
        Assert.Equal((gpu.Window.Width, gpu.Window.Height), (shot.Width, shot.Height));

        // The cube's outline in window pixels (top-left origin): its far left edge and its near right edge, probed a
        // few pixels either side.
        var left = cam.WorldToScreenPoint(new Vector3(0.3f, 0, 0.5f)).X;
        // The cube spans x from 0.3 to 1.3 and lies 4.5 to 5.5 from the camera. On the left its
        // far edge reaches further out, as 0.3 / 5.5 is nearer the centre than 0.3 / 4.5; on the
        // right the near edge does, with 1.3 / 4.5.
        var right = cam.WorldToScreenPoint(new Vector3(1.3f, 0, -0.5f)).X;
        // The middle row is practically the same counted from the top or the bottom, so the ray's
        // top-left origin and the picture's bottom-up rows need no conversion.
        var y = gpu.Window.Height / 2f;
        foreach (var (x, inside) in new[] { (left + 4, true), (right - 4, true), (left - 4, false), (right + 4, false), ((left + right) / 2, true) })
        {
            // The ray and the drawn pixel are held to the same expectation, so a scale applied to
            // only one of them would show up at the cube's edges.
            var hit = Fabrilo.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out var h) && h.Collider.Node == cube;
            Assert.True(inside == hit, $"ray at x = {x:F0}: hit {hit}, expected {inside}");
            var px = shot.GetPixel((int)x, (int)y);
            Assert.True(inside ? px.R > 0.8f && px.B < 0.2f : px.B > 0.8f && px.R < 0.2f, $"pixel at x = {x:F0} is {px}, expected {(inside ? "the cube" : "the background")}");
        }
    }
}

/// <summary>Where the sample count and render scale come from: the environment wins over the settings.</summary>
[Collection(SettingsCollection.Name)]
public sealed class RenderQualitySourceTests : IDisposable
{
    readonly TempConfigDir _cfg = new();
    /// <summary>
    /// Field initialisers run before the test body, so these hold the values from before the case
    /// changed anything.
    /// </summary>
    readonly string? _msaa = Environment.GetEnvironmentVariable(RenderQuality.MsaaVariable);
    readonly string? _scale = Environment.GetEnvironmentVariable(RenderQuality.RenderScaleVariable);
    readonly RendererProfile _profile = RenderQuality.Profile;

    public void Dispose()
    {
        // The profile and the variables are put back before the reset, so nothing is worked out
        // again from the test's values.
        RenderQuality.Profile = _profile;
        Environment.SetEnvironmentVariable(RenderQuality.MsaaVariable, _msaa);
        Environment.SetEnvironmentVariable(RenderQuality.RenderScaleVariable, _scale);
        RenderQuality.Reset();
        _cfg.Dispose();
    }

    /// <summary>
    /// The variable beats the setting, and the setting beats the renderer, which gives 1 for
    /// software and 4 for hardware. In the last row the bad variable does not fall back to the
    /// setting of 1 but goes straight to the renderer's 4.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, 4)] // nothing chosen: the renderer decides
    [InlineData(true, null, null, 1)]
    [InlineData(false, null, 1, 1)]
    [InlineData(true, null, 4, 4)]
    [InlineData(false, "4", 1, 4)]
    [InlineData(false, "0", 4, 1)]
    [InlineData(false, "lots", 1, 4)] // a bad variable is reported and the renderer decides
    public void SampleCount(bool software, string? variable, int? setting, int expected)
    {
        RenderQuality.Profile = software ? RendererProfile.SoftwareRenderer : RendererProfile.Hardware;
        Environment.SetEnvironmentVariable(RenderQuality.MsaaVariable, variable);
        if (setting is { } s) Fabrilo.Engine.Settings.SettingsStore.SetInt(RenderQuality.MsaaSetting, s);
        // The reset discards a count worked out earlier, so the next read goes through the sources
        // set above.
        RenderQuality.Reset();
        Assert.Equal(expected, RenderQuality.Msaa);
    }

    /// <summary>
    /// Null means that no scale is fixed. An auto in the variable is a real choice and beats the
    /// 0.5 in the settings, and the out-of-range 7 does not let that 0.5 through either.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(null, "0.5", 0.5f)]
    [InlineData("auto", "0.5", null)]
    [InlineData("0.75", "auto", 0.75f)]
    [InlineData("7", "0.5", null)] // a bad variable is reported, and the scale adjusts itself
    public void RenderScale(string? variable, string? setting, float? expected)
    {
        Environment.SetEnvironmentVariable(RenderQuality.RenderScaleVariable, variable);
        if (setting != null) Fabrilo.Engine.Settings.SettingsStore.SetString(RenderQuality.RenderScaleSetting, setting);
        RenderQuality.Reset();
        Assert.Equal(expected, RenderQuality.FixedRenderScale);
    }
}
