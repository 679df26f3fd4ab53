/*
 * Checks how tag rows fill and read their dropdown: entries are colon-separated paths of which
 * only the last level is displayed. Rows come from the UI manager's template, except the product
 * row, which is assembled by hand from a node, a dropdown and a ProductElemItem.
 */
using Exb;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class ClothTagItemTests : IDisposable
{
    readonly UiHost mUi = new();

    public void Dispose() => mUi.Dispose();

    ClothTagItem Row() => mUi.Mgr.GetUIItem(UIItemID.cloth_tag_item, mUi.Mgr.mAnchorTop)!.GetComponent<ClothTagItem>()!;

    [Fact]
    public void Entries_show_the_last_level_and_a_second_fill_appends()
    {
        var row = Row();
        var tags = new[] { "Sofa", "Sofa:Linen", "Sofa:Linen:Stripes" };

        row.SetDroplist(tags, 0);
        row.SetDroplist(new[] { "Curtain:Sheer" }, 0);

        Assert.Equal(new[] { "Sofa", "Linen", "Stripes", "Sheer" }, row.mDropdown!.Options.Select(o => o.Text));
        // Options accumulate over both fills (three plus one), while mTags keeps just the latest
        // list, so a dropdown index is not an index into mTags after a second fill.
        Assert.Equal(new[] { "Curtain:Sheer" }, row.mTags);
    }

    [Fact]
    public void Selecting_another_entry_reports_its_index_and_the_same_one_reports_nothing()
    {
        var row = Row();
        var changes = new List<int>();
        row.SetDropdownChangeCB(i => changes.Add(i));
        var tags = new[] { "A", "A:B", "A:B:C" };

        row.SetDroplist(tags, 0);
        // An empty list adds no options but still applies the index: moving from 0 to 2 reports 2,
        // and asking for 2 again reports nothing.
        row.SetDroplist(Array.Empty<string>(), 2);
        row.SetDroplist(Array.Empty<string>(), 2);

        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("C", row.mDropdown!.CaptionText!.Value);
    }

    [Fact]
    public void A_product_row_reads_back_the_chosen_text()
    {
        var node = UITemplates.CreateRoot("row");
        var dd = Fabrilo.Engine.UI.UiFactory.CreateDropdown(node, "dp");
        var item = node.AddComponent<ProductElemItem>();
        item.mDropdown = dd;
        node.SetParent(mUi.Mgr.mAnchorTop!.Node, false);

        item.SetDroplist(new List<string> { "Frame:Oak", "Frame:Walnut" }, 1);

        Assert.Equal("Walnut", item.GetText());
    }
}
