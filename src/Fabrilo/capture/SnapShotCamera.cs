using System.Numerics;
using Exb.Core;
using Exb.UI;
using Fabrilo.Engine;

namespace Exb.Capture;

/// <summary>Where a line of text sits relative to its position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Takes one picture for the library and goes away: the caller makes the node, says what to shoot, calls
/// <see cref="Snapshot"/>, and the node destroys itself. Scene shots see the room as the main camera does;
/// decoration shots see one decoration alone from the upper left; fabric shots draw a photo through a divided
/// quad (rectified when the rectifier is open). Every picture returned is new and belongs to the caller.
/// </summary>
public class SnapShotCamera : Component
{
    public enum CameraShotPos { Front = 0, Back = 1, UpperLeft45 = 2 }

    public const string QUAD_MATERIAL = "quad";
    const string LAYER_SHOT = "snapshot";
    const string LAYER_MARK = "Snapshot";
    const string LAYER_ROOM_MARK = "Decoration";
    // The decorations, and the parts selected right now (the scene keeps them on "selected" while they are).
    const string LAYER_DECORATION = "decoration";
    const string LAYER_SELECTED_NOW = "selected";

    public Camera? mSnapshotCam;
    public Node? mDecorationRoot;
    public string? mPath;
    public ProductType mShotType = ProductType.Begin;
    public Texture2D? mInputImg;
    public int SnapShotWidth = 512;
    public int SnapShotHeight = 512;
    public string? mQrMsg;
    public Node? mWaterMarkRoot;
    public List<string>? mWaterMarkMsg;
    public List<Texture2D>? mWaterMarkThumb;
    public bool mIsForQR;
    public bool mFullSize;
    /// <summary>Owner key of the signed-in user, whose library the pictures are written to; none written without one.</summary>
    public string mOwner = "";

    // Pictures and materials made for the watermark and the foreground, freed with them.
    readonly List<EngineObject> mShotOwned = new();
    Node? mForeground;

    /// <summary>The "quad" material: the photo drawn as it is, both faces, no blending.</summary>
    public static void RegisterResources() => AppResources.RegisterMaterial(QUAD_MATERIAL, static () =>
    {
        var m = new Material(Shader.Find("Unlit/Texture")!);
        m.SetInt("_Cull", (int)CullMode.Off);
        return m;
    });

    // Multisampled like the window's 3D view: the engine gives a target the program's one sample count
    // (--msaa, FABRILO_MSAA, the "msaa" setting; 1 on a software renderer).
    const int Samples = 4;

    public void SetSnapShotWidthHeight(int w, int h)
    {
        SnapShotWidth = w;
        SnapShotHeight = h;
    }

    public void SetFullSize(bool fullsize) => mFullSize = fullsize;
    public void SetShotType(ProductType type) => mShotType = type;
    public void SetInputImg(Texture2D? img) => mInputImg = img;
    public void SetWaterMarkMsg(List<string>? msg) => mWaterMarkMsg = msg;
    public void SetWaterMarkThumbs(List<Texture2D>? thumbs) => mWaterMarkThumb = thumbs;

    public void SetSnapShotRootAndPath(Node? decorationRoot, string? path)
    {
        mDecorationRoot = decorationRoot;
        mPath = path;
    }

    protected override void OnDestroy() => Log.Info("snapshot camera " + Node.Name + " destroyed");

    void Init()
    {
        if (mSnapshotCam != null) return;
        var cam = Node.AddComponent<Camera>();
        // Drawn only when asked, never by the frame loop.
        cam.Enabled = false;
        cam.Orthographic = true;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.FieldOfView = 45f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.AllowMSAA = true;
        Node.Transform.LocalRotation = Quaternion.Identity;
        if (mShotType == ProductType.Room) cam.Orthographic = false;
        mSnapshotCam = cam;
    }

    /// <summary>Takes the picture the settings ask for (none for an unknown type or without a GPU) and destroys this node.</summary>
    public Texture2D? Snapshot(bool ortho)
    {
        Texture2D? result = null;
        if (!Fabrilo.Engine.Engine.HasGpu) Log.Warning("snapshot " + mPath + " not taken: no GPU");
        else
        {
            try
            {
                result = mShotType switch
                {
                    ProductType.Room => SnapshotNowForScene(),
                    ProductType.Cloth => SnapshotNowForCloth(mInputImg),
                    ProductType.Decoration => SnapshotNowForDecoration(false),
                    _ => null,
                };
            }
            catch (Exception e)
            {
                Log.Exception(e, "snapshot " + mPath + " failed");
                EngineObject.DestroyImmediate(result);
                result = null;
            }
        }
        mDecorationRoot = null;
        mPath = "";
        EngineObject.Destroy(Node);
        return result;
    }

