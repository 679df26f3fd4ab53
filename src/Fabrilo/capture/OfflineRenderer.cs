using System.Numerics;
using Fabrilo.Engine;

namespace Exb.Capture;

/// <summary>What an on-demand renderer shares: the callback that gets each picture, the wish to render, the last picture.</summary>
public class IRenderer : Component
{
    public delegate void OnRenderFinishCb(Texture2D? tex);

    public OnRenderFinishCb? mRenderFinishCb;
    public bool mIsDirty = true;
    public Texture2D? mMainTex;

    public virtual void Cleanup() { }

    /// <summary>Keeps <paramref name="tex"/> as the last picture, freeing the one before.</summary>
    public virtual void SetMainTex(Texture2D? tex)
    {
        if (mMainTex != null && !ReferenceEquals(mMainTex, tex) && !mMainTex.IsDestroyed) EngineObject.DestroyImmediate(mMainTex);
        mMainTex = tex;
    }

    public virtual void SetRenderFinishCb(OnRenderFinishCb? cb) => mRenderFinishCb = cb;

    public virtual void RenderOneFrame() => mRenderFinishCb?.Invoke(mMainTex);

    public void MarkDirty() => mIsDirty = true;

    protected override void OnDestroy()
    {
        SetMainTex(null);
        base.OnDestroy();
    }
}

/// <summary>
/// Renders one target into a picture when asked, with a camera of its own that sees one layer. The render
/// target is made for each render and released after it, so nothing ever draws into a released one.
/// </summary>
public class OfflineRenderer : IRenderer
{
    public Camera? mCamera;
    public RectInt mRect;
    public int mRtWidth = 512;
    public int mRtHeight = 512;
    public Node? mTarget;
    public string? mCullMask;
    public bool mIsOrthographic = true;
    public bool mIsCameraAutoPlaced = true;
    public bool mIsReCalEveryFrame = true;
    public bool mIsCloseSceneLight;
    public Node? mSceneLightNode;
    /// <summary>The viewport the fitted camera would have on a square target (wider or taller than 1 for long targets).</summary>
    public Rect mViewport = Rect.Full;
    /// <summary>Output size chosen by the last <see cref="PrepareCamera"/>.</summary>
    public int mOutWidth, mOutHeight;

    /// <summary>Largest ratio of the output's long side to its short side.</summary>
    public const float MAX_RATIO = 5f;

    public void SetRTWidth(int w) => mRtWidth = w;
    public void SetRTHeight(int h) => mRtHeight = h;
    public void SetCullMask(string? layer) => mCullMask = layer;
    public void SetOrthographic(bool enabled) => mIsOrthographic = enabled;
    public void SetTarget(Node? go) => mTarget = go;
    public Node? GetTarget() => mTarget;
    public void SetCameraAutoPlaced(bool enabled) => mIsCameraAutoPlaced = enabled;
    public void SetReCalcuateEveryFrame(bool enabled) => mIsReCalEveryFrame = enabled;

    public void SetCloseSceneLight(bool enabled)
    {
        mIsCloseSceneLight = enabled;
        mSceneLightNode = Node.Find("Realtime");
    }

    /// <summary>Makes the offscreen camera, once; it renders only when asked.</summary>
    public void Init()
    {
        if (mCamera != null) return;
        var node = new Node("OfflineCamera", Node);
        node.Transform.LocalRotation = Quaternion.Identity;
        var cam = node.AddComponent<Camera>();
        cam.Enabled = false;
        cam.Orthographic = mIsOrthographic;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        cam.AllowMSAA = true;
        if (!string.IsNullOrEmpty(mCullMask)) cam.CullingMask = Layers.GetMask(mCullMask);
        mCamera = cam;
    }

    /// <summary>Puts the camera <paramref name="dist"/> in front of the target's renderers, looking at them.</summary>
    public void PlaceCameraInFront(float dist)
    {
        if (mCamera == null || mTarget == null) return;
        var box = SnapShotCamera.RenderersBox(mTarget);
        mCamera.Transform.Position = box.Center + mTarget.Transform.Forward * dist;
        mCamera.Transform.LookAt(box.Center);
    }

