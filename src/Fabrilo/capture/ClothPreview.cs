using System.Numerics;
using Exb.Core;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Capture;

/// <summary>
/// The fabric of the details screen on a cube, far from the room, lit by a light of its own and seen by an
/// offscreen camera. The fabric lies at the repeat its size gives (one texture unit is 80 cm, as on furniture),
/// shows its seamless tile when it has a tiling size, and its relief comes from a normal map made from the
/// picture's brightness. Every change marks the preview dirty; the next <see cref="UpdatePreview"/> redraws it once.
/// </summary>
public class ClothPreview
{
    public const string CUBE_RESOURCE = "Stuff/Cube";
    public const string STAGE_LAYER = "Water";
    /// <summary>One unit of texture coordinates is this many centimetres of fabric.</summary>
    public const float UV_UNIT_CM = 80f;

    public RawImage? mImgPreview;
    public OfflineRenderer? mRenderer;
    public Node? mRendererGo;
    public string? mClothName, mClothOwner;
    public bool mIsImgUpdated;
    public MtrPack mMat = new();
    public Texture2D? mTex;
    public Texture2D? mTexProcResult;
    public TextureInfo? mTexInfo;
    public Node? mTarget;
    public float mRotSpeed = 1;
    public int mFrameCnt;
    public float mTimeElapsed;

    // Made from the picture when first needed and kept until the picture changes.
    Texture2D? mNormalMap;
    Texture2D? mTile;
    float mWidth = 80, mHeight = 80, mTiling, mNormalIntensity = 0.5f;

    /// <summary>How many redraws the preview has made (tests and the benchmark count them).</summary>
    public int RenderCount { get; private set; }

    /// <summary>The cube the preview dresses: a product resource, registered when the program is put together.</summary>
    public static void RegisterResources()
    {
        if (AppResources.HasTemplate(CUBE_RESOURCE)) return;
        AppResources.RegisterTemplate(CUBE_RESOURCE, parent =>
        {
            var cube = Primitives.Create(PrimitiveType.Cube, parent);
            cube.Name = "Cube";
            return cube;
        });
    }

    /// <summary>Builds the stage for <paramref name="tex"/> (kept, not owned); false without a record.</summary>
    public bool Init(Texture2D? tex, TextureInfo? tex_info, int rt_w, int rt_h, float rot_speed)
    {
        if (tex_info == null) return false;
        RegisterResources();
        CleanUp();
        mTex = tex;
        mTexInfo = tex_info;
        mWidth = tex_info.width;
        mHeight = tex_info.height;
        mTiling = tex_info.tiling_size;
        mRendererGo = new Node("ClothOfflineRenderer");
        mRenderer = mRendererGo.AddComponent<OfflineRenderer>();
        mTarget = new Node("ClothCubeTarget", mRendererGo);
        mTarget.Transform.Position = new Vector3(0, 0, -10000);
        var cube = AppResources.LoadTemplate(CUBE_RESOURCE, mTarget);
        if (cube == null) return false;
        cube.Transform.LocalPosition = Vector3.Zero;
        // The camera looks along the stage's forward direction; the cube is turned so that three of its faces
        // show, the way a swatch block is held up.
        cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 180 * 40, MathF.PI / 180 * 30, 0);
        cube.Transform.LocalScale = Vector3.One;
        var layer = Layers.NameToLayer(STAGE_LAYER);
        foreach (var n in cube.SelfAndDescendants()) n.Layer = layer;
        var renderer = cube.GetComponent<Renderer>()!;
        renderer.UseLightProbes = false;
        renderer.UseReflectionProbes = false;
        renderer.CastShadows = false;
        var mat = new Material(Shader.Find("Standard")!) { Name = "ClothPreview" };
        mat.SetColor("_Color", Color.White);
        mat.SetFloat("_Metallic", 0.6f);
        renderer.Material = mat;
        mMat = new MtrPack { mtr = mat, is_proc = false };