    /// <summary>The scene as the main camera sees it, with the decoration layers and layer 0, into Scene/{path}.png and its thumbnail.</summary>
    public Texture2D? SnapshotNowForScene()
    {
        Init();
        var cam = mSnapshotCam!;
        var main = Camera.Main;
        if (main == null)
        {
            Log.Error("scene snapshot " + mPath + ": there is no main camera");
            return null;
        }
        if (!FitToGpu(SnapShotWidth, SnapShotHeight, out var w, out var h)) return null;
        var rt = new RenderTexture(w, h, 16, antiAliasing: Samples) { Name = "snapshot" };
        var oldTarget = cam.TargetTexture;
        try
        {
            cam.Transform.Position = main.Transform.Position;
            // The whole rotation, not the forward direction alone: a rolled view stays rolled.
            cam.Transform.Rotation = main.Transform.Rotation;
            cam.Orthographic = false;
            cam.FieldOfView = main.FieldOfView;
            cam.FarClipPlane = main.FarClipPlane;
            cam.NearClipPlane = main.NearClipPlane;
            cam.Rect = Rect.Full;
            // What the user sees behind the room and its tone curve; a transparent backdrop would not be the scene.
            cam.ClearFlags = main.ClearFlags;
            cam.BackgroundColor = main.BackgroundColor;
            if (main.Node.GetComponent<PostProcessing>() is { Enabled: true } effects)
                Node.AddComponent<PostProcessing>().Profile = effects.Profile;
            // "selected" carries the parts selected right now (their outline is the main camera's effect, not drawn
            // here); the watermark text of scene shots is on "Decoration".
            cam.CullingMask = Layers.GetMask(LAYER_DECORATION, LAYER_SELECTED_NOW, "Selected", "SubSelected", LAYER_ROOM_MARK) | 1 << Layers.Default;
            cam.TargetTexture = rt;
            if (mWaterMarkMsg is { Count: > 0 } msg)
                WaterMark(ProductType.Room, msg[0], 25, TextAnchor.MiddleCenter, new Vector3(0, -0.22f, 0));
            cam.Render();
            var pic = Read(rt, null, TextureFormat.RGB24);
            Write(utility.SCENE_DIR, pic);
            return pic;
        }
        finally
        {
            cam.TargetTexture = oldTarget;
            rt.Dispose();
            DestroyWaterMark();
        }
    }

    /// <summary>One decoration alone, seen from its upper left, with the watermark lines; into Decoration/{path}.png and its thumbnail.</summary>
    public Texture2D? SnapshotNowForDecoration(bool ortho)
    {
        Init();
        var cam = mSnapshotCam!;
        Node.Transform.LocalRotation = Quaternion.Identity;
        var root = mDecorationRoot;
        if (root is not { IsDestroyed: false })
        {
            Log.Error("decoration snapshot " + mPath + ": no decoration to shoot");
            return null;
        }
        if (!FitToGpu(SnapShotWidth, SnapShotHeight, out var w, out var h)) return null;
        // Each node keeps its own layer: a selected part sits on another layer than its decoration.
        var layers = root.SelfAndDescendants().Select(n => (n, n.Layer)).ToList();
        var oldMask = cam.CullingMask;
        var oldTarget = cam.TargetTexture;
        var shotLayer = Layers.NameToLayer(LAYER_SHOT);
        var rt = new RenderTexture(w, h, 16, antiAliasing: Samples) { Name = "snapshot" };
        Texture2D? pic = null;
        try
        {
            foreach (var (n, _) in layers) n.Layer = shotLayer;
            cam.CullingMask = Layers.GetMask(LAYER_SHOT);
            if (mShotType == ProductType.Decoration)
                autoAdjustCamera(root, cam, 0, 0, CameraShotPos.UpperLeft45, false, true);
            cam.TargetTexture = rt;
            cam.Render();
            pic = Read(rt, null, TextureFormat.RGBA32);
            if (mShotType == ProductType.Decoration)
            {
                if (Node.GetComponent<PostProcessing>() is { } effects) effects.Enabled = false;
                foreach (var (n, layer) in layers) n.Layer = layer;
                AddForegroundImg(pic);
                if (mWaterMarkMsg is { Count: > 0 }) LayOutDecorationWaterMark(cam);
                // The second pass sees the first picture and the watermark texts and thumbnails.
                cam.CullingMask = Layers.GetMask(LAYER_SHOT, LAYER_MARK);
                cam.Render();
                Read(rt, pic, TextureFormat.RGBA32);
            }
            // What the camera blends is premultiplied; pictures and PNG files hold straight alpha, so the edges
            // around the decoration would otherwise come out dark.
            Unpremultiply(pic);
        }
        catch
        {
            EngineObject.DestroyImmediate(pic);
            throw;
        }
        finally
        {
            foreach (var (n, layer) in layers)
                if (!n.IsDestroyed) n.Layer = layer;
            cam.CullingMask = oldMask;
            cam.TargetTexture = oldTarget;
            rt.Dispose();
            DestroyWaterMark();
        }
        Write(mShotType.ToString(), pic);
        return pic;
    }

