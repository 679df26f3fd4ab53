/*
 * Shows one asset package in a scene of its own. Open reads the package and registers a scene
 * whose builder calls Build, which creates the content, measures it, and then sets up the lights
 * and the camera from those bounds. From then on Update turns input into changes of yaw, pitch,
 * distance and target, and Place alone converts these four into the camera's position and
 * rotation. The bounds must be set before SetUpStudio and SetUpCamera, and the camera must exist
 * before Place runs.
 */
using System.Numerics;
using Fabrilo.Engine;
using EngineApi = Fabrilo.Engine.Engine;

namespace Fabrilo;

/// <summary>
/// `Fabrilo --view-package FILE`: one package (a room, a furniture item, a material or a normal map) under a neutral
/// studio light with an orbit camera. Drag turns, the wheel zooms, a right drag moves the target, F frames the
/// model again, Escape quits. With a screenshot path it writes the window after a number of frames and quits.
/// </summary>
public sealed class PackageViewer : Component
{
    const string SceneName = "package-viewer";
    /// <summary>
    /// Angles are in degrees. These yaw and pitch values are the opening view unless a room's own
    /// camera replaces them; the distance is always recomputed in SetUpCamera.
    /// </summary>
    float _yaw = 35, _pitch = 18, _distance = 5;
    Vector3 _target;
    Bounds _bounds;
    Camera _camera = null!;
    string? _screenshot;
    int _screenshotFrame;
    int _frames;
    bool _saved;

    /// <summary>Registers and loads the viewer scene; false (with a message) when the package cannot be read.</summary>
    public static bool Open(string path, string? screenshot, int screenshotFrame)
    {
        // Opened before the scene is registered, so an unreadable package leaves no viewer scene
        // behind.
        var pkg = AssetPackage.Open(path);
        if (pkg == null)
        {
            Console.Error.WriteLine($"'{path}' is not a readable package (see the log)");
            return false;
        }
        EngineApi.Scenes.Register(SceneName, scene => Build(pkg, screenshot, screenshotFrame));
        EngineApi.Scenes.LoadScene(SceneName);
        return true;
    }

    static void Build(AssetPackage pkg, string? screenshot, int screenshotFrame)
    {
        var content = new Node("Content");
        var isRoom = false;
        // The first kind found wins: a scene, else a material on a sphere, else a texture on a
        // quad. Only the first scene is shown, and a package with none of these leaves the content
        // empty.
        if (pkg.SceneNames.Count > 0)
        {
            foreach (var n in pkg.InstantiateScene(pkg.SceneNames.First())) n.SetParent(content, false);
            // Either sign makes it a room. A room gets no studio floor, and its camera, if
            // present, sets the opening view.
            isRoom = Node.FindWithTag("environment") != null || content.FindChild("SceneCamera") != null;
        }
        else if (pkg.MaterialNames.Count > 0)
        {
            var ball = Primitives.Create(PrimitiveType.Sphere, content);
            ball.Transform.LocalScale = new Vector3(1.5f);
            ball.GetComponent<MeshRenderer>()!.SharedMaterial = pkg.LoadMainMaterial();
        }
        else if (pkg.TextureNames.Count > 0)
        {
            var quad = Primitives.Create(PrimitiveType.Quad, content);
            quad.Transform.LocalScale = new Vector3(2);
            quad.Transform.LocalPosition = new Vector3(0, 1, 0);
            var mat = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = pkg.LoadMainTexture() };
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        }

