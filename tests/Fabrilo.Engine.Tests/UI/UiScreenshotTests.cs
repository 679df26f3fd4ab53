/*
 * Draws a sample form in a real window, saves one frame as a picture and checks the file against
 * the canvas that was drawn. BuildSampleForm makes the controls, ShotAtFrame writes the picture at
 * the end of a chosen frame, and ScreenCheck then looks for the colours and texts. The order
 * matters: the form and the shot system must both exist before the host steps, and enough frames
 * must run to reach the chosen one.
 */
using System.Numerics;
using Fabrilo.Engine.UI;
using Fabrilo.TestSupport;

namespace Fabrilo.Engine.Tests.UI;

[Collection("Engine")]
[Trait("Category", "Gpu")]
public sealed class UiScreenshotTests
{
    /// <summary>
    /// Acts on one frame only and does nothing on a platform without a window, in which case no
    /// file appears.
    /// </summary>
    sealed class ShotAtFrame(int frame, string path) : EngineSystem
    {
        /// <summary>
        /// High enough to run after the UI has drawn, so the picture includes it.
        /// </summary>
        public override int Order => 5000;
        public override void EndOfFrame()
        {
            if (Time.FrameCount == frame && Engine.Platform is WindowPlatform w) w.SaveScreenshot(path);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file; with
    /// none up to the root, the temporary folder is used.
    /// </summary>
    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Fabrilo.sln"))) d = d.Parent;
        return d?.FullName ?? Path.GetTempPath();
    }

    /// <summary>A sign-in card beside a list, in the product's theme.</summary>
    internal static Canvas BuildSampleForm()
    {
        var t = Theme.Current;
        var canvas = UiFactory.CreateCanvas();
        var card = UiFactory.CreatePanel(canvas.Node, "card");
        card.RectTransform.Place(Alignment.MiddleLeft, new Vector2(200, 0), new Vector2(720, 820));
        var column = card.Node.AddComponent<VerticalLayout>();
        column.Padding = new Padding(56, 48, 56, 48);
        column.Spacing = t.Space.L;
        // The fitter sets the card's height from its content, so the 820 given above is only a
        // starting value.
        card.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var title = UiFactory.CreateText(card.Node, "title", "登录 Fabrilo", t.Type.Headline, t.Colors.Ink, FontWeight.Bold);
        title.Wrap = false;
        UiFactory.CreateText(card.Node, "subtitle", "Sign in to open your fabric library — 面料库与场景同步。", t.Type.Body, t.Colors.InkMuted);

        var tabs = UiFactory.CreateRect(card.Node, "tabs");
        // The row's height in the column comes from this element; the tab buttons then fill it
        // through the two height settings below.
        tabs.Node.AddComponent<LayoutElement>().PreferredHeight = t.SmallControlHeight + 8;
        var tabRow = tabs.Node.AddComponent<HorizontalLayout>();
        tabRow.Spacing = t.Space.S;
        tabRow.ControlChildHeight = true;
        tabRow.ChildForceExpandHeight = true;
        var login = UiFactory.CreateButton(tabs.Node, "btn_login", "登录", ButtonVariant.Tab);
        login.Interactable = false;
        UiFactory.CreateButton(tabs.Node, "btn_register", "注册", ButtonVariant.Tab);

        // The column stacks children in the order they are made, so moving one of these calls
        // moves the control on the form.
        UiFactory.CreateInputField(card.Node, "input_name", "手机号 / Phone number", ContentType.Digits).Text = "13800138000";
        var pw = UiFactory.CreateInputField(card.Node, "input_password", "Password", ContentType.Password);
        pw.Text = "secret pass";
        // A child of the field, not of the card, so the column gives it no row and it sits 8 units
        // inside the field's right edge.
        var eye = UiFactory.CreateIconButton(pw.Node, "btn_eye", IconShape.EyeOff);
        eye.RectTransform.Place(Alignment.MiddleRight, new Vector2(-8, 0), new Vector2(44, 44));
        UiFactory.CreateDropdown(card.Node, "dp_server", ["Embedded server", "Team server"]);
        UiFactory.CreateToggle(card.Node, "toggle_privacy", "我已阅读并同意《用户隐私协议》", isOn: true);
        UiFactory.CreateSlider(card.Node, "progress", 0, 1, 0.62f, interactive: false);
        var actions = UiFactory.CreateRect(card.Node, "actions");
        actions.Node.AddComponent<LayoutElement>().PreferredHeight = t.ControlHeight;
        var row = actions.Node.AddComponent<HorizontalLayout>();
        row.Spacing = t.Space.M;
        // Both buttons stretch to share the row's width.
        row.ChildForceExpandWidth = true;
        row.ChildForceExpandHeight = true;
        UiFactory.CreateButton(actions.Node, "btn_forget", "Forgot password", ButtonVariant.Secondary);
        UiFactory.CreateButton(actions.Node, "btn_login_now", "登录 Sign in", ButtonVariant.Primary);

        var listCard = UiFactory.CreatePanel(canvas.Node, "list_card");
        listCard.RectTransform.Place(Alignment.MiddleRight, new Vector2(-200, 0), new Vector2(760, 820));
        var header = UiFactory.CreateText(listCard.Node, "list_title", "Fabrics · 面料", t.Type.Title, t.Colors.Ink, FontWeight.Bold);
        header.RectTransform.Place(Alignment.TopLeft, new Vector2(40, 36), new Vector2(600, 50));
        var scroll = UiFactory.CreateScrollView(listCard.Node, "list", vertical: true, spacing: t.Space.S);
        // The top margin of 110 clears the heading, which ends at 36 + 50 = 86.
        scroll.RectTransform.Stretch(24, 110, 24, 24);
        var names = new[] { "Linen Natural 亚麻本色", "Velvet Teal 丝绒孔雀绿", "Boucle Ivory", "Jacquard 提花 No. 2041", "Chenille Sand", "Herringbone Grey 人字纹", "Cotton Canvas 帆布", "Silk Blend Champagne" };
        for (var i = 0; i < names.Length; i++)
        {
            var item = UiFactory.CreateButton(scroll.Content!.Node, "btn_click", "", ButtonVariant.Ghost);
            // Only the height is set here; the width is left to the list.
            item.RectTransform.SizeDelta = new Vector2(0, 88);
            // i / 7 runs from 0 to 1 over the eight names, so the divisor has to follow the list's
            // length.
            var swatch = UiFactory.CreateImage(item.Node, "icon", Color.Lerp(Color.FromHex("#C9B79C"), Color.FromHex("#3E6F6A"), i / 7f), t.Radius.Small);
            // Keeps the swatch from taking the pointer from the row's button beneath it.
            swatch.RaycastTarget = false;
            swatch.RectTransform.Place(Alignment.MiddleLeft, new Vector2(16, 0), new Vector2(64, 64));
            var label = UiFactory.CreateText(item.Node, "title", names[i], t.Type.Body, t.Colors.Ink);
            // The left margin clears the swatch, which ends at 16 + 64 = 80, and the right one the
            // chevron, which takes 20 + 24 = 44. Of the row's 88 units this line gets 36 and the
            // one below it 32.
            label.RectTransform.Stretch(100, 12, 60, 40);
            label.Wrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            // Row 1 reads "Art. 2041" and 68 + 7 = 75, one of the texts the test looks for;
            // changing these sums means changing it there too.
            var sub = UiFactory.CreateText(item.Node, "sub", $"Art. {2040 + i} · 280 cm · ¥{68 + i * 7}/m", t.Type.Caption, t.Colors.InkMuted);
            sub.RectTransform.Stretch(100, 46, 60, 10);
            var chevron = UiFactory.CreateIcon(item.Node, "chevron", IconShape.ChevronRight, t.Colors.InkFaint, 24);
            chevron.RectTransform.Place(Alignment.MiddleRight, new Vector2(-20, 0), new Vector2(24, 24));
            if (i < names.Length - 1)
            {
                var div = UiFactory.CreateDivider(item.Node);
                // Anchored along the row's bottom edge, 16 units short at each side and 4 below
                // it. The last row has none.
                div.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
                div.RectTransform.SizeDelta = new Vector2(-32, 1.5f);
                div.RectTransform.AnchoredPosition = new Vector2(0, 4);
            }
        }
        return canvas;
    }

