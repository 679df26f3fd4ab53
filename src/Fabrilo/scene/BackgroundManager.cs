using System.Numerics;
using Fabrilo.Engine;

namespace Exb.Scene;

/// <summary>
/// Shows the 2D photo of a background scene on a quad that hangs just inside the camera's far plane, scaled so the
/// whole picture is visible with its proportions kept.
/// </summary>
public class BackgroundManager
{
    public Node? mPlane;
    public Camera? mCamera;
    public Texture2D? mBGTexture;
    public Renderer? mBackgroundRenderer;
    static BackgroundManager? sBackgroundManager;

    public static BackgroundManager GetBackgroundManager()
    {
        if (sBackgroundManager != null) return sBackgroundManager;
        sBackgroundManager = new BackgroundManager();
        sBackgroundManager.Init();
        return sBackgroundManager;
    }

    public void Init()
    {
        if (mCamera is not { IsDestroyed: false }) mCamera = Camera.Main;
        if (mCamera == null || mPlane is { IsDestroyed: false }) return;
        mPlane = Primitives.Create(PrimitiveType.Quad, mCamera.Node);
        mPlane.Name = "Background";
        // The photo is scenery: a tap on it must reach nothing behind the decoration.
        foreach (var c in mPlane.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        mPlane.Transform.LocalScale = Vector3.One;
        mPlane.Transform.LocalRotation = Quaternion.Identity;
        mPlane.Transform.LocalPosition = new Vector3(0, 0, mCamera.FarClipPlane - 1);
        mBackgroundRenderer = mPlane.GetComponent<Renderer>();
        var shader = Shader.Find("UI/Default");
        if (mBackgroundRenderer != null && shader != null) mBackgroundRenderer.Material = new Material(shader) { Name = "Background" };
        mPlane.SetActive(false);
    }

    // The camera and its quad may have gone with the scene that held them; they are made again on the next use.
    void EnsureQuad()
    {
        if (mPlane is { IsDestroyed: false } && mCamera is { IsDestroyed: false }) return;
        mPlane = null;
        mBackgroundRenderer = null;
        mCamera = null;
        Init();
    }

    public void SetVisible(bool visible)
    {
        if (mPlane is { IsDestroyed: false }) mPlane.SetActive(visible);
    }

    public void Set2DBackground(Texture2D? tex)
    {
        mBGTexture = tex;
        Refit();
    }

    public void Refit()
    {
        if (mBGTexture == null || mBGTexture.IsDestroyed) return;
        EnsureQuad();
        if (mCamera == null || mPlane == null) return;
        var scale = FitScale(mCamera.FarClipPlane - 1, mCamera.FieldOfView, mCamera.Aspect, mBGTexture.Width, mBGTexture.Height);
        mPlane.Transform.LocalPosition = new Vector3(0, 0, mCamera.FarClipPlane - 1);
        mPlane.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1);
        mPlane.Layer = 0;
        var material = mBackgroundRenderer?.Material;
        if (material != null) material.MainTexture = mBGTexture;
    }

    /// <summary>
    /// The quad size at distance d that shows a picture whole with its proportions kept, filling the view of that
    /// vertical field of view and aspect ratio in one direction.
    /// </summary>
    public static Vector2 FitScale(float d, float fovDegrees, float aspect, int pictureWidth, int pictureHeight)
    {
        var w = d * 2 * MathF.Tan(fovDegrees * MathF.PI / 360f) * aspect;
        var h = w / aspect;
        var k = MathF.Min(w / pictureWidth, h / pictureHeight);
        return new Vector2(k * pictureWidth, k * pictureHeight);
    }
}
