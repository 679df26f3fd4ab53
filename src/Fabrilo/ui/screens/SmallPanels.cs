/*
 * Three small panels that share nothing but their base class. EditPanel reports the end of a move
 * as an event, SketchUI loads one fabric picture asynchronously and owns the texture it shows, and
 * PhotoGalleryImportUI runs one of two callbacks set by its opener. In SketchUI, LoadImage has to
 * come before the detail button is pressed, because that button passes on the name stored there.
 */
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>The bar shown while a decoration is being moved; its close button ends the move.</summary>
public class EditPanel : UIBase
{
    public override void OnClick(string name)
    {
        if (name != "btn_close") return;
        Close();
        EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, Node, new List<string> { "longtouch" });
    }
}

/// <summary>A larger view of one fabric, with a way on to its details.</summary>
public class SketchUI : UIBase
{
    public Image? mImgIcon;
    public string mTexName = "";
    Texture2D? mTex;

    public virtual void LoadImage(string pic)
    {
        mTexName = pic ?? "";
        var reader = AssetReader.GetAssetReader();
        var info = reader.GetTextureInfo(utility.splitB(mTexName), utility.splitA(mTexName));
        if (info == null) return;
        var picture = info.UsesProceduralPicture ? info.picture_proc : info.picture;
        reader.LoadImage("Texture/" + picture, utility.splitA(mTexName), tex =>
        {
            if (tex == null) return;
            // The load can finish after the panel is gone; OnDestroy can then no longer release
            // this texture, so it is released here.
            if (IsDestroyed)
            {
                EngineObject.DestroyImmediate(tex);
                return;
            }
            // A later load replaces the picture, so the former texture is released before its
            // reference is overwritten.
            if (mTex != null) EngineObject.DestroyImmediate(mTex);
            mTex = tex;
            if (mImgIcon != null) mImgIcon.Sprite = AssetReader.GetSpriteFromTexture2D(tex);
        });
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_detail":
                UIManager.GetUIManager()?.ShowClothDetailsUI(mTexName);
                Close();
                break;
            case "btn_close":
                Close();
                break;
        }
    }

    public override void Hide() { }

    protected override void OnDestroy()
    {
        if (mTex != null) EngineObject.DestroyImmediate(mTex);
        mTex = null;
    }
}

/// <summary>Asks whether a picture comes from the camera or from a file; the opener sets the two answers.</summary>
public class PhotoGalleryImportUI : UIBase
{
    public OnNoParamCb? mPhotoCb;
    public OnNoParamCb? mGalleryCb;

    public void SetPhotoCallback(OnNoParamCb? cb) => mPhotoCb = cb;

    public void SetGalleryCallback(OnNoParamCb? cb) => mGalleryCb = cb;

    public override void OnClick(string name)
    {
        var cb = name switch
        {
            "btn_photo" => mPhotoCb,
            "btn_gallery" => mGalleryCb,
            _ => null,
        };
        // A name that matches neither answer runs no callback, yet the panel still closes.
        cb?.Invoke();
        // The callback may already have closed and destroyed the panel, which must not be closed
        // twice.
        if (!IsDestroyed) Close();
    }
}
