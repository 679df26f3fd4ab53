/*
 * Checks the long-touch callback of list items: it fires once when the pointer has been held on
 * the item for about half a second, and not for short presses, presses elsewhere or items
 * destroyed meanwhile. Presses go through Input and are drained into the UI, then the host is
 * stepped to let time pass.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class LongTouchDispatcherTests : IDisposable
{
    readonly UiHost mUi = new();

    public void Dispose() => mUi.Dispose();

    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(0.6f, 1)]
    [InlineData(2.5f, 1)]
    public void A_press_fires_once_when_held_half_a_second(float held, int expected)
    {
        var node = mUi.Mgr.GetUIItem(UIItemID.design_item, mUi.Mgr.mAnchorTop)!;
        var item = node.GetComponent<DesignItem>()!;
        var fired = new List<(Node node, bool down)>();
        var clicks = 0;
        item.SetClickCb(_ => clicks++);
        // Recording the button state shows that the callback comes during the hold; firing on
        // release would record false.
        item.SetLongTouchCb(n => fired.Add((n, Input.GetMouseButton(MouseButton.Left))));
        mUi.Host.Step();
        // The button's centre is only meaningful once layout has placed the new item.
        UiSystem.UpdateLayout();
        var p = ScriptContext.ScreenCenter(node.FindChild("btn_click")!.GetComponent<RectTransform>()!);

        Input.MoveMouse(p);
        Input.PressMouse();
        mUi.Drain();
        var start = Time.TimeSinceStart;
        while (Time.TimeSinceStart - start < held) mUi.Host.Step();
        Input.ReleaseMouse();
        mUi.Drain();
        // The extra second after release would expose a callback that comes late, as in the 0.4
        // case, or a repeated one.
        mUi.Host.StepSeconds(1);

        Assert.Equal(expected, fired.Count);
        Assert.All(fired, f => Assert.Same(node, f.node));
        Assert.All(fired, f => Assert.True(f.down));
        // The item's own button still hears the press.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_elsewhere_does_not_count()
    {
        var node = mUi.Mgr.GetUIItem(UIItemID.design_item, mUi.Mgr.mAnchorTop)!;
        var fired = 0;
        node.GetComponent<DesignItem>()!.SetLongTouchCb(_ => fired++);
        mUi.Host.Step();

        Input.MoveMouse(new System.Numerics.Vector2(5, 890));
        Input.PressMouse();
        mUi.Drain();
        mUi.Host.StepSeconds(1);
        Input.ReleaseMouse();
        mUi.Drain();

        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_destroyed_item_fires_nothing_later()
    {
        var node = new Node("item", mUi.Mgr.mAnchorTop!.Node);
        var touch = node.AddComponent<LongTouchDispatcher>();
        var fired = 0;
        touch.SetLongTouchCallback(_ => fired++);

        // The press is started directly on the component, and its node is destroyed before the
        // half second is up; the pending touch must end with it.
        touch.OnPointerDown();
        EngineObject.DestroyImmediate(node);
        mUi.Host.StepSeconds(1);

        Assert.Equal(0, fired);
    }
}
