using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>What every template builder needs: a root with its class, theme shortcuts, and the button wiring.</summary>
static class TemplateKit
{
    public static Theme T => Theme.Current;

    /// <summary>A template root stretched over its anchor, carrying the panel or item class.</summary>
    public static (Node root, TComp comp) Root<TComp>(string name, bool stretch = true) where TComp : Component, new()
    {
        var root = UITemplates.CreateRoot(name);
        var rt = root.AddComponent<RectTransform>();
        if (stretch) rt.Stretch();
        return (root, root.AddComponent<TComp>());
    }

    /// <summary>
    /// Connects every button of the tree to the nearest receiver above it (a tab button, a list item or a panel),
    /// which then hears the button's node name. Call once the tree is complete.
    /// </summary>
    public static Node Wire(Node root)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var receiver = ReceiverOf(b.Node);
            if (receiver != null) b.OnClick += receiver;
        }
        return root;
    }

    static Action<string>? ReceiverOf(Node n)
    {
        for (Node? p = n; p != null; p = p.Parent)
        {
            if (p.GetComponent<TabBtn2>() is { } tab) return tab.OnClick;
            if (p.GetComponent<ListItemBase>() is { } item) return item.OnClick;
            if (p.GetComponent<UIBase>() is { } panel) return panel.OnClick;
        }
        return null;
    }

    /// <summary>A centred dialog card over a scrim that takes the clicks below it; the card grows with its content.</summary>
    public static Image DialogCard(Node root, float width)
    {
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Dialog", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(width, 200));
        var col = card.Node.AddComponent<VerticalLayout>();
        col.Padding = new Padding(T.Space.Xl + 8, T.Space.Xl + 4, T.Space.Xl + 8, T.Space.Xl);
        col.Spacing = T.Space.L;
        card.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return card;
    }

    /// <summary>The row of a dialog's buttons, right-aligned: cancel, then OK (the primary action last).</summary>
    public static (Button ok, Button cancel) DialogButtons(Node parent)
    {
        var row = UiFactory.CreateRect(parent, "Buttons");
        row.SizeDelta = new Vector2(0, T.ControlHeight);
        var h = row.Node.AddComponent<HorizontalLayout>();
        h.ChildAlignment = Alignment.MiddleRight;
        h.Spacing = T.Space.M;
        h.ControlChildWidth = false;
        var cancel = UiFactory.CreateButton(row.Node, "btn_cancel", "", ButtonVariant.Secondary);
        var ok = UiFactory.CreateButton(row.Node, "btn_ok", "", ButtonVariant.Primary);
        cancel.Node.AddComponent<FitButtonToLabel>();
        ok.Node.AddComponent<FitButtonToLabel>();
        return (ok, cancel);
    }

    /// <summary>A picture of a soft gradient between two colours from top-left to bottom-right, with a glow.</summary>
    public static Texture2D Gradient(int w, int h, Color from, Color to, Vector2 glowCentre, Color glow)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "gradient" };
        var px = tex.GetRawTextureData();
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var u = x / (float)(w - 1);
            var v = y / (float)(h - 1);
            var c = Color.Lerp(from, to, (u * 0.45f + v * 0.55f));
            var d = Vector2.Distance(new Vector2(u, v * h / w), new Vector2(glowCentre.X, glowCentre.Y * h / w));
            var g = MathF.Exp(-d * d * 6f) * glow.A;
            c = Color.Lerp(c, glow.WithAlpha(1), g);
            var i = ((h - 1 - y) * w + x) * 4; // texture rows run bottom to top
            px[i] = c.R8;
            px[i + 1] = c.G8;
            px[i + 2] = c.B8;
            px[i + 3] = 255;
        }
        tex.Apply(false);
        return tex;
    }
}

/// <summary>Keeps a button as wide as its label needs (at least the theme's minimum), as labels change at run time.</summary>
sealed class FitButtonToLabel : Component
{
    const float MinWidth = 180;

    protected override void LateUpdate()
    {
        var b = GetComponent<Button>();
        if (b?.Label == null) return;
        var want = MathF.Max(MinWidth, b.Label.PreferredWidth + Theme.Current.Space.Xl * 2);
        var rt = b.RectTransform;
        if (MathF.Abs(rt.Size.X - want) > 0.5f) rt.SizeDelta = new Vector2(want, rt.SizeDelta.Y);
    }
}

/// <summary>Sizes a box around its label: as wide as the text up to a maximum, then wrapping and growing in height.</summary>
sealed class FitBoxToLabel : Component
{
    public Text? mLabel;
    public float mMaxWidth = 900;
    public Padding mPadding = new(28, 16);

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (mLabel == null) return;
        var textWidth = MathF.Min(mMaxWidth - mPadding.Horizontal, mLabel.GetPreferredSize().X);
        var textHeight = mLabel.GetPreferredSize(textWidth + 1).Y;
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var size = new Vector2(textWidth + mPadding.Horizontal + 1, textHeight + mPadding.Vertical);
        if (Vector2.Distance(rt.Size, size) > 0.5f) rt.SizeDelta = size;
    }
}
