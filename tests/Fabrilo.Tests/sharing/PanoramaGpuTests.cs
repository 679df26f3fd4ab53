/*
 * Checks that the panorama share writes six cube faces showing the right walls, and that the
 * camera and outline return to their earlier state. The constructor shrinks the static face size
 * and builds a scene on the fixture's window with a loopback server as its cloud. The test sets
 * six coloured walls around the eye, gives the camera manager a yaw of 90 degrees, starts the
 * share, steps until the capture ends and reads the JPEG files back.
 */
using System.Numerics;
using Exb;
using Exb.Cloud;
using Exb.Library;
using Exb.Scene;
using Exb.Sharing;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;
using Fabrilo.TestSupport;
using Fabrilo.Tests.capture;
using Fabrilo.Tests.cloud;

namespace Fabrilo.Tests.sharing;

/// <summary>
/// The panorama share on a GPU, in a room whose six walls have colours of their own: the capture panel writes
/// the six faces, each showing its direction's wall, and the camera and the outline are as they were after it.
/// </summary>
[Collection(StaticManagers.Name)]
[Trait("Category", "Gpu")]
public sealed class PanoramaGpuTests : IClassFixture<SnapshotWindow>, IDisposable
{
    readonly TempDataFolders mFolders = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the value from before
    /// the change to 64. The setting is static, so Dispose has to restore it for other tests.
    /// </summary>
    readonly int mSizeBefore = PanoramaCapture.FaceSize;
    readonly LoopbackServer mServer = new();
    readonly CloudScene mScene;

    public PanoramaGpuTests(SnapshotWindow window)
    {
        Log.ToStderr = false;
        PanoramaCapture.FaceSize = 64;
        mScene = new CloudScene(mServer.BaseUrl, platform: window.Borrow());
    }

    public void Dispose()
    {
        PanoramaCapture.FaceSize = mSizeBefore;
        // The scene goes before the server whose address it was given.
        mScene.Dispose();
        mServer.Dispose();
        mFolders.Dispose();
    }

    /// <summary>
    /// Each channel is 0.1 or 0.9, so any two walls differ by 0.8 in at least one channel, far
    /// beyond the 0.1 allowed for JPEG loss.
    /// </summary>
    static readonly (string face, Vector3 dir, Color colour)[] Walls =
    [
        ("PositiveX", Vector3.UnitX, new Color(0.9f, 0.1f, 0.1f)), ("NegativeX", -Vector3.UnitX, new Color(0.1f, 0.9f, 0.9f)),
        ("PositiveY", Vector3.UnitY, new Color(0.1f, 0.9f, 0.1f)), ("NegativeY", -Vector3.UnitY, new Color(0.9f, 0.1f, 0.9f)),
        ("PositiveZ", Vector3.UnitZ, new Color(0.1f, 0.1f, 0.9f)), ("NegativeZ", -Vector3.UnitZ, new Color(0.9f, 0.9f, 0.1f)),
    ];

    [Fact]
    public void TheSixFacesShowTheirWallsAndTheViewComesBack()
    {
        var eye = new Vector3(0.5f, 1.2f, -0.3f);
        foreach (var (_, d, c) in Walls)
        {
            var wall = Primitives.Create(PrimitiveType.Cube);
            wall.Transform.Position = eye + d * 3;
            // Thin along its own axis and 10 wide along the others: at a distance of 3 the walls
            // overlap at the corners and leave no gap.
            wall.Transform.LocalScale = new Vector3(d.X != 0 ? 0.1f : 10, d.Y != 0 ? 0.1f : 10, d.Z != 0 ? 0.1f : 10);
            wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = c };
        }
        var camNode = new Node("Main Camera") { Tag = "MainCamera" };
        camNode.Transform.Position = eye;
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.NearClipPlane = 0.1f;
        var outline = camNode.AddComponent<Outline>();
        var cameras = CameraManager.GetCameraMgr()!;
        cameras.mMainCamera = cam;
        cameras.mType = CameraManager.CameraType.pano;
        // A pitch the faces must not pick up: the expected walls below are worked out from the yaw
        // alone.
        cameras.mRotX = 15;
        // Looking along +X: the cube's front follows the view, so each face shows the wall a quarter turn on.
        cameras.mRotY = 90;
        mScene.Host.Step();
        var before = camNode.Transform.Rotation;
        var share = ShareMgr.GetInstance()!;

        share.SharePlatform("panorama");
        Assert.False(outline.Enabled);
        mScene.Host.StepUntil(() => share.GetPanoramaTexture() == ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_FINISH
            || !share.mSnapShotTexture, 5);
        // The upload to the loopback server follows; the faces are what matters here.
        var dir = Path.Combine(EnginePaths.DataDir, "Panorama");
        foreach (var (face, d, _) in Walls)
        {
            // Turns the face's direction by the yaw. The up and down faces lie on the turning axis
            // and keep their own walls.
            var seen = Vector3.Transform(d, CubeFaceCapture.Heading(90));
            var colour = Walls.Single(w => Vector3.Distance(w.dir, seen) < 1e-3f).colour;
            var file = Path.Combine(dir, "ShareTexture_" + face + ".jpg");
            Assert.True(File.Exists(file), file);
            using var pic = Texture2D.DecodeImage(File.ReadAllBytes(file), false)!;
            Assert.Equal((64, 64), (pic.Width, pic.Height));
            // The centre pixel lies well away from the wall's edges, where neighbouring colours
            // could mix.
            var got = pic.GetPixel(32, 32);
            Assert.True(MathF.Abs(got.R - colour.R) < 0.1f && MathF.Abs(got.G - colour.G) < 0.1f && MathF.Abs(got.B - colour.B) < 0.1f,
                $"{face}: expected {colour}, got {got}");
        }
        mScene.Host.Step(2);
        Assert.True(outline.Enabled);
        Assert.True(Quaternion.Dot(before, camNode.Transform.Rotation) > 0.9999f);
        Assert.Equal(eye, camNode.Transform.Position);
    }
}
