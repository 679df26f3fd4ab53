using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>A fabric or product tile: click, sketch, details and delete.</summary>
public class DesignItem : ListItemBase
{
    public UIBase.OnNoParamCb? mCB;
    public UIBase.OnNoParamCb? mDetailCB;
    public OnClickCb? mDeleteCB;
    public Node? mBtnSketch;
    public Node? mBtnDetail;
    public Node? mBtnDelete;
    /// <summary>A second line under the title (a fabric's name under its article number); may be absent.</summary>
    public Text? mTxtDesc;

    /// <summary>Shows <paramref name="txt"/> under the title, which moves up to make room.</summary>
    public void SetDescription(string txt)
    {
        if (mTxtDesc == null || txt.Length == 0) return;
        mTxtDesc.Value = txt;
        mTxtDesc.Node.SetActive(true);
        if (mTxtTitle == null) return;
        var rt = mTxtTitle.RectTransform;
        rt.AnchoredPosition = new System.Numerics.Vector2(0, -30);
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, 30);
    }

    /// <summary>
    /// An item that only shows: no corner buttons, and its body no longer reacts to the pointer, so it does not
    /// look pressable.
    /// </summary>
    public void SetPassive()
    {
        SetSketchVisible(false);
        SetDetailVisible(false);
        SetDeleteVisible(false);
        if (Node.FindChild("btn_click")?.GetComponent<Button>() is { } body)
        {
            var c = body.Colors?.Normal ?? Theme.Current.Colors.Surface;
            body.Colors = new StateColors(c, c, c, c);
            body.Interactable = false;
        }
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_click": mClickCb?.Invoke(this); break;
            case "btn_sketch": mCB?.Invoke(); break;
            case "btn_detail": mDetailCB?.Invoke(); break;
            case "btn_delete": mDeleteCB?.Invoke(this); break;
        }
    }

    public void SetSketchVisible(bool visible) => mBtnSketch?.SetActive(visible);
    public void SetDetailVisible(bool visible) => mBtnDetail?.SetActive(visible);
    public void SetDeleteVisible(bool visible) => mBtnDelete?.SetActive(visible);
    public void SetSketchCB(UIBase.OnNoParamCb? cb) => mCB = cb;
    public void SetDetailCB(UIBase.OnNoParamCb? cb) => mDetailCB = cb;
    public void SetDeleteCB(OnClickCb? cb) => mDeleteCB = cb;
}

/// <summary>An entry of the design browser's navigation list; behaves as <see cref="DesignItem"/>.</summary>
public class DesignItem2 : DesignItem { }

/// <summary>A tag of the design browser's tag list.</summary>
public class DesignTagItem : ListItemBase
{
    public override void OnClick(string name)
    {
        if (name == "btn_click") mClickCb?.Invoke(this);
    }
}

/// <summary>A saved scene: click, details and delete.</summary>
public class SceneItem : ListItemBase
{
    public Node? mBtnDetail;
    public Node? mBtnDelete;
    public UIBase.OnNoParamCb? mDetailCB;
    public OnClickCb? mDeleteCB;

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_click": mClickCb?.Invoke(this); break;
            case "btn_detail": mDetailCB?.Invoke(); break;
            case "btn_delete": mDeleteCB?.Invoke(this); break;
        }
    }

    public void SetDetailVisible(bool visible) => mBtnDetail?.SetActive(visible);
    public void SetDeleteVisible(bool visible) => mBtnDelete?.SetActive(visible);
    public void SetDetailCB(UIBase.OnNoParamCb? cb) => mDetailCB = cb;
    public void SetDeleteCB(OnClickCb? cb) => mDeleteCB = cb;
}

/// <summary>A style tile: every press is a click; the sketch button also asks for the sketch.</summary>
public class StyleItem : ListItemBase
{
    public UIBase.OnNoParamCb? mCB;

    public override void OnClick(string name)
    {
        mClickCb?.Invoke(this);
        if (name == "btn_sketch") mCB?.Invoke();
    }

    public void SetSketchCB(UIBase.OnNoParamCb? cb) => mCB = cb;
}

/// <summary>A tag row: a dropdown of the tags of one level, plus sketch and details buttons.</summary>
public class ClothTagItem : ListItemBase
{
    public UIBase.OnNoParamCb? mCB;
    public UIBase.OnNoParamCb? mDetailCB;
    public UIBase.OnParamIntegerCb? mDpChangeCB;
    public string[] mTags = Array.Empty<string>();
    public Node? mBtnSketch;
    public Node? mBtnDetail;
    public Dropdown? mDropdown;

    protected override void Awake()
    {
        if (mDropdown != null) mDropdown.OnValueChanged += _ => OnSelChange();
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_click": mClickCb?.Invoke(this); break;
            case "btn_sketch": mCB?.Invoke(); break;
            case "btn_detail": mDetailCB?.Invoke(); break;
        }
    }

    /// <summary>
    /// Appends one entry per tag, showing the tag's last level (the text after its last ":"), selects entry
    /// <paramref name="sel"/> and keeps the full tags so that an entry index maps back to its tag.
    /// </summary>
    public void SetDroplist(string[] str_list, int sel)
    {
        if (mDropdown != null)
        {
            mDropdown.AddOptions(str_list.Select(LastLevel));
            mDropdown.Value = sel;
        }
        mTags = str_list;
    }

    public void SetDroplist(List<string> str_list, int sel) => SetDroplist(str_list.ToArray(), sel);

    static string LastLevel(string tag)
    {
        var colon = tag.LastIndexOf(':');
        return colon < 0 ? tag : tag[(colon + 1)..];
    }

    public void OnSelChange()
    {
        if (mDropdown != null) mDpChangeCB?.Invoke(mDropdown.Value);
    }

    public void SetSketchVisible(bool visible) => mBtnSketch?.SetActive(visible);
    public void SetDetailVisible(bool visible) => mBtnDetail?.SetActive(visible);
    public void SetSketchCB(UIBase.OnNoParamCb? cb) => mCB = cb;
    public void SetDetailCB(UIBase.OnNoParamCb? cb) => mDetailCB = cb;
    public void SetDropdownChangeCB(UIBase.OnParamIntegerCb? cb) => mDpChangeCB = cb;
}

/// <summary>A product element row; as <see cref="ClothTagItem"/>, and it reads back the chosen entry's text.</summary>
public class ProductElemItem : ClothTagItem
{
    public string GetText() => mDropdown?.CaptionText?.Value ?? "";
}