        var lightNode = new Node("ClothCubeLight", mTarget);
        // From above, to the right and in front of the stage as the camera sees it, so the faces turned to the
        // camera are lit.
        var t = mTarget.Transform;
        lightNode.Transform.Position = t.Position + 2 * (t.Forward + t.Right + 2 * t.Up);
        lightNode.Transform.LookAt(t.Position);
        var light = lightNode.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.CullingMask = Layers.GetMask(STAGE_LAYER);
        // Stronger than a room's sun, so that the cube takes this light when both could reach it; it is switched
        // on by the renderer only while the stage is drawn.
        light.Intensity = 1.2f;
        light.Enabled = false;

        mRenderer.SetOrthographic(false);
        mRenderer.SetCameraAutoPlaced(false);
        mRenderer.SetCullMask(STAGE_LAYER);
        mRenderer.SetReCalcuateEveryFrame(false);
        mRenderer.SetCloseSceneLight(true);
        mRenderer.SetTarget(mTarget);
        mRenderer.SetRenderFinishCb(OnRenderFinished);
        mRenderer.SetRTWidth(rt_w);
        mRenderer.SetRTHeight(rt_h);
        mRenderer.Init();
        // Far enough for the turned cube's corners to stay inside the picture.
        mRenderer.PlaceCameraInFront(2.1f);
        mRenderer.PrepareCamera();
        mRotSpeed = rot_speed;
        ApplyFabric();
        return true;
    }

    public void Show()
    {
        mFrameCnt = 0;
        mTimeElapsed = 0;
        mIsImgUpdated = false;
        mRenderer?.MarkDirty();
    }

    /// <summary>Takes the stage down: the renderer's node, its picture, and the maps made from the fabric.</summary>
    public void CleanUp()
    {
        mRenderer?.Cleanup();
        mRenderer = null;
        if (mRendererGo is { IsDestroyed: false }) EngineObject.Destroy(mRendererGo);
        mRendererGo = null;
        mTarget = null;
        if (mMat.mtr is { IsDestroyed: false } m) EngineObject.Destroy(m);
        mMat = new MtrPack();
        DropMaps();
        if (mImgPreview != null) mImgPreview.Texture = null;
    }

    void DropMaps()
    {
        EngineObject.DestroyImmediate(mNormalMap);
        EngineObject.DestroyImmediate(mTile);
        EngineObject.DestroyImmediate(mTexProcResult);
        mNormalMap = mTile = mTexProcResult = null;
    }

    public OfflineRenderer? GetRenderer() => mRenderer;

    public void SetUINode(RawImage? image) => mImgPreview = image;

    public void SetCloth(string? name, string? account)
    {
        mClothName = name;
        mClothOwner = account;
    }

    /// <summary>A new fabric picture for the stage (kept, not owned); the maps made from the old one go.</summary>
    public void OnPhotoReady(Texture2D? tex)
    {
        if (ReferenceEquals(tex, mTex)) return;
        mTex = tex;
        DropMaps();
        ApplyFabric();
    }

    public void ChangeNormalIntensity(float value)
    {
        if (value == mNormalIntensity) return;
        mNormalIntensity = value;
        ApplyFabric();
    }

    public void ChangeTilingSize(float value)
    {
        if (value == mTiling) return;
        mTiling = value;
        ApplyFabric();
    }

    /// <summary>The fabric's size in centimetres, as typed; sizes of 0 or below show one repeat per texture unit.</summary>
    public void UpdateCloth(float width, float height)
    {
        if (width == mWidth && height == mHeight) return;
        mWidth = width;
        mHeight = height;
        ApplyFabric();
    }

    /// <summary>The scale that puts the fabric on the cube at its real repeat size.</summary>
    public static Vector2 RepeatScale(float width, float height) =>
        new(UV_UNIT_CM / (width > 0 ? width : UV_UNIT_CM), UV_UNIT_CM / (height > 0 ? height : UV_UNIT_CM));

    void ApplyFabric()
    {
        var mat = mMat.mtr;
        if (mat is not { IsDestroyed: false }) return;
        var useTile = (double)mTiling > 0.01 && mTex is { IsDestroyed: false };
        if (useTile) mTile ??= ProceduralTile.Make(mTex);
        mat.SetTexture("_MainTex", useTile ? mTile : mTex);
        var scale = RepeatScale(mWidth, mHeight);
        mat.SetTextureScale("_MainTex", scale);
        mat.SetTextureScale("_BumpMap", scale);
        if (mTex is { IsDestroyed: false })
        {
            mNormalMap ??= NormalMapOf(useTile ? mTile! : mTex);
            mat.SetTexture("_BumpMap", mNormalMap);
        }
        mat.SetFloat("_BumpScale", mNormalIntensity * 4f);
        mMat.is_proc = useTile;
        mRenderer?.MarkDirty();
    }

    /// <summary>Counts the call and redraws when something changed; for the screen to call once a frame.</summary>
    public void UpdatePreview()
    {
        mTimeElapsed += Time.DeltaTime;
        mFrameCnt++;
        if (mRenderer is not { mIsDirty: true }) return;
        mFrameCnt = 0;
        mRenderer.RenderOneFrame();
    }

    public void OnRenderFinished(Texture2D? render_tex)
    {
        RenderCount++;
        if (mIsImgUpdated || mImgPreview == null) return;
        // The renderer owns the picture and frees it at its next render, after this image has the new one.
        mImgPreview.Texture = render_tex;
    }

    /// <summary>The seamless 1024 × 1024 tile of the fabric picture; a new picture the caller owns, none without a picture.</summary>
    public Texture2D? GetProceduralResult() => ProceduralTile.Make(mTex);

    public Texture2D? GetTexture() => mTex;

    /// <summary>
    /// A tangent-space normal map of the picture's brightness at most 512 pixels wide: bright threads stand up,
    /// dark gaps sink. The map wraps like the fabric, so its relief repeats without a seam.
    /// </summary>
    public static Texture2D NormalMapOf(Texture2D pic)
    {
        var w = Math.Min(pic.Width, 512);
        var h = Math.Max(1, (int)Math.Round(pic.Height * (w / (double)pic.Width)));
        var small = w == pic.Width && h == pic.Height ? pic : utility.scaleTexture(pic, w, h);
        var src = small.GetRawTextureData();
        var bpp = Texture2D.BytesPerPixel(small.Format);
        var lum = new float[w * h];
        for (var i = 0; i < lum.Length; i++)
            lum[i] = (0.299f * src[i * bpp] + 0.587f * src[i * bpp + 1] + 0.114f * src[i * bpp + 2]) / 255f;
        if (!ReferenceEquals(small, pic)) EngineObject.DestroyImmediate(small);
        var map = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: true) { Name = pic.Name + "_normal" };
        var px = map.GetRawTextureData();
        float L(int x, int y) => lum[((y + h) % h) * w + (x + w) % w];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (L(x + 1, y - 1) + 2 * L(x + 1, y) + L(x + 1, y + 1)) - (L(x - 1, y - 1) + 2 * L(x - 1, y) + L(x - 1, y + 1));
            var dy = (L(x - 1, y + 1) + 2 * L(x, y + 1) + L(x + 1, y + 1)) - (L(x - 1, y - 1) + 2 * L(x, y - 1) + L(x + 1, y - 1));
            var n = Vector3.Normalize(new Vector3(-dx, -dy, 1));
            var o = (y * w + x) * 4;
            px[o] = (byte)Math.Clamp(MathF.Round((n.X * 0.5f + 0.5f) * 255), 0, 255);
            px[o + 1] = (byte)Math.Clamp(MathF.Round((n.Y * 0.5f + 0.5f) * 255), 0, 255);
            px[o + 2] = (byte)Math.Clamp(MathF.Round((n.Z * 0.5f + 0.5f) * 255), 0, 255);
            px[o + 3] = 255;
        }
        map.Apply(true);
        return map;
    }
}