        var viewerNode = new Node("PackageViewer");
        var viewer = viewerNode.AddComponent<PackageViewer>();
        viewer._screenshot = screenshot;
        viewer._screenshotFrame = screenshotFrame;
        // Measured before the studio floor is created, so the floor does not affect framing or
        // light distances.
        viewer._bounds = BoundsOf(content);
        viewer.SetUpStudio(isRoom, content.GetComponentsInChildren<Light>().Count);
        viewer.SetUpCamera(content, isRoom);
        Log.Info($"viewing package '{pkg.Path}': {pkg.SceneNames.Count} scenes, {pkg.TemplateNames.Count} templates, {pkg.MaterialNames.Count} materials, {pkg.TextureNames.Count} textures");
    }

    static Bounds BoundsOf(Node root)
    {
        var renderers = root.GetComponentsInChildren<Renderer>();
        // Without renderers a box at the origin stands in, which still gives the lights and camera
        // a size to work with.
        if (renderers.Count == 0) return new Bounds(Vector3.Zero, Vector3.One);
        // Starting from a real renderer rather than an empty box keeps the origin out of the
        // result when the model lies away from it.
        var b = renderers[0].Bounds;
        foreach (var r in renderers) b.Encapsulate(r.Bounds);
        return b;
    }

    void SetUpStudio(bool isRoom, int packageLights)
    {
        RenderSettings.AmbientSkyColor = new Color(0.62f, 0.64f, 0.68f);
        RenderSettings.AmbientEquatorColor = new Color(0.50f, 0.50f, 0.50f);
        RenderSettings.AmbientGroundColor = new Color(0.36f, 0.34f, 0.32f);
        RenderSettings.SkyTopColor = new Color(0.74f, 0.76f, 0.80f);
        RenderSettings.SkyHorizonColor = new Color(0.90f, 0.90f, 0.90f);
        RenderSettings.SkyGroundColor = new Color(0.62f, 0.61f, 0.60f);
        // Diagonal of the bounds, at least 0.5, so that tiny or flat models still get usable light
        // distances.
        var size = Math.Max(_bounds.Size.Length(), 0.5f);
        // Rooms bring their own lights; a key light still helps when they bring none.
        if (!isRoom || packageLights == 0)
        {
            var key = new Node("Key light");
            key.Transform.Rotation = Transform.FromEuler(new Vector3(50, 40, 0));
            var kl = key.AddComponent<Light>();
            kl.Color = new Color(1f, 0.96f, 0.90f);
            kl.Intensity = 1.5f;
            kl.Shadows = LightShadows.Soft;
            kl.ShadowStrength = 0.8f;
            var fill = new Node("Fill light");
            // Offsets and range grow with the model. For size 2 the light sits 2 along X, 0.8 up
            // and -1.6 along Z from the centre, about 2.7 away and well within its range of 8.
            fill.Transform.Position = _bounds.Center + new Vector3(size, size * 0.4f, -size * 0.8f);
            var fl = fill.AddComponent<Light>();
            fl.Type = LightType.Point;
            fl.Color = new Color(0.85f, 0.9f, 1f);
            fl.Intensity = 0.6f;
            fl.Range = size * 4;
            var rim = new Node("Rim light");
            // Placed on the other side from the fill light in both X and Z.
            rim.Transform.Position = _bounds.Center + new Vector3(-size * 0.6f, size * 0.8f, size * 1.2f);
            var rl = rim.AddComponent<Light>();
            rl.Type = LightType.Point;
            rl.Intensity = 0.5f;
            rl.Range = size * 4;
        }
        if (!isRoom)
        {
            var floor = Primitives.Create(PrimitiveType.Plane);
            floor.Name = "Studio floor";
            var scale = Math.Max(size, 1f);
            floor.Transform.LocalScale = new Vector3(scale, 1, scale);
            // Lowered by a millimetre-scale gap so that the floor does not coincide with a flat
            // underside and flicker.
            floor.Transform.Position = new Vector3(_bounds.Center.X, _bounds.Min.Y - 0.001f, _bounds.Center.Z);
            var m = floor.GetComponent<MeshRenderer>()!.SharedMaterial!;
            m.Color = new Color(0.78f, 0.77f, 0.75f);
            m.SetFloat("_Glossiness", 0.1f);
            m.SetFloat("_Sheen", 0f);
        }
    }

    void SetUpCamera(Node content, bool isRoom)
    {
        var camNode = new Node("Viewer camera") { Tag = "MainCamera" };
        _camera = camNode.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.Skybox;
        _camera.FieldOfView = 45;
        _camera.AllowMSAA = true;
        var radius = Math.Max(_bounds.Extents.Length(), 0.25f);
        // Both clip planes follow the model's size, so small items are not cut off in front nor
        // large rooms behind.
        _camera.NearClipPlane = Math.Max(0.01f, radius * 0.01f);
        _camera.FarClipPlane = radius * 100;
        _target = _bounds.Center;
        // Distance at which a sphere of this radius just fits the view angle, plus 5 percent.
        // Radius 1 at 45 degrees gives 1 / sin(22.5°) * 1.05, about 2.74.
        _distance = radius / MathF.Sin(_camera.FieldOfView * 0.5f * MathF.PI / 180) * 1.05f;
        var sceneCam = content.FindChild("SceneCamera")?.GetComponent<Camera>();
        if (isRoom && sceneCam != null)
        {
            // Start where the room's author put the camera, orbiting the room's middle.
            var pos = sceneCam.Transform.Position;
            _camera.FieldOfView = sceneCam.FieldOfView;
            _distance = Math.Max(0.5f, Vector3.Distance(pos, _target));
            var dir = Vector3.Normalize(pos - _target);
            // Inverts Place: the direction from target to camera is turned back into angles. A
            // camera straight along -Z from the target has yaw 0, one along +X has yaw 90. The
            // clamp keeps rounding from pushing Asin out of its domain.
            _pitch = MathF.Asin(Math.Clamp(dir.Y, -1, 1)) * 180 / MathF.PI;
            _yaw = MathF.Atan2(dir.X, -dir.Z) * 180 / MathF.PI;
        }
        var pp = camNode.AddComponent<PostProcessing>();
        pp.Profile = new PostProcessProfile { ToneMapping = ToneMapping.Aces, Exposure = 1.25f, VignetteEnabled = true, VignetteIntensity = 0.25f };
        Place();
    }

    void Place()
    {
        // Stops short of straight up and down, where the orbit would tip over. Being here, it also
        // limits a pitch taken from a room's camera.
        _pitch = Math.Clamp(_pitch, -85, 85);
        var rot = Transform.FromEuler(new Vector3(_pitch, -_yaw, 0));
        // The camera looks along +Z, so stepping back along the rotated -Z with the same rotation
        // keeps the target in the centre.
        var back = Vector3.Transform(-Vector3.UnitZ, rot);
        _camera.Transform.Position = _target + back * _distance;
        _camera.Transform.Rotation = rot;
    }

    protected override void Update()
    {
        _frames++;
        if (Input.GetMouseButton(MouseButton.Left))
        {
            _yaw -= Input.MouseDelta.X * 0.3f;
            _pitch += Input.MouseDelta.Y * 0.3f;
        }
        if (Input.GetMouseButton(MouseButton.Right))
        {
            // Panning scales with distance, so it feels alike near and far: a 100-unit mouse move
            // at distance 5 shifts the target by 0.75.
            var scale = _distance * 0.0015f;
            _target += (-_camera.Transform.Right * Input.MouseDelta.X + _camera.Transform.Up * Input.MouseDelta.Y) * scale;
        }
        // Each wheel step multiplies, so zooming is even at any range: one step forward takes
        // distance 5 to 4.4, one step back to about 5.7.
        if (Input.WheelDelta != 0) _distance *= MathF.Pow(0.88f, Input.WheelDelta);
        // Keeps the target between the clip planes; with radius 1 the range is 0.02 to 50.
        _distance = Math.Clamp(_distance, _camera.NearClipPlane * 2, _camera.FarClipPlane * 0.5f);
        if (Input.GetKeyDown(Key.F))
        {
            _target = _bounds.Center;
            // Same fit as in SetUpCamera, but with the current field of view, which may be the
            // room camera's. Yaw and pitch stay as they are.
            _distance = Math.Max(_bounds.Extents.Length(), 0.25f) / MathF.Sin(_camera.FieldOfView * 0.5f * MathF.PI / 180) * 1.05f;
        }
        if (Input.GetKeyDown(Key.Escape)) EngineApi.Quit();
        Place();
        // Frames are counted from 1, so a screenshot frame of 1 or less captures in the first
        // Update. Quitting waits for the next Update, and without a path this branch never ends
        // the viewer.
        if (_screenshot != null && !_saved && _frames >= _screenshotFrame)
        {
            ScreenCapture.SaveScreenshot(_screenshot);
            _saved = true;
            Log.Info($"screenshot written to {_screenshot}");
        }
        else if (_saved) EngineApi.Quit();
    }
}
