using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// Translates the label beside it from the language table the first time the label becomes active. An unknown
/// id leaves the template's text as it is.
/// </summary>
public class LocalTextUI : Component
{
    public string mLocalStringID = "";
    bool mTranslated;

    protected override void OnEnable()
    {
        if (mTranslated) return;
        mTranslated = true;
        var label = GetComponent<Text>();
        if (label == null || string.IsNullOrEmpty(mLocalStringID)) return;
        var text = AssetReader.GetAssetReader().GetLocalString(mLocalStringID);
        if (!string.IsNullOrEmpty(text)) label.Value = text.Replace("\\n", "\n");
    }

    /// <summary>Stores a new id and shows the id itself (not its translation).</summary>
    public void OnStringIDChanged(string now)
    {
        mLocalStringID = now;
        if (GetComponent<Text>() is { } label) label.Value = now;
    }
}