    /// <summary>
    /// The box around every renderer of <paramref name="target"/> and its descendants, grown from the mean of their
    /// centres (the target's own renderer counts twice); the target's position when it has none.
    /// </summary>
    public static Bounds RenderersBox(Node target)
    {
        var renderers = target.GetComponentsInChildren<Renderer>();
        if (target.GetComponent<Renderer>() is { } own) renderers.Add(own);
        var centre = target.Transform.Position;
        if (renderers.Count > 0)
        {
            var sum = Vector3.Zero;
            foreach (var r in renderers) sum += r.Bounds.Center;
            centre = sum / renderers.Count;
        }
        var box = new Bounds(centre, Vector3.Zero);
        foreach (var r in renderers) box.Encapsulate(r.Bounds);
        return box;
    }

    /// <summary>
    /// Points <paramref name="cam"/> at the box around every renderer of <paramref name="target"/>, from the front,
    /// the back or its upper left; an orthographic camera is also sized to frame the box. rt_w and rt_h are not used.
    /// </summary>
    public void autoAdjustCamera(Node target, Camera cam, int rt_w, int rt_h, CameraShotPos csp, bool isOrthographic, bool fixedRtSize)
    {
        (mSnapshotCam ?? cam).Orthographic = isOrthographic;
        var box = RenderersBox(target);
        var size = box.Size;
        var L = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var t = target.Transform;
        cam.Transform.Position = csp switch
        {
            CameraShotPos.Front => box.Center + t.Forward * 10,
            CameraShotPos.Back => box.Center - t.Forward * 10,
            _ => box.Center + L * (t.Forward + t.Right + t.Up) / 1.5f,
        };
        cam.Transform.LookAt(box.Center);
        if (!isOrthographic) return;
        if (fixedRtSize)
        {
            cam.OrthographicSize = Screen.Width / (float)Math.Max(1, Screen.Height) * L * 0.5f;
            cam.Rect = Rect.Full;
            return;
        }
        var S = MathF.Min(MathF.Max(size.X, size.Z), size.Y);
        if (S <= 0) S = L;
        if (L != size.Y)
        {
            cam.Rect = new Rect(0, 0, L / S, 1);
            cam.OrthographicSize = S * 0.5f;
        }
        else
        {
            cam.Rect = new Rect(0, 0, 1, L / S);
            cam.OrthographicSize = L * 0.5f;
        }
    }

    /// <summary>The fabric picture: the photo as it is with the full-size flag, else drawn through the quad at its own size.</summary>
    public Texture2D? SnapshotNowForCloth(Texture2D? photo)
    {
        if (!mFullSize) return SnapshotOnePicture(photo, 1);
        if (photo is not { IsDestroyed: false })
        {
            Log.Error("fabric snapshot: no photo");
            return null;
        }
        var copy = new Texture2D(photo.Width, photo.Height, TextureFormat.RGBA32, mipChain: false) { Name = "snapshot" };
        copy.SetPixels32(photo.GetPixels32());
        copy.Apply(false);
        return copy;
    }

