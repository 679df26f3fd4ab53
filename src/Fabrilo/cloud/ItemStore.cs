using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// One organisation or member account on the store page ("item_store") and the members page ("member_item"): two
/// lines of text, an icon for its kind and, for members, a rights switch.
/// </summary>
public class ItemStore : ListItemBase
{
    public enum SType { Org = 0, Person = 1 }

    public Text? mUserName;
    public Text? mStoreName;
    public Toggle? mToggle;
    public Image? mImgOrg;
    public Image? mImgPerson;
    public string mGetStoreName = "";
    public string mTel = "";
    public UIBase.OnParamBooleanCb? mToggleCB;
    public string mAddType = "";
    public SType mType = SType.Org;
    public int mAuthority;

    protected override void Awake()
    {
        base.Awake();
        if (mToggle != null) mToggle.OnValueChanged += _ => OnCheckChange();
    }

    public void SetSType(SType t)
    {
        mType = t;
        mImgOrg?.Node.SetActive(t == SType.Org);
        mImgPerson?.Node.SetActive(t == SType.Person);
    }

    public SType GetSType() => mType;
    public void SetAuthority(int auth) => mAuthority = auth;
    public int GetAuthority() => mAuthority;
    public void SetAddType(string str) => mAddType = str ?? "";
    public string GetAddType() => mAddType;

    public void SetStoreName(string str)
    {
        mGetStoreName = str ?? "";
        if (mStoreName != null) mStoreName.Value = mGetStoreName;
    }

    public string GetStoreName() => mGetStoreName;

    public void SetUserName(string str)
    {
        if (mUserName != null) mUserName.Value = str ?? "";
    }

    public void SetTel(string str) => mTel = str ?? "";
    public string GetTel() => mTel;

    /// <summary>Sets the switch without reporting it: filling a list sends nothing.</summary>
    public void SetToggleOn(bool isOn) => mToggle?.SetIsOnWithoutNotify(isOn);

    public void SetToggleCB(UIBase.OnParamBooleanCb? cb) => mToggleCB = cb;

    public void OnCheckChange()
    {
        if (mToggle != null) mToggleCB?.Invoke(mToggle.IsOn);
    }

    /// <summary>Only the item's own body opens its details; the switch reports through its own change.</summary>
    public override void OnClick(string name)
    {
        if (name == "btn_click") base.OnClick(name);
    }
}
