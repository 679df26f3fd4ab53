/*
 * Checks on a tab built in code, with two labels assigned by hand, that SetName fills both and
 * that presses reach the click callback.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class TabBtn2Tests : IDisposable
{
    readonly UiHost mUi = new();

    public void Dispose() => mUi.Dispose();

    [Fact]
    public void The_caption_goes_to_every_label_there_is_and_any_press_calls_back()
    {
        var node = new Node("tab", mUi.Mgr.mAnchorTop!.Node);
        var tab = node.AddComponent<TabBtn2>();
        tab.mText = UiFactory.CreateText(node, "a", "");
        tab.mText3 = UiFactory.CreateText(node, "c", "");
        var clicks = 0;
        tab.SetClickCb(() => clicks++);

        tab.SetName("Fabrics");
        tab.SetHightlight(true);
        tab.OnClick("btn_tab");
        // An empty name counts as well, so the callback does not depend on which button was
        // pressed.
        tab.OnClick("");

        Assert.Equal("Fabrics", tab.mText.Value);
        Assert.Equal("Fabrics", tab.mText3.Value);
        Assert.Equal(2, clicks);
    }
}