    [Fact]
    public void A_small_form_renders_in_a_window_and_is_written_to_the_docs()
    {
        // docs/ is refreshed only on request (FABRILO_UPDATE_SCREENSHOTS=1): a test run leaves the tree as it was.
        var path = Environment.GetEnvironmentVariable("FABRILO_UPDATE_SCREENSHOTS") == "1"
            ? Path.Combine(RepoRoot(), "docs", "screenshots", "ui-toolkit.png")
            : Path.Combine(Path.GetTempPath(), $"fabrilo-ui-toolkit-{Environment.ProcessId}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An old picture must not stand in for a new one: if no frame is saved, the check has to
        // fail. Deleting a file that does not exist is harmless.
        File.Delete(path);
        using var host = new TestHost(platform: new WindowPlatform(1600, 900, "Fabrilo UI"));
        var canvas = BuildSampleForm();
        // Frame 5 has to be among the frames stepped next, so the two numbers belong together.
        Engine.AddSystem(new ShotAtFrame(5, path));
        host.Step(5);
        // The cards, buttons and swatches in their colours, and the texts in Latin and Chinese.
        ScreenCheck.Of(path, canvas).AssertMatches(12, "登录 Fabrilo", "登录", "注册", "Forgot password", "登录 Sign in",
            "Fabrics · 面料", "Velvet Teal 丝绒孔雀绿", "Art. 2041 · 280 cm · ¥75/m");
        // Reached only when the check has passed, so a failed run leaves its picture in the
        // temporary folder to look at.
        if (Environment.GetEnvironmentVariable("FABRILO_UPDATE_SCREENSHOTS") != "1") File.Delete(path);
    }
}
