/*
 * Opens panels in a UiHost, resizes the window through a list of sizes and checks that controls
 * and visible texts stay inside it. Panel names come from the registered templates, so a new panel
 * template is covered without a change here. The tests only bring a screen into a state worth
 * measuring, with long texts or a chosen sign-in page; CheckAtEverySize does the resizing and
 * measuring for them.
 */
using Exb;
using Exb.UI;
using Exb.Cloud;
using Exb.Library;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.ui;

/// <summary>Every screen, at window sizes from the smallest allowed to wide and flat, keeps its controls in the window.</summary>
[Collection(StaticManagers.Name)]
public sealed class PanelResizeTests : IDisposable
{
    /// <summary>
    /// The shapes matter as much as the sizes: width to height runs from 1.25 (1280x1024) to about
    /// 3.2 (1900x600).
    /// </summary>
    static readonly (int w, int h)[] Sizes = [(800, 450), (1100, 700), (1600, 900), (1900, 600), (1280, 1024), (2560, 1080)];

    readonly UiHost mUi = new();

    public void Dispose() => mUi.Dispose();

    /// <summary>
    /// Strips the folder prefix from each template path and sorts by ordinal value, so the test
    /// cases keep the same order on each machine.
    /// </summary>
    public static IEnumerable<object[]> Panels() =>
        UITemplates.Paths.Where(p => p.StartsWith(UIManager.PANEL_TEMPLATE_PATH, StringComparison.Ordinal))
            .Select(p => p[UIManager.PANEL_TEMPLATE_PATH.Length..]).Order(StringComparer.Ordinal).Select(n => new object[] { n });

    [Fact]
    public void The_panels_are_found()
    {
        var names = Panels().Select(p => (string)p[0]).ToList();
        Assert.Contains("LoginPanel", names);
        Assert.Contains("MessageBox", names);
        // Guards the theory below: if the prefix stopped matching, few or no cases would be
        // generated and the loss could go unnoticed.
        Assert.True(names.Count >= 8, string.Join(", ", names));
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_control_of_the_panel_stays_inside_the_window_at_every_size(string panel)
    {
        // Throws unless the template's name is also a PanelID name, so the two have to be kept
        // equal.
        var id = Enum.Parse<PanelID>(panel);
        var ui = Mgr.OpenUI(id, Mgr.mAnchorTopmost, false);
        Assert.NotNull(ui);
        if (ui is MessageBox box)
        {
            box.SetMessage("A question that takes a line or two of text to ask the user properly.");
            box.SetBtnOk("OK");
            box.SetBtnCancel("Cancel");
            box.Show();
        }
        if (ui is TipsBase tips) tips.SetText("A notice long enough to need a wide pill, from the network or the library");
        CheckAtEverySize(ui.Node, panel);
    }

    [Theory]
    [InlineData("btn_login")]
    [InlineData("btn_register")]
    [InlineData("btn_forget")]
    public void The_sign_in_pages_stay_inside_the_window_at_every_size(string page)
    {
        Mgr.ShowLoginPanel();
        var login = Mgr.GetUI<LoginPanel>()!;
        login.OnClick(page);
        CheckAtEverySize(login.Node, "LoginPanel " + page);
    }

    UIManager Mgr => mUi.Mgr;

    void CheckAtEverySize(Node root, string what)
    {
        var platform = Fabrilo.Engine.Engine.Platform!;
        foreach (var (w, h) in Sizes)
        {
            platform.SetSize(w, h);
            // The step lets the engine take up the new size and the explicit layout pass settles
            // the rectangles; measuring earlier could read those of the previous size.
            mUi.Host.Step();
            UiSystem.UpdateLayout();
            Assert.Equal((w, h), (Screen.Width, Screen.Height));
            var outside = new List<string>();
            var checkedCount = 0;
            foreach (var n in root.SelfAndDescendants())
            {
                if (!n.ActiveInHierarchy || n.GetComponent<RectTransform>() is not { } rt) continue;
                var control = n.GetComponent<Selectable>() != null || n.GetComponents<Component>().Any(c => c is IPointerDownHandler);
                // Besides controls only texts with something in them count, since an empty label
                // shows nothing that could be cut off.
                if (!control && n.GetComponent<Text>() is not { Value.Length: > 0 }) continue;
                // What scrolls inside a clipped area only has to be inside when the area is.
                var r = ClipOf(n) is { } mask ? mask.ScreenRect : rt.ScreenRect;
                checkedCount++;
                // Half a pixel of slack absorbs rounding: at width 800 a right edge of 800.4
                // passes and 801 is reported.
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f) outside.Add($"{n.Name} {r}");
            }
            // Without this a panel whose nodes were all inactive would pass with nothing measured.
            Assert.True(checkedCount > 0, $"{what}: no control found");
            Assert.True(outside.Count == 0, $"{what} at {w}x{h}: outside the window: {string.Join("; ", outside)}");
        }
    }

    /// <summary>
    /// Finds the nearest enabled mask above the node, starting at its parent, so a mask on the node
    /// itself does not count; null means nothing clips it.
    /// </summary>
    static RectTransform? ClipOf(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.GetComponent<RectMask>() is { Enabled: true }) return p.GetComponent<RectTransform>();
        return null;
    }
}
