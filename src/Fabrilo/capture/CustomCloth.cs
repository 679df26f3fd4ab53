using System.Numerics;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Capture;

/// <summary>
/// The photo rectifier: the photo with four corner handles, four live preview tiles of the region inside them
/// straightened (laid 2 × 2, so the user also sees how the fabric repeats), and "next", which straightens the
/// region at the photo's full size and opens the fabric details with it. Owns the photo from SetPhoto on.
/// </summary>
public class CustomCloth : UIBase, IRectifier
{
    public RawImage? mImgPhoto;
    public RawImage? mImgPreview1, mImgPreview2, mImgPreview3, mImgPreview4;
    public Slider? mRotSlider;
    public Grid4P? m_4P;
    /// <summary>The box the photo is fitted into, in canvas units.</summary>
    public Vector2 mPhotoBox = new(1000, 760);
    public Texture2D? mCapture;
    RenderTexture? mPreview;
    Material? mPreviewMat;
    const int PREVIEW_PX = 320;

    /// <summary>How often the previews were redrawn (tests read it; headless nothing is drawn).</summary>
    public int mPreviewUpdates;

    public virtual void SetPhoto(Texture2D tex)
    {
        if (mCapture != null && !ReferenceEquals(mCapture, tex) && !mCapture.IsDestroyed) EngineObject.DestroyImmediate(mCapture);
        mCapture = tex;
        if (mImgPhoto == null) return;
        mImgPhoto.Texture = tex;
        // The photo keeps its proportions inside the box; the handle frame covers exactly the photo.
        var scale = MathF.Min(mPhotoBox.X / Math.Max(1, tex.Width), mPhotoBox.Y / Math.Max(1, tex.Height));
        mImgPhoto.RectTransform.SizeDelta = new Vector2(tex.Width * scale, tex.Height * scale);
    }

    public Texture2D? GetCapture() => mCapture;

    public override void Show()
    {
        base.Show();
        m_4P?.SetDirtyCb(OnRigionDirty);
        m_4P?.Show();
        if (mRotSlider != null)
        {
            mRotSlider.Value = 0.5f;
            mRotSlider.OnValueChanged -= OnSlider;
            mRotSlider.OnValueChanged += OnSlider;
        }
        restorePerspectiveQuad();
        updatePerspectiveQuad();
    }

    public override void Hide()
    {
        base.Hide();
        clearup();
    }

    public void OnSlider(float s) => Log.Debug("rectifier slider " + s);

    public void OnRigionDirty() => updatePerspectiveQuad();

    /// <summary>
    /// Texture coordinates of the handles in the quad's corner order (bottom left, top right, bottom right, top
    /// left): 0 to 1 inside the photo. The photo's corners while there are no handles.
    /// </summary>
    public virtual Vector2[] calNewUV()
    {
        if (m_4P == null) return [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        var p = m_4P.GetNormalized4P().Select(v => v + new Vector2(0.5f)).ToArray();
        return [p[2], p[1], p[3], p[0]];
    }

    /// <summary>Redraws the four previews from the handles through the rectifier's shader.</summary>
    public void updatePerspectiveQuad()
    {
        mPreviewUpdates++;
        if (!Fabrilo.Engine.Engine.HasGpu || mCapture is not { IsDestroyed: false }) return;
        var uv = calNewUV();
        mPreviewMat ??= Shader.Find(Rectify.SHADER) is { } s ? new Material(s) : null;
        if (mPreviewMat == null) return;
        mPreview ??= new RenderTexture(PREVIEW_PX, PREVIEW_PX, 0) { Name = "rectifier preview" };
        Rectify.Put(mPreviewMat, Rectify.Homography(uv[0], uv[2], uv[1], uv[3]));
        mCapture.WrapMode = TextureWrapMode.Clamp;
        Graphics.Blit(mCapture, mPreview, mPreviewMat);
        foreach (var tile in new[] { mImgPreview1, mImgPreview2, mImgPreview3, mImgPreview4 })
            if (tile != null) tile.Texture = mPreview;
    }

    /// <summary>Handles back onto the photo's corners; the previews follow in the next frames.</summary>
    public void restorePerspectiveQuad()
    {
        m_4P?.Reset();
        m_4P?.Show();
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_back": Close(); break;
            case "btn_redo": restorePerspectiveQuad(); break;
            case "btn_ok": updatePerspectiveQuad(); break;
            case "btn_next": Next(); break;
        }
    }

    /// <summary>The region straightened at the photo's full size (as large as the GPU takes), to the fabric details.</summary>
    public void Next()
    {
        if (mCapture is not { IsDestroyed: false } photo) return;
        var max = Graphics.MaxTextureSize;
        var fit = MathF.Min(1, max / (float)Math.Max(photo.Width, photo.Height));
        var pic = Rectify.Straighten(photo, calNewUV(), Math.Max(1, (int)(photo.Width * fit)), Math.Max(1, (int)(photo.Height * fit)));
        var ui = UIManager.GetUIManager();
        Close();
        if (pic == null || ui == null)
        {
            if (pic != null) EngineObject.DestroyImmediate(pic);
            return;
        }
        pic.Name = photo.Name;
        // The details screen takes the picture; one that could not open leaves it to be freed here.
        if (ui.ShowClothDetailsUI(pic) == null && !pic.IsDestroyed) EngineObject.DestroyImmediate(pic);
    }

    /// <summary>Frees what the panel made and the photo, once.</summary>
    void clearup()
    {
        foreach (var tile in new[] { mImgPreview1, mImgPreview2, mImgPreview3, mImgPreview4 })
            if (tile != null) tile.Texture = null;
        if (mImgPhoto != null) mImgPhoto.Texture = null;
        mPreview?.Dispose();
        mPreview = null;
        if (mPreviewMat != null) EngineObject.DestroyImmediate(mPreviewMat);
        mPreviewMat = null;
        if (mCapture is { IsDestroyed: false }) EngineObject.DestroyImmediate(mCapture);
        mCapture = null;
    }

    protected override void OnDestroy() => clearup();
}
