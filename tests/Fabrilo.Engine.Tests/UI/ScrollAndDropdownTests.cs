/*
 * Drives scroll views, dropdowns, toggles and sliders with synthetic pointer input and checks the
 * state they end in. xUnit builds a new instance for each test, so the host, the canvas and the
 * click list start fresh. UiTestKit queues the mouse events and steps the host until they are
 * applied, and a test asserts only after that. Pointer positions are written in canvas units,
 * which works because the 1920×1080 window gives a scale of 1.
 */
using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollAndDropdownTests : IDisposable
{
    readonly TestHost _host = new(platform: new HeadlessPlatform(1920, 1080));
    /// <summary>
    /// Field initialisers run in textual order, so this must stay below the host.
    /// </summary>
    readonly Canvas _canvas = UiTestKit.NewCanvas();
    /// <summary>
    /// Receives the node name of each button clicked, in order.
    /// </summary>
    readonly List<string> _clicks = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a 400×500 viewport at (100, 100) with rows 100 high, so row i starts at y = 100 + 100
    /// × i. Inertia is off to keep offsets exact after a drag, and the step at the end lets the
    /// layout run before a test reads it.
    /// </summary>
    ScrollView List(int items)
    {
        var sv = UiFactory.CreateScrollView(_canvas.Node, "list");
        sv.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(400, 500));
        sv.Inertia = false;
        for (var i = 0; i < items; i++)
        {
            var b = UiFactory.CreateButton(sv.Content!.Node, $"item{i}", $"Item {i}", ButtonVariant.Ghost);
            b.RectTransform.SizeDelta = new Vector2(0, 100);
            b.OnClick += _clicks.Add;
        }
        _host.Step();
        return sv;
    }

    [Fact]
    public void The_wheel_scrolls_the_content_and_stops_at_its_end()
    {
        var sv = List(20);
        Assert.Equal(2000 - 500, sv.MaxOffset.Y, 1);
        // The pointer must be over the viewport, which spans 100 to 500 across and 100 to 600
        // down, for the wheel to reach it.
        Input.MoveMouse(new Vector2(300, 300));
        // A negative amount scrolls towards the end, so the offset grows.
        Input.ScrollWheel(-2);
        UiTestKit.Flush(_host);
        Assert.Equal(2 * sv.ScrollSensitivity, sv.ScrollOffset.Y, 1);
        // Item 0 moved up by the same amount.
        var item0 = sv.Content!.Node.FindChild("item0")!.GetComponent<RectTransform>()!;
        Assert.Equal(100 - 2 * sv.ScrollSensitivity, item0.CanvasRect.Y, 1);
        // Far more than the content has left, so the offset must stop at 2000 - 500 = 1500.
        Input.ScrollWheel(-100);
        UiTestKit.Flush(_host);
        Assert.Equal(1500, sv.ScrollOffset.Y, 1);
        Assert.Equal(1, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_scrolls_without_clicking_the_item_under_the_press_and_a_plain_click_still_clicks()
    {
        var sv = List(20);
        // The content follows the pointer: 300 up gives an offset of 300.
        UiTestKit.Drag(_host, new Vector2(300, 500), new Vector2(0, -300));
        Assert.Equal(300, sv.ScrollOffset.Y, 1);
        Assert.Empty(_clicks);
        // Item 3 is now at 100 + 300 - 300 = 100 in canvas units: the top of the viewport.
        UiTestKit.Click(_host, new Vector2(300, 150));
        // One entry shows both that the click landed and that the earlier drag left none behind.
        Assert.Equal(["item3"], _clicks);
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_cannot_be_clicked()
    {
        List(20);
        // Row 5 would cover y 600 to 700, but the viewport ends at 600.
        UiTestKit.Click(_host, new Vector2(300, 650));
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_dropdown_opens_a_list_on_top_and_choosing_an_entry_reports_it_once()
    {
        var dd = UiFactory.CreateDropdown(_canvas.Node, "dp", ["Linen", "Velvet", "Silk"]);
        dd.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(400, 60));
        var changes = new List<int>();
        dd.OnValueChanged += changes.Add;
        _host.Step();
        Assert.Equal("Linen", dd.CaptionText!.Value);

        UiTestKit.Click(_host, dd);
        Assert.True(dd.IsExpanded);
        // The entry's rectangle is read only once the list is open.
        var item = dd.GetItem(2)!.GetComponent<RectTransform>()!;
        UiTestKit.Click(_host, item.ScreenRect.Center);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Silk", dd.CaptionText.Value);
        Assert.Equal([2], changes);

        // A click outside the open list closes it and changes nothing.
        UiTestKit.Click(_host, dd);
        UiTestKit.Click(_host, new Vector2(1500, 900));
        Assert.False(dd.IsExpanded);
        // Still the single entry from the choice above, so closing raised no event.
        Assert.Equal([2], changes);
    }

    [Fact]
    public void Dropdown_options_append_clear_and_keep_the_value_in_range()
    {
        var dd = UiFactory.CreateDropdown(_canvas.Node, "dp");
        var changes = new List<int>();
        dd.OnValueChanged += changes.Add;
        // With no options the value stays 0 and no change is reported, as the list checked further
        // down holds only the 2.
        dd.Value = 3;
        Assert.Equal(0, dd.Value);
        // Colons don't split an entry, so this adds two options and the next call a third.
        dd.AddOptions(["A:B:C", "D"]);
        dd.AddOptions(["E"]);
        Assert.Equal(3, dd.Options.Count);
        // An index past the end becomes the last one, 2. Setting 2 again then reports nothing.
        dd.Value = 9;
        Assert.Equal(2, dd.Value);
        dd.Value = 2;
        Assert.Equal([2], changes);
        dd.ClearOptions();
        Assert.Empty(dd.Options);
        Assert.Equal("", dd.CaptionText!.Value);
    }

    [Fact]
    public void Toggles_in_a_group_leave_exactly_one_on()
    {
        var group = new Node("group").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UiFactory.CreateToggle(_canvas.Node, $"t{i}", $"T{i}");
            t.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100 + i * 80), new Vector2(300, 60));
            t.Group = group;
            return t;
        }).ToList();
        toggles[0].IsOn = true;
        UiTestKit.Click(_host, toggles[2]);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Clicking the toggle that is already on must not switch it off, or the group would have
        // none.
        UiTestKit.Click(_host, toggles[2]);
        Assert.True(toggles[2].IsOn);
        Assert.Same(toggles[2], group.ActiveToggle);
    }

    [Fact]
    public void A_slider_follows_the_pointer_within_its_range()
    {
        var s = UiFactory.CreateSlider(_canvas.Node, "s", 0, 10, 0);
        s.WholeNumbers = true;
        s.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(1000, 40));
        // The pointer is 730 into a width of 1000, about 7.3 on the 0 to 10 range, which whole
        // numbers make 7.
        UiTestKit.Click(_host, new Vector2(100 + 730, 120));
        Assert.Equal(7, s.Value);
        // Ends far beyond the right edge, so the value must stop at the maximum.
        UiTestKit.Drag(_host, new Vector2(830, 120), new Vector2(2000, 0));
        Assert.Equal(10, s.Value);
    }
}