    /// <summary>
    /// The photo drawn on a divided quad that fills the picture exactly, at the photo's size times
    /// <paramref name="scale"/>; with the rectifier open, the part of the photo inside its handles. None without a photo.
    /// </summary>
    public Texture2D? SnapshotOnePicture(Texture2D? photo, float scale)
    {
        Init();
        if (photo is not { IsDestroyed: false })
        {
            Log.Error("fabric snapshot: no photo");
            return null;
        }
        if (!FitToGpu((int)(photo.Width * scale), (int)(photo.Height * scale), out var w, out var h)) return null;
        var cam = mSnapshotCam!;
        var a = photo.Height / (float)photo.Width;
        var quad = new Quad();
        quad.Init(null);
        quad.SetVertexList([new Vector3(-1, -a, 0), new Vector3(1, a, 0), new Vector3(1, -a, 0), new Vector3(-1, a, 0)]);
        if (UIManager.GetUIManager()?.GetUI(PanelID.CustomCloth) is CustomCloth { } rectifier && rectifier.IsShown())
        {
            quad.SetUIMode(true);
            quad.SetUV(rectifier.calNewUV());
        }
        var go = quad.GetPrimitiveGO()!;
        go.Layer = Layers.NameToLayer(LAYER_SHOT);
        var renderer = go.GetComponent<MeshRenderer>()!;
        var oldMaterial = renderer.Material;
        var mat = AppResources.LoadMaterial(QUAD_MATERIAL);
        var oldMask = cam.CullingMask;
        var oldTarget = cam.TargetTexture;
        // A flat picture edge to edge: nothing to smooth, and a full-size photo would not fit multisampled.
        var rt = new RenderTexture(w, h, 16) { Name = "snapshot" };
        try
        {
            if (mat == null) return null;
            renderer.Material = mat;
            mat.SetTexture("_MainTex", photo);
            autoAdjustCamera(go, cam, 0, 0, CameraShotPos.Front, true, false);
            cam.CullingMask = Layers.GetMask(LAYER_SHOT);
            cam.TargetTexture = rt;
            cam.Render();
            return Read(rt, null, TextureFormat.RGBA32);
        }
        finally
        {
            cam.CullingMask = oldMask;
            cam.TargetTexture = oldTarget;
            EngineObject.DestroyImmediate(oldMaterial);
            EngineObject.DestroyImmediate(mat);
            quad.Destroy();
            rt.Dispose();
        }
    }

    /// <summary>
    /// The picture over the whole view, on "snapshot", in front of everything the camera sees from far: sized to
    /// the view at its distance (not to an orthographic size a perspective camera ignores), premultiplied as the
    /// camera's picture is.
    /// </summary>
    public Node? AddForegroundImg(Texture2D tex) => AddViewQuad(tex, LAYER_SHOT, 10, "Foreground");

    /// <summary>A picture from the shipped data folder behind everything, on "Snapshot" (no caller in the program).</summary>
    public Node? AddBackgroundImg(string path)
    {
        var bytes = File.Exists(utility.GetShippedDataPath() + path) ? File.ReadAllBytes(utility.GetShippedDataPath() + path) : null;
        var tex = bytes == null ? null : Texture2D.DecodeImage(bytes, mipChain: false);
        if (tex == null)
        {
            Log.Error("snapshot background " + path + " could not be read");
            return null;
        }
        mShotOwned.Add(tex);
        return AddViewQuad(tex, LAYER_MARK, 100, "Background");
    }

    Node? AddViewQuad(Texture2D tex, string layer, float beyondNear, string name)
    {
        Init();
        var cam = mSnapshotCam!;
        var go = Primitives.Create(PrimitiveType.Quad, Node);
        go.Name = name;
        go.Layer = Layers.NameToLayer(layer);
        var d = cam.NearClipPlane + beyondNear;
        var half = ViewHalfHeight(cam, d);
        go.Transform.LocalScale = new Vector3(2 * half * cam.Aspect, 2 * half, 1);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalPosition = new Vector3(0, 0, d);
        var mat = new Material(Shader.Find("UI/Default")!);
        mat.SetInt("_SrcBlend", (int)BlendMode.One);
        mat.SetInt("_DstBlend", (int)BlendMode.OneMinusSrcAlpha);
        tex.WrapMode = TextureWrapMode.Clamp;
        tex.Apply(false);
        mat.MainTexture = tex;
        go.GetComponent<MeshRenderer>()!.Material = mat;
        mShotOwned.Add(mat);
        if (name == "Foreground") mForeground = go;
        return go;
    }

