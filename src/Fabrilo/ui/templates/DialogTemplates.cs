/*
 * Builds the node trees of the modal dialogs and of the two toast-like tips. A dialog starts with
 * Root, which gives the root node and its panel component, gets a card and a pair of buttons from
 * TemplateKit, stores the created controls in the component's fields and ends with Wire. The tips
 * share Toast, which makes a pill that follows its text, and return their root without Wire
 * because they hold no buttons. Texts start empty, to be filled through the stored fields.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using static Exb.UI.TemplateKit;

namespace Exb.UI;

/// <summary>The message box, the edit box and the two tips.</summary>
static class DialogTemplates
{
    public static Node MessageBox()
    {
        var (root, box) = Root<MessageBox>("MessageBox");
        var card = DialogCard(root, 720);
        var msg = UiFactory.CreateText(card.Node, "txt_msg", "", T.Type.BodyLarge, T.Colors.Ink);
        msg.LineSpacing = 1.15f;
        var (ok, cancel) = DialogButtons(card.Node);
        // These fields are the panel's handles on its controls; a control added to the card
        // without a field can only be found by searching the tree.
        box.mTxtMsg = msg;
        box.mBtnOk = ok.Node;
        box.mBtnCancel = cancel.Node;
        box.mTxtBtnOk = ok.Label;
        box.mTxtBtnCancel = cancel.Label;
        return Wire(root);
    }

    public static Node PopupEditBox()
    {
        var (root, box) = Root<PopupEditBox>("PopupEditBox");
        var card = DialogCard(root, 760);
        var title = UiFactory.CreateText(card.Node, "txt_title", "", T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        title.LineSpacing = 1.1f;
        // Kept for screens that want a line under the title; nothing writes it, so it stays out of the layout.
        var msg = UiFactory.CreateText(card.Node, "txt_msg", "", T.Type.Body, T.Colors.InkMuted);
        msg.Node.SetActive(false);
        var input = UiFactory.CreateInputField(card.Node, "input_text");
        var (ok, cancel) = DialogButtons(card.Node);
        box.mTxtTitle = title;
        box.mTxtMsg = msg;
        box.mTxtEditor = input;
        // The cast gives null rather than an exception if the input's placeholder is some other
        // kind of graphic.
        box.mTxtPlaceholder = input.Placeholder as Text;
        box.mBtnOk = ok.Node;
        box.mBtnCancel = cancel.Node;
        box.mTxtBtnOk = ok.Label;
        box.mTxtBtnCancel = cancel.Label;
        return Wire(root);
    }

    // Tips never take a click: the page under them stays usable while they are up.
    static Text Toast(Node root, Alignment place, Vector2 offset, bool withMark)
    {
        var pill = UiFactory.CreateImage(root, "Toast", T.Colors.TipBackground.WithAlpha(0.94f), T.Radius.Large);
        pill.RaycastTarget = false;
        pill.Shadow = T.RaisedShadow;
        pill.RectTransform.Place(place, offset, new Vector2(400, 64));
        // With a mark the text starts at 56: the dot covers 28 to 40 from the left edge, which
        // leaves a gap of 16 before the words.
        var left = withMark ? 56f : 32f;
        var text = UiFactory.CreateText(pill.Node, "txt_tips", "", T.Type.Body, T.Colors.OnAccent, alignment: Alignment.MiddleCenter);
        text.LineSpacing = 1.1f;
        text.RectTransform.Stretch(left, 16, 32, 16);
        if (withMark)
        {
            var dot = UiFactory.CreateImage(pill.Node, "Mark", T.Colors.AccentSoft, 6);
            dot.RaycastTarget = false;
            dot.RectTransform.Place(Alignment.MiddleLeft, new Vector2(28, 0), new Vector2(12, 12));
        }
        var fit = pill.Node.AddComponent<FitBoxToLabel>();
        fit.mLabel = text;
        fit.mMaxWidth = 1000;
        // Must repeat the insets given to text.RectTransform.Stretch above. If the two differ, the
        // pill is measured for other margins than those the label really has.
        fit.mPadding = new Padding(left, 16, 32, 16);
        return text;
    }

    public static Node MessageTips()
    {
        var (root, tips) = Root<MessageTips>("MessageTips");
        // Y grows downwards, so a negative offset from the bottom edge lifts the pill 140 units
        // into the page.
        tips.mText = Toast(root, Alignment.BottomCenter, new Vector2(0, -140), withMark: false);
        return root;
    }

    public static Node SystemTips()
    {
        var (root, tips) = Root<SystemTips>("SystemTips");
        // The top-right corner covers neither a screen's title nor the sign-in card's wordmark.
        tips.mText = Toast(root, Alignment.TopRight, new Vector2(-40, 40), withMark: true);
        return root;
    }
}
