using System.Numerics;
using Fabrilo.Engine.Rendering;

namespace Fabrilo.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Called on components of a camera's node just before that camera draws.</summary>
public interface ICameraPreRender
{
    void OnPreRender(Camera camera);
}

/// <summary>
/// An image effect on a camera's node: gets the rendered image and must draw the result into
/// <paramref name="destination"/> (usually with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?)"/>).
/// Effects run in component order.
/// </summary>
public interface IImageEffect
{
    bool EffectActive { get; }
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>
/// A camera looking along its node's forward axis (+Z) in the left-handed world. Enabled cameras draw every frame
/// by <see cref="Depth"/> (cameras with a target texture before those drawing to the window); a disabled camera
/// draws only when <see cref="Render"/> is called. Screen points are window pixels with a top-left origin, as
/// <see cref="Input.MousePosition"/> gives them; for a camera with a target texture they are that texture's pixels.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize = 5f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    public int CullingMask = Layers.Everything;
    public float Depth;
    public RenderTexture? TargetTexture;
    /// <summary>Normalised viewport, bottom-left origin; values outside 0..1 are clipped to the target.</summary>
    public Rect Rect = Rect.Full;
    public bool AllowHDR;
    public bool AllowMSAA = true;
    public bool UseOcclusionCulling = true;
    float? _aspect;

    protected override void Awake() => RenderSystem.EnsureInstalled();

    /// <summary>The camera tagged "MainCamera" that is active and enabled, or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
                if (c.Node.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Every active and enabled camera.</summary>
    public static List<Camera> AllCameras => SceneQuery.Components<Camera>().Where(c => c.IsActiveAndEnabled).ToList();

    /// <summary>Width / height of the viewport in pixels, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    public int TargetWidth => TargetTexture?.Width ?? Math.Max(1, Screen.Width);
    public int TargetHeight => TargetTexture?.Height ?? Math.Max(1, Screen.Height);

    /// <summary>The viewport in target pixels, bottom-left origin, clipped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var x0 = Math.Clamp(Rect.X, 0, 1) * w;
            var y0 = Math.Clamp(Rect.Y, 0, 1) * h;
            var x1 = Math.Clamp(Rect.XMax, 0, 1) * w;
            var y1 = Math.Clamp(Rect.YMax, 0, 1) * h;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>World to view: the camera at the origin looking along +Z, +Y up (scale of the node ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
        }
    }

    /// <summary>View to OpenGL clip space (depth -1..1).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = Math.Max(NearClipPlane, 1e-4f);
            var far = Math.Max(FarClipPlane, near + 1e-3f);
            var p = Orthographic
                ? Matrix4x4.CreateOrthographicLeftHanded(2 * OrthographicSize * Aspect, 2 * OrthographicSize, near, far)
                : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f, Aspect, near, far);
            return p * ZeroToOneToGlDepth;
        }
    }

    // System.Numerics projections give depth 0..1; OpenGL clips at -1..1: z' = 2z - w.
    static readonly Matrix4x4 ZeroToOneToGlDepth = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A ray from the near plane through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var bottomY = TargetHeight - screen.Y;
        var ndc = new Vector2((screen.X - r.X) / Math.Max(1e-6f, r.Width) * 2 - 1, (bottomY - r.Y) / Math.Max(1e-6f, r.Height) * 2 - 1);
        return ViewportRay(ndc);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>A ray through a normalised viewport point (bottom-left 0,0; top-right 1,1).</summary>
    public Ray ViewportPointToRay(Vector2 viewport) => ViewportRay(viewport * 2 - Vector2.One);

    Ray ViewportRay(Vector2 ndc)
    {
        if (!Matrix4x4.Invert(ViewProjection, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        var near = Unproject(new Vector3(ndc, -1), inv);
        var far = Unproject(new Vector3(ndc, 1), inv);
        return new Ray(near, far - near);
    }

    static Vector3 Unproject(Vector3 ndc, Matrix4x4 inv)
    {
        var v = Vector4.Transform(new Vector4(ndc, 1), inv);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Screen pixels (top-left origin) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        var x = r.X + vp.X * r.Width;
        var yBottom = r.Y + vp.Y * r.Height;
        return new Vector3(x, TargetHeight - yBottom, vp.Z);
    }

    /// <summary>Normalised viewport position (bottom-left origin) of a world point; z is its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depth);
    }

    /// <summary>The world point at a screen pixel (top-left origin) and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        var toPlane = screen.Z - Vector3.Dot(ray.Origin - Transform.Position, Transform.Forward);
        return ray.GetPoint(along > 1e-6f ? toPlane / along : 0);
    }

    /// <summary>Draws this camera now into its target (or the window). Nothing happens headless.</summary>
    public void Render()
    {
        if (!Engine.HasGpu) return;
        RenderPipeline.Render(this, null, null);
    }

    /// <summary>
    /// Draws now with <paramref name="shader"/> in place of every object's shader (keeping the objects' material
    /// properties). With a tag, only objects whose shader has that tag with the replacement shader's value draw.
    /// </summary>
    public void RenderWithShader(Shader shader, string? replacementTag)
    {
        if (!Engine.HasGpu || shader == null) return;
        RenderPipeline.Render(this, shader, string.IsNullOrEmpty(replacementTag) ? null : replacementTag);
    }

    /// <summary>Copies the settings of another camera (not its node placement).</summary>
    public void CopyFrom(Camera other)
    {
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        TargetTexture = other.TargetTexture;
        Rect = other.Rect;
        AllowHDR = other.AllowHDR;
        AllowMSAA = other.AllowMSAA;
        UseOcclusionCulling = other.UseOcclusionCulling;
        _aspect = other._aspect;
    }
}
