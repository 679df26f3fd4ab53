/*
 * Checks how LocalTextUI replaces a label's template text with the language table's entry for its
 * id. The lookup happens when the label first becomes active in the tree, so Label prepares
 * everything before attaching the node to the host's top anchor.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class LocalTextUITests : IDisposable
{
    readonly UiHost mUi = new();

    public void Dispose() => mUi.Dispose();

    Text Label(string id, string templateText, bool active = true)
    {
        var root = UITemplates.CreateRoot("label");
        var t = root.AddComponent<Text>();
        t.Value = templateText;
        root.AddComponent<LocalTextUI>().mLocalStringID = id;
        // Id and active state are set before parenting, so the component wakes with its id in
        // place, or stays asleep when inactive.
        root.SetActive(active);
        root.SetParent(mUi.Mgr.mAnchorTop!.Node, false);
        return t;
    }

    [Fact]
    public void A_known_id_is_translated_once_with_its_line_breaks()
    {
        var table = AssetReader.GetAssetReader().mLanguageTable;
        // The entry holds a backslash followed by the letter n, which translation must turn into a
        // real line break.
        table["Tips_res"] = "Loading\\nresources";
        var label = Label("Tips_res", "template", active: false);
        Assert.Equal("template", label.Value);

        label.Node.SetActive(true);
        Assert.Equal("Loading\nresources", label.Value);

        // Changing the entry and toggling the node proves that the lookup is not repeated on later
        // activations.
        table["Tips_res"] = "changed";
        label.Node.SetActive(false);
        label.Node.SetActive(true);
        Assert.Equal("Loading\nresources", label.Value);
    }

    [Fact]
    public void An_unknown_id_keeps_the_template_text_and_tells_the_user()
    {
        var label = Label("No_such_id", "As designed");
        Assert.Equal("As designed", label.Value);
        Assert.True(mUi.Logged(LogLevel.Warning, "GetLocalString Failed! id=No_such_id"));
    }

    [Fact]
    public void Changing_the_id_shows_the_id_itself()
    {
        var label = Label("", "x");
        label.GetComponent<LocalTextUI>()!.OnStringIDChanged("MB_Ask_Ok");
        Assert.Equal("MB_Ask_Ok", label.Value);
    }
}
