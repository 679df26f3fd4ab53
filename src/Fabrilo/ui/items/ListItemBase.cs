using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// One entry of a list: its index and name, an icon and a title, and button presses reported to the screen.
/// An item owns the icon texture it loaded and frees it when its node goes.
/// </summary>
public class ListItemBase : Component
{
    public delegate void OnClickCb(ListItemBase owner);

    public Image? mIcon;
    public Text? mTxtTitle;
    public LongTouchDispatcher? mLongTouch;
    public string mName = "";
    public int mIndex;
    public Texture2D? mTexFixed;
    public OnClickCb? mClickCb;

    public virtual void Show() => Node.SetActive(true);

    public virtual void Hide() => Node.SetActive(false);

    public virtual void SetIndex(int idx) => mIndex = idx;

    public virtual int GetIndex() => mIndex;

    public virtual void SetName(string str) => mName = str;

    public virtual string GetName() => mName;

    /// <summary>Any button of a plain item reports a click.</summary>
    public virtual void OnClick(string name) => mClickCb?.Invoke(this);

    public void SetClickCb(OnClickCb? cb) => mClickCb = cb;

    public void SetLongTouchCb(LongTouchDispatcher.OnLongTouchCb? cb) => mLongTouch?.SetLongTouchCallback(cb);

    public void SetTitle(string txt)
    {
        if (mTxtTitle != null) mTxtTitle.Value = txt;
    }

    public string GetTitle() => mTxtTitle?.Value ?? "";

    public void SetIconColor(Color col)
    {
        if (mIcon != null) mIcon.Color = col;
    }

    public Color GetIconColor() => mIcon?.Color ?? Color.White;

    public Sprite? GetIcon() => mIcon?.Sprite;

    /// <summary>
    /// Queues the icon <paramref name="res_path"/> (a picture below the data folder, without its extension) in the
    /// loader's batch <paramref name="taskID"/>; the screen starts the batch once every item is queued.
    /// </summary>
    public void SetIconAsync(string res_path, int taskID)
    {
        var path = utility.guessProperFileExt(AssetReader.mWritablePath + res_path);
        IIconLoader.Instance.AddAsyncTask(path, taskID, OnIconReady);
    }

    /// <summary>Takes ownership of a loaded icon texture and shows it.</summary>
    public void OnIconReady(Texture2D tex)
    {
        if (mTexFixed != null && !ReferenceEquals(mTexFixed, tex)) Release(mTexFixed);
        mTexFixed = tex;
        if (mIcon == null) return;
        mIcon.Sprite = Sprite.Create(tex, new UiRect(0, 0, tex.Width, tex.Height), new Vector2(0, 1));
        mIcon.Texture = null;
    }

    protected override void OnDestroy()
    {
        if (mTexFixed == null) return;
        if (mIcon != null && mIcon.Sprite?.Texture == mTexFixed) mIcon.Sprite = null;
        Release(mTexFixed);
        mTexFixed = null;
    }

    static void Release(Texture2D tex) => EngineObject.DestroyImmediate(tex);
}