    static float ViewHalfHeight(Camera cam, float distance) =>
        cam.Orthographic ? cam.OrthographicSize : distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);

    // ---- watermark ----

    Node WaterMarkRoot(bool forDecorationText)
    {
        if (mWaterMarkRoot is { IsDestroyed: false } root) return root;
        var cam = mSnapshotCam!;
        root = new Node("WaterMark");
        root.Transform.Position = cam.Transform.Position + cam.Transform.Forward * (cam.NearClipPlane * 1.5f);
        // Facing the snapshot camera, whatever created the root: turned like the main camera it faced away in
        // decoration shots, and without a turn it faced away in scene shots.
        root.Transform.Rotation = cam.Transform.Rotation;
        mWaterMarkRoot = root;
        return root;
    }

    /// <summary>Half the view's height at the watermark plane, in world units.</summary>
    float MarkHalfHeight()
    {
        var cam = mSnapshotCam!;
        return ViewHalfHeight(cam, cam.NearClipPlane * 1.5f);
    }

    /// <summary>
    /// A line of text on the watermark. Positions and sizes are those of a view 0.25 (scene shots) or 1 (decoration
    /// shots) high at the watermark plane, scaled to the real view, so the line lands where it was meant on any camera.
    /// </summary>
    public Node? WaterMark(ProductType type, string msg, int font_size, TextAnchor anchor, Vector3 pos)
    {
        Init();
        var root = WaterMarkRoot(type == ProductType.Decoration);
        var node = new Node("WaterMarkText", root);
        if (type is not (ProductType.Room or ProductType.Decoration)) return node;
        var half = MarkHalfHeight();
        float characterSize, unit;
        Color colour;
        if (type == ProductType.Room)
        {
            node.Layer = Layers.NameToLayer(LAYER_ROOM_MARK);
            characterSize = 0.01f;
            unit = half / 0.25f;
            colour = Color.White;
        }
        else
        {
            node.Layer = Layers.NameToLayer(LAYER_MARK);
            characterSize = 0.02f;
            unit = half;
            colour = new Color(0.6f, 0.49411765f, 0.40392157f, 1);
        }
        node.Transform.LocalPosition = pos * unit;
        // A line is about a tenth of font size times character size high, as 3D text meshes are.
        var em = font_size * characterSize * 0.1f * unit;
        var pixelsPerUnit = mSnapshotCam!.PixelHeight / (2 * half);
        var emPixels = MathF.Max(6, em * pixelsPerUnit);
        var tex = TextTexture.Render(msg, emPixels, colour, shadow: new TextTexture.Shadow(new Color(0, 0, 0, 0.45f), 1, 1, 2));
        if (tex == null) return node;
        mShotOwned.Add(tex);
        var quad = Primitives.Create(PrimitiveType.Quad, node);
        quad.Name = "Text";
        quad.Layer = node.Layer;
        var width = tex.Width / emPixels * em;
        var height = tex.Height / emPixels * em;
        quad.Transform.LocalScale = new Vector3(width, height, 1);
        quad.Transform.LocalPosition = new Vector3(AnchorShift(anchor) * width, 0, 0);
        var mat = new Material(Shader.Find("UI/Default")!) { MainTexture = tex };
        quad.GetComponent<MeshRenderer>()!.Material = mat;
        mShotOwned.Add(mat);
        return node;
    }

    static float AnchorShift(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -0.5f,
        _ => 0,
    };

    /// <summary>A small picture on the watermark, a fifth of the unit view high.</summary>
    public Node? WaterMarkThumb(Texture2D? tex, Vector3 pos)
    {
        Init();
        var root = WaterMarkRoot(false);
        var unit = MarkHalfHeight();
        var go = Primitives.Create(PrimitiveType.Quad, root);
        go.Name = "WaterMarkThumb";
        go.Transform.LocalScale = Vector3.One * 0.2f * unit;
        go.Layer = Layers.NameToLayer(LAYER_MARK);
        var mat = new Material(Shader.Find("UI/Default")!) { MainTexture = tex };
        go.GetComponent<MeshRenderer>()!.Material = mat;
        mShotOwned.Add(mat);
        go.Transform.LocalPosition = pos * unit;
        return go;
    }

    // Line 0 centred low; the others in two columns, two lines a row, each with its thumbnail beside it.
    void LayOutDecorationWaterMark(Camera cam)
    {
        var msg = mWaterMarkMsg!;
        const float s = 1f;
        WaterMark(ProductType.Decoration, msg[0], 100, TextAnchor.MiddleCenter, new Vector3(0, -0.6f * s, 0));
        for (var i = 1; i < msg.Count; i++)
        {
            var y = -0.65f * s - 0.2f * MathF.Ceiling(i / 2f);
            var odd = i % 2 == 1;
            var x = odd ? -0.3f * s : 0.3f * s;
            WaterMark(ProductType.Decoration, msg[i], 80, odd ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, new Vector3(x, y, 0));
            if (mWaterMarkThumb != null && i - 1 < mWaterMarkThumb.Count)
                WaterMarkThumb(mWaterMarkThumb[i - 1], new Vector3(odd ? x + 0.1f * s : x - 0.1f * s, y, 0));
        }
    }

    void DestroyWaterMark()
    {
        if (mWaterMarkRoot is { IsDestroyed: false } root) EngineObject.DestroyImmediate(root);
        mWaterMarkRoot = null;
        if (mForeground is { IsDestroyed: false } fg) EngineObject.DestroyImmediate(fg);
        mForeground = null;
        foreach (var o in mShotOwned) EngineObject.DestroyImmediate(o);
        mShotOwned.Clear();
    }

    // ---- pictures ----

    /// <summary>
    /// The size to render: as asked, or, when one side is beyond the GPU's largest picture, the largest size of the
    /// same shape that fits (logged). False for an empty size.
    /// </summary>
    public static bool FitToGpu(int width, int height, out int w, out int h)
    {
        w = width;
        h = height;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"snapshot of {width}x{height} pixels: nothing to render");
            return false;
        }
        var max = Graphics.MaxTextureSize;
        if (w <= max && h <= max) return true;
        var f = Math.Min(max / (double)w, max / (double)h);
        w = Math.Clamp((int)Math.Floor(w * f), 1, max);
        h = Math.Clamp((int)Math.Floor(h * f), 1, max);
        Log.Warning($"snapshot of {width}x{height} is larger than this GPU's largest picture ({max}); rendered at {w}x{h}");
        return true;
    }

    static void Unpremultiply(Texture2D pic)
    {
        var px = pic.GetRawTextureData();
        for (var i = 0; i + 3 < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a is 0 or 255) continue;
            for (var k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, (px[i + k] * 255 + a / 2) / a);
        }
        pic.Apply(false);
    }

    static Texture2D Read(RenderTexture rt, Texture2D? into, TextureFormat format)
    {
        var saved = RenderTexture.Active;
        RenderTexture.Active = rt;
        try
        {
            into ??= new Texture2D(rt.Width, rt.Height, format, mipChain: false) { Name = "snapshot" };
            into.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0, false);
            into.Apply(false);
            return into;
        }
        finally { RenderTexture.Active = saved; }
    }

    /// <summary>zlib level of the pictures written: fast, since the user waits for them.</summary>
    public static int PngLevel = 1;

    /// <summary>True when the last shot's picture could not be written (logged); its caller then writes no record naming it.</summary>
    public bool mWriteFailed;

    // The picture and its thumbnail into {folder}/ of the signed-in user, as {path}.png and {path}_tb.png.
    void Write(string folder, Texture2D pic)
    {
        mWriteFailed = true;
        var own = mOwner;
        if (string.IsNullOrEmpty(own) || !utility.IsSafeName(own))
        {
            Log.Warning("snapshot " + mPath + " not written: nobody is signed in");
            return;
        }
        var name = mPath ?? "";
        if (name != "" && !utility.IsSafeName(name))
        {
            Log.Error("snapshot " + name + " not written: not a file name");
            return;
        }
        try
        {
            var dir = utility.GetResourcesPath(folder, own);
            utility.validatePath(utility.GetWritablePath() + dir);
            // The PNG is the slow part: it is encoded on a worker while the thumbnail is made from the picture in
            // memory; both are written before this returns, so a record written next always finds its picture.
            var encoding = Task.Run(() => pic.EncodeToPNG(PngLevel));
            byte[] thumb;
            try { thumb = utility.ThumbnailOf(pic); }
            finally { encoding.Wait(); }
            utility.saveToFile(dir + name + ".png", encoding.Result);
            utility.saveToFile(dir + name + utility.THUMBNAIL_SUFFIX + ".png", thumb);
            mWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "snapshot " + name + " could not be written");
        }
    }
}
