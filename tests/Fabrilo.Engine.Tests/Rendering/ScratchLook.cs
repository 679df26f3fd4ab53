/*
 * Renders the first scene of a model file from two camera positions and writes each picture to
 * /tmp under the name of its case. The file must already be at the path opened below. There are no
 * assertions, so a case fails only when something throws.
 */
using System.Numerics;
using Fabrilo.Engine;
namespace Fabrilo.Engine.Tests.Rendering;
[Collection("Gpu")]
[Trait("Category", "Scratch")]
public sealed class ScratchLook(GpuWindow gpu)
{
    [Theory]
    [InlineData("close", 0.9f, 1.0f, -0.9f, 0.3f, 0.45f, 0.3f)]
    [InlineData("graze", -1.6f, 0.5f, -0.6f, 0.2f, 0.3f, 0.2f)]
    public void Look(string name, float cx, float cy, float cz, float tx, float ty, float tz)
    {
        using var host = gpu.Host();
        var pkg = AssetPackage.Open("/tmp/Sofa.glb")!;
        pkg.InstantiateScene(pkg.SceneNames.First());
        RenderSettings.AmbientSkyColor = new Color(0.62f, 0.64f, 0.68f);
        RenderSettings.AmbientEquatorColor = new Color(0.50f, 0.50f, 0.50f);
        RenderSettings.AmbientGroundColor = new Color(0.36f, 0.34f, 0.32f);
        var key = new Node("key"); key.Transform.Rotation = Transform.FromEuler(new Vector3(42, -35, 0));
        var kl = key.AddComponent<Light>(); kl.Intensity = 1.5f; kl.Color = new Color(1f, 0.96f, 0.9f);
        var node = new Node("cam");
        node.Transform.Position = new Vector3(cx, cy, cz);
        node.Transform.LookAt(new Vector3(tx, ty, tz));
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 40; cam.NearClipPlane = 0.05f;
        // With the camera disabled, the picture comes from the explicit Render call, made after
        // the host has stepped once.
        cam.Enabled = false;
        // The size is repeated in the texture and in the read rectangle below, so the three must
        // change together.
        var rt = new RenderTexture(1200, 800, 24, RenderTextureFormat.ARGB32, 4);
        cam.TargetTexture = rt;
        var pp = node.AddComponent<PostProcessing>();
        pp.Profile = new PostProcessProfile { ToneMapping = ToneMapping.Aces, Exposure = 1.25f };
        host.Step();
        cam.Render();
        // ReadPixels takes its pixels from the active render texture, so this must come before it;
        // the global is reset to null afterwards.
        RenderTexture.Active = rt;
        var tex = new Texture2D(1200, 800, TextureFormat.RGBA32, false);
        tex.ReadPixels(new RectInt(0, 0, 1200, 800), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes($"/tmp/look-{name}.png", tex.EncodeToPNG());
    }
}