    /// <summary>
    /// The output size for a target of <paramref name="size"/>: orthographic targets get their long side's ratio
    /// (at most 5) times <paramref name="width"/> on that side, and the orthographic size half the short side.
    /// A flat or empty target counts as square, so no size or ratio is ever NaN or infinite.
    /// </summary>
    public static (int w, int h, float orthoSize, Rect viewport) Fit(Vector3 size, int width, int height, bool orthographic)
    {
        if (!orthographic) return (width, height, 0, Rect.Full);
        var L = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var S = MathF.Min(MathF.Max(size.X, size.Z), size.Y);
        if (!(L > 0) || !float.IsFinite(L)) L = 1;
        if (!(S > 0) || !float.IsFinite(S)) S = L;
        var R = MathF.Min(L / S, MAX_RATIO);
        var tall = L == size.Y;
        var w = tall ? width : (int)MathF.Round(R * width);
        var h = tall ? (int)MathF.Round(R * width) : width;
        return (w, h, S / 2, tall ? new Rect(0, 0, 1, R) : new Rect(0, 0, R, 1));
    }

    /// <summary>Places and fits the camera to the target and fixes the output size; nothing without a target.</summary>
    public void PrepareCamera()
    {
        if (mTarget == null || mCamera == null) return;
        var bounds = utility.GetBounds(mTarget, true);
        if (mIsCameraAutoPlaced)
        {
            mCamera.Transform.Position = bounds.Center + mTarget.Transform.Forward * 10;
            mCamera.Transform.LookAt(bounds.Center);
        }
        mCamera.Orthographic = mIsOrthographic;
        var (w, h, ortho, viewport) = Fit(bounds.Size, mRtWidth, mRtHeight, mIsOrthographic);
        if (mIsOrthographic) mCamera.OrthographicSize = ortho;
        // The picture is made at the output's own size, so the camera fills it: a viewport wider than its target
        // would stretch the picture here.
        mCamera.Rect = Rect.Full;
        mViewport = viewport;
        mOutWidth = w;
        mOutHeight = h;
        mRect = new RectInt(0, 0, w, h);
    }

    /// <summary>Renders the target into a new picture and hands it to the callback; only when dirty, with camera and target.</summary>
    public override void RenderOneFrame()
    {
        if (!mIsDirty || mCamera == null || mTarget is not { IsDestroyed: false }) return;
        if (!Fabrilo.Engine.Engine.HasGpu)
        {
            mIsDirty = false;
            return;
        }
        if (mIsReCalEveryFrame || mOutWidth <= 0) PrepareCamera();
        if (!SnapShotCamera.FitToGpu(mOutWidth, mOutHeight, out var w, out var h)) return;
        var oldLayer = mTarget.Layer;
        if (!string.IsNullOrEmpty(mCullMask)) mTarget.Layer = Layers.NameToLayer(mCullMask);
        bool? lightWasOn = mSceneLightNode is { IsDestroyed: false } light ? light.ActiveSelf : null;
        if (lightWasOn != null) mSceneLightNode!.SetActive(!mIsCloseSceneLight);
        // The target's own lights shine only while it is drawn: the renderer picks the strongest sun for the
        // room's shadows, and a stage light must never be it.
        var stageLights = mTarget.GetComponentsInChildren<Light>();
        foreach (var l in stageLights) l.Enabled = true;
        var oldTarget = mCamera.TargetTexture;
        var rt = new RenderTexture(w, h, 16, antiAliasing: RenderQuality.Msaa) { Name = "offline" };
        Texture2D? pic = null;
        try
        {
            mCamera.TargetTexture = rt;
            mCamera.Render();
            var saved = RenderTexture.Active;
            RenderTexture.Active = rt;
            try
            {
                pic = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "offline" };
                pic.ReadPixels(new RectInt(0, 0, w, h), 0, 0, false);
                pic.Apply(false);
            }
            finally { RenderTexture.Active = saved; }
        }
        finally
        {
            mCamera.TargetTexture = oldTarget;
            rt.Dispose();
            foreach (var l in stageLights)
                if (!l.IsDestroyed) l.Enabled = false;
            if (!mTarget.IsDestroyed) mTarget.Layer = oldLayer;
            if (lightWasOn != null && !mSceneLightNode!.IsDestroyed) mSceneLightNode.SetActive(lightWasOn.Value);
            mIsDirty = false;
        }
        SetMainTex(pic);
        base.RenderOneFrame();
    }

    /// <summary>Destroys the renderer's node with its camera and stage, and the last picture.</summary>
    public override void Cleanup()
    {
        SetMainTex(null);
        mCamera = null;
        if (!Node.IsDestroyed) EngineObject.Destroy(Node);
    }
}
